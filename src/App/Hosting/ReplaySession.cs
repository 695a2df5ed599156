using System.Security.Cryptography;
using Playspace;
using RoomBoxer.App.Cli;
using RoomBoxer.App.Sandbox;
using RoomBoxer.Engine.Xr;
using RoomBoxer.Engine.Xr.Replay;
using static Playspace.PlayspaceLoader;

namespace RoomBoxer.App.Hosting;

/// <summary>
/// Ties replay files to a run: opens and checks a replay and turns it back into the run's options and room, and
/// starts a recording around whatever drives the headset.
/// </summary>
public static class ReplaySession
{
    /// <summary>
    /// Reads and checks the replay <paramref name="path"/>, including that its music file is still the one it was
    /// recorded with. On a problem returns null and sets <paramref name="error"/> to one line.
    /// </summary>
    public static ReplayFile? Open(string path, out string? error)
    {
        ReplayFile file;
        try
        {
            file = ReplayReader.ReadFile(path);
        }
        catch (ReplayFormatException e)
        {
            error = $"cannot replay {path}: {e.Message}";
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"cannot replay {path}: the file cannot be read ({OneLine(e.Message)})";
            return null;
        }
        if (file.Header.MusicPath is string music)
        {
            byte[]? hash = HashOf(music);
            if (hash is null)
            {
                error = $"cannot replay {path}: its music file {music} is missing or unreadable";
                return null;
            }
            if (!hash.AsSpan().SequenceEqual(file.Header.MusicHash))
            {
                error = $"cannot replay {path}: its music file {music} is not the one it was recorded with (the content differs)";
                return null;
            }
        }
        if (file.Header.Scene is not (PlayOptions.GameScene or PlayOptions.SandboxScene or PlayOptions.NavCharacterScene))
        {
            error = $"cannot replay {path}: it was recorded in a scene this build does not have ({file.Header.Scene})";
            return null;
        }
        error = null;
        return file;
    }

    /// <summary>The options of the recorded run: its seed, scene, room and music, with the host's own options kept.</summary>
    public static PlayOptions RunOptions(PlayOptions options, ReplayHeader header)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(header);
        return options with { Seed = header.Seed, Scene = header.Scene, Room = header.Room, Music = header.MusicPath, Bot = false };
    }

    /// <summary>The recorded room: the built-in room by name, or the room map carried in the file.</summary>
    /// <exception cref="RoomMapFormatException">The carried room map cannot be used.</exception>
    public static SerializedRoomMap Room(ReplayHeader header)
    {
        ArgumentNullException.ThrowIfNull(header);
        return header.RoomJson is string json ? RoomMapJson.Parse(json, header.Room) : RoomSelection.Load(header.Room);
    }

    /// <summary>
    /// Opens the recording file for <paramref name="options"/>, so a path that cannot be written is reported
    /// before anything starts. On a problem returns null and sets <paramref name="error"/> to one line.
    /// </summary>
    public static FileStream? CreateFile(string path, out string? error)
    {
        try
        {
            error = null;
            return new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            error = $"cannot write recording {path}: {OneLine(e.Message)}";
            return null;
        }
    }

    /// <summary>What a replay of this run needs to know, for options whose room and music have been checked.</summary>
    public static ReplayHeader Header(PlayOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        bool fileRoom = !string.IsNullOrEmpty(options.Room) && !BuiltInRooms.Exists(options.Room);
        return new ReplayHeader
        {
            Seed = options.Seed,
            Scene = options.Scene,
            Room = string.IsNullOrEmpty(options.Room) ? BuiltInRooms.DefaultName : options.Room,
            RoomJson = fileRoom ? File.ReadAllText(options.Room!) : null,
            MusicPath = options.Music is string m ? Path.GetFullPath(m) : null,
            MusicHash = options.Music is string music ? HashOf(music) ?? [] : [],
        };
    }

    /// <summary>Starts recording what drives <paramref name="world"/>'s headset into <paramref name="file"/> (which the recorder then owns).</summary>
    public static ReplayRecorder Record(SandboxWorld world, Stream file, ReplayHeader header)
    {
        ArgumentNullException.ThrowIfNull(world);
        var device = world.Scene.GetSystem<XrDevice>();
        var recorder = new ReplayRecorder(device.Source ?? world.Desktop, file, header);
        device.Source = recorder;
        return recorder;
    }

    /// <summary>Makes the replay drive <paramref name="world"/>: the recorded frames are the headset and the hosts step with their frame times.</summary>
    public static void Play(SandboxWorld world, ReplayFile file)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(file);
        var player = file.CreatePlayer();
        world.Scene.GetSystem<XrDevice>().Source = player;
        world.Replay = player;
    }

    private static byte[]? HashOf(string path)
    {
        try
        {
            using var stream = File.OpenRead(path);
            return SHA256.HashData(stream);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
    }

    private static string OneLine(string message) => message.ReplaceLineEndings(" ").Trim();
}
