/*
 * Runs the program's entry point inside the test process, with string writers in place of the
 * console, to pin down what recording and replaying accept and refuse. Bad input must give exit
 * code 2 and a single line on stderr. The long test records a run, replays it with the room file
 * gone, then damages the music and the replay in turn, so its steps depend on their order. Files
 * go in a temporary folder that Dispose deletes.
 */
using System.Text.Json;
using Playspace;
using RoomBoxer.Engine.Audio;

namespace RoomBoxer.App.Tests;

public sealed class ReplayCommandLineTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("roomboxer-replay-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    private static (int Code, string Out, string Err) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = Program.Run(args, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    /// <summary>
    /// Trimming also strips the '\r' of Windows line ends, and dropping empty entries lets callers
    /// count real lines or take the last one.
    /// </summary>
    private static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    [Theory]
    [InlineData("--room", "studio")]
    [InlineData("--music", "song.ogg")]
    [InlineData("--seed", "1")]
    [InlineData("--bot", null)]
    [InlineData("--scene", "game")]
    [InlineData("--record", "again.rbr")]
    public void AReplayRefusesOptionsThatWouldChangeTheRun(string option, string? value)
    {
        // A null value marks a switch without an argument. No test creates run.rbr here, so the
        // expected message also shows that the conflict is reported ahead of a missing file.
        string[] args = value is null ? ["--headless", "--replay", "run.rbr", option] : ["--headless", "--replay", "run.rbr", option, value];
        var (code, stdout, stderr) = Run(args);
        Assert.Equal(2, code);
        Assert.Equal("", stdout);
        Assert.Equal($"roomboxer: --replay plays the recorded run as it was; it cannot be combined with {option}", Assert.Single(Lines(stderr)));
    }

    [Fact]
    public void MissingReplayAndRecordingFolderAreBadInput()
    {
        var (code, _, stderr) = Run("--headless", "--replay", Path.Combine(_dir, "none.rbr"));
        Assert.Equal(2, code);
        Assert.Contains("replay file not found", Assert.Single(Lines(stderr)));

        (code, _, stderr) = Run("--headless", "--record", Path.Combine(_dir, "no", "run.rbr"));
        Assert.Equal(2, code);
        Assert.Contains("recording folder does not exist", Assert.Single(Lines(stderr)));
    }

    private static Dictionary<string, double> GameKeys(string stdout)
    {
        // The statistics are the last line of stdout, whatever was printed ahead of them.
        var keys = JsonSerializer.Deserialize<Dictionary<string, double?>>(Lines(stdout)[^1])!;
        // Timings and allocations differ between runs of the same game, so keys containing "ms"
        // and the allocation figure are left out of the comparison, as are null values.
        return keys.Where(k => !k.Key.Contains("ms", StringComparison.Ordinal) && k.Key != "alloc_bytes_per_frame" && k.Value is not null)
            .ToDictionary(k => k.Key, k => k.Value!.Value);
    }

    [Fact]
    public void ARecordedRunWithAFileRoomAndMusicReplaysAndRefusesChangedMusicOrADamagedFile()
    {
        string room = Path.Combine(_dir, "room.json");
        File.WriteAllText(room, RoomMapJson.Serialize(BuiltInRooms.Load("LargeStudio")));
        const int rate = 22050;
        var samples = new float[rate * 4];
        for (int i = 0; i < samples.Length; i++)
        {
            // A 400-sample tone burst starts every 11025 samples, half a second at this rate,
            // giving eight bursts in the four seconds, with silence between them.
            samples[i] = i % (rate / 2) < 400 ? 0.6f * MathF.Sin(i * 0.3f) : 0f;
        }
        string music = Path.Combine(_dir, "song.wav");
        WavWriter.WriteFile(music, new AudioClip("song", samples, 1, rate));
        string replay = Path.Combine(_dir, "run.rbr");

        var (code, recorded, stderr) = Run("--headless", "--unpaced", "--frames", "400", "--seed", "5", "--room", room, "--music", music, "--stats", "--console-port", "0", "--record", replay);
        Assert.True(code == 0, stderr);
        // the room travels in the replay: the map file is no longer needed
        File.Delete(room);
        (code, var replayed, stderr) = Run("--headless", "--unpaced", "--replay", replay, "--stats", "--console-port", "0");
        Assert.True(code == 0, stderr);
        Assert.Equal(GameKeys(recorded), GameKeys(replayed));
        // The replay was given no --frames, so the 400 can only come from the recording.
        Assert.Equal(400, GameKeys(replayed)["frames"]);

        var wav = File.ReadAllBytes(music);
        // Flipping one bit keeps the file's length, so only a check of the content can notice the
        // change.
        wav[^1] ^= 1;
        File.WriteAllBytes(music, wav);
        (code, _, stderr) = Run("--headless", "--replay", replay);
        Assert.Equal(2, code);
        Assert.Equal($"roomboxer: cannot replay {replay}: its music file {music} is not the one it was recorded with (the content differs)", Assert.Single(Lines(stderr)));

        var bytes = File.ReadAllBytes(replay);
        // The music is still altered at this point; the message expected below shows that a cut
        // replay is reported before the music mismatch.
        File.WriteAllBytes(replay, bytes[..^30]);
        (code, _, stderr) = Run("--headless", "--replay", replay);
        Assert.Equal(2, code);
        Assert.Equal($"roomboxer: cannot replay {replay}: the file is cut short after frame 0", Assert.Single(Lines(stderr)));
    }
}
