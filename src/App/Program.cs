/*
 * Loads and checks the inputs of a run one after another, leaving at the first failure, so the
 * world is built only once room, music, replay and recording file are in hand. Those locals are
 * captured by the callback given to HostedRun.Counted, which builds the world, runs it to its end
 * and then copies what happened into the figures by key. The order of the checks decides which
 * problem is reported when there are several.
 */
using Playspace;
using RoomBoxer.App.Cli;
using RoomBoxer.App.Commands;
using RoomBoxer.App.Hosting;
using RoomBoxer.App.Sandbox;
using RoomBoxer.Engine.Audio;
using RoomBoxer.Engine.Core;
using RoomBoxer.Game.Content.Sounds;

namespace RoomBoxer.App;

/// <summary>The roomboxer program: parses the command line, then runs a subcommand or the game.</summary>
public static class Program
{
    /// <summary>Entry point.</summary>
    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>Runs the program with the given words and writers; returns the exit code.</summary>
    /// <remarks>Bad input is reported as one line on <paramref name="stderr"/> with exit code 2 before any window opens.</remarks>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        ArgumentNullException.ThrowIfNull(args);
        // A subcommand is recognised only as the exact, case-sensitive first word and receives the
        // words after it: "bpm song.wav" passes on just "song.wav", while "BPM song.wav" falls
        // through to the game's own parser.
        if (args.Length > 0 && args[0] == "bpm")
        {
            return BpmCommand.Run(args[1..], stdout, stderr);
        }
        if (args.Length > 0 && args[0] == "room")
        {
            return RoomCommand.Run(args[1..], stdout, stderr);
        }
        if (args.Length > 0 && args[0] == "pack")
        {
            return PackCommand.Run(args[1..], stdout, stderr);
        }
        if (args.Length > 0 && args[0] == "arena")
        {
            return Arena.ArenaCommand.Run(args[1..], stdout, stderr);
        }
        // The word "play" is optional: "play --room SmallBedroom" and "--room SmallBedroom" leave
        // the same words to parse.
        var words = args.Length > 0 && args[0] == "play" ? args[1..] : args;
        // Asked before parsing, so a request for help is answered even when other words on the
        // line would be rejected.
        if (PlayCommandLine.WantsHelp(words))
        {
            PlayCommandLine.PrintHelp(stdout);
            return ExitCodes.Ok;
        }
        var options = PlayCommandLine.Parse(words, out string? error);
        if (options is null)
        {
            stderr.WriteLine($"roomboxer: {error}");
            return ExitCodes.BadInput;
        }
        RoomBoxer.Engine.Xr.Replay.ReplayFile? replay = null;
        if (options.Replay is string replayPath)
        {
            replay = ReplaySession.Open(replayPath, out error);
            if (replay is null)
            {
                stderr.WriteLine($"roomboxer: {error}");
                return ExitCodes.BadInput;
            }
            // The options are replaced using the recording's header before the room, music and
            // display are looked at, so each later step works from the replayed run's options.
            options = ReplaySession.RunOptions(options, replay.Header);
        }

        PlayspaceLoader.SerializedRoomMap room;
        try
        {
            // With a replay the room comes from its header and not from the room option. Only a
            // format error is turned into a message here; other exceptions go up to the caller.
            room = replay is null ? RoomSelection.Load(options.Room) : ReplaySession.Room(replay.Header);
        }
        catch (RoomMapFormatException e)
        {
            stderr.WriteLine($"roomboxer: cannot use room {options.Room}: {OneLine(e.Message)}");
            return ExitCodes.BadInput;
        }

        // Without a music option the built-in clip is used and no file is read. The filter below
        // names the failures that count as bad input; anything else propagates as an unexpected
        // error.
        AudioClip? music;
        string musicName;
        try
        {
            (music, musicName) = options.Music is string path
                ? (AudioDecoder.Load(path), Path.GetFileName(path))
                : (BuiltInSounds.FightMusic, "built-in fight music");
        }
        catch (Exception e) when (e is AudioDecodeException or IOException or UnauthorizedAccessException or InvalidDataException)
        {
            stderr.WriteLine($"roomboxer: cannot read music file {options.Music}: {OneLine(e.Message)}");
            return ExitCodes.BadInput;
        }

        // Placed after the input checks, so a bad room or music file gives BadInput even on a
        // machine without a display, and before the recording file is created, so a run that
        // cannot open its window does not leave one behind. Headless runs skip it.
        if (!options.Headless && !DisplayCheck.HasDisplay())
        {
            stderr.WriteLine(DisplayCheck.NoDisplayMessage);
            return ExitCodes.Failed;
        }

        RoomBoxer.Engine.Xr.Replay.ReplayHeader? recordHeader = null;
        FileStream? recordFile = null;
        if (options.Record is string recordPath)
        {
            try
            {
                // The header is made before the file is created, so a room that cannot be read for
                // it stops the run without touching the recording path.
                recordHeader = ReplaySession.Header(options);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                stderr.WriteLine($"roomboxer: cannot record room {options.Room}: {OneLine(e.Message)}");
                return ExitCodes.BadInput;
            }
            recordFile = ReplaySession.CreateFile(recordPath, out error);
            if (recordFile is null)
            {
                stderr.WriteLine($"roomboxer: {error}");
                return ExitCodes.BadInput;
            }
        }

        return HostedRun.Counted(options, stdout, (stats, counter, figures) =>
        {
            // The world lives until the callback returns, which lets the figures below be read
            // from it after the run. A run without a room option is given the default room's name.
            using var world = SandboxWorld.Build(room, options.Room ?? BuiltInRooms.DefaultName, music, musicName, options.Seed, options.ConsolePort, options.Scene, options.Bot);
            world.ThrowPartnerAt = options.ThrowPartnerAt;
            if (replay is not null)
            {
                ReplaySession.Play(world, replay);
            }
            // disposed before the world, so the file ends with the run's last frame
            using var recorder = recordFile is null ? null : ReplaySession.Record(world, recordFile, recordHeader!);
            // The console's own log line is filtered out under --stats; its address is still worth a line.
            world.ConsoleAnnouncement = options.Stats ? stdout : null;
            // Blocks until the run is over; everything below reads final counts, and the code is
            // returned unchanged whatever the figures say.
            int code = HostedRun.Run(world, options, stats, counter, stderr);
            // The keys are added only when the world has music with a beat meter, so a missing
            // "beats" means there was nothing to measure, while 0 means no beat was counted. The
            // walls and enemy figures below follow the same rule.
            if (world.Music?.GetComponent<RoomBoxer.Game.Music.BeatMeter>() is { } meter)
            {
                // what the music did: a headless run shows whether the beat clock started and at what tempo
                figures["beats"] = meter.Beats;
                figures["bpm"] = meter.LastBpm;
                figures["beat_interval_ms_median"] = meter.MedianIntervalMs;
                figures["beat_phase_ms_p99"] = meter.PhaseErrorP99Ms;
            }
            RoomBoxer.Game.Scenes.Player.PlayerStats.Collect(world.Parts, figures);
            if (world.Walls is { } walls)
            {
                figures["walls_broken"] = walls.WallsBroken;
                figures["wall_fragments"] = walls.WallFragments;
            }
            if (world.Scene.FindSystem<RoomBoxer.Game.Enemies.EnemyStats>() is { } fight)
            {
                // what the enemies did: targets hit, their punches and dodges, and how many were removed after death
                figures["body_targets_hit"] = fight.BodyTargetsHit;
                figures["enemy_punches"] = fight.EnemyPunches;
                figures["enemy_dodges"] = fight.EnemyDodges;
                figures["enemies_dissolved"] = fight.EnemiesDissolved;
            }
            if (RoomBoxer.Game.Scenes.Flow.FightFlowStats.Read(world.Scene) is { } flow)
            {
                foreach (var (key, value) in flow)
                {
                    figures[key] = value;
                }
            }
            // Written last through the indexer, so an entry whose key is already present replaces
            // the earlier value instead of throwing.
            foreach (var (key, value) in world.SceneStats())
            {
                figures[key] = value;
            }
            return code;
        });
    }

    /// <summary>
    /// Keeps an exception's text to the single line that error output promises: "bad row\r\nat 3\n"
    /// becomes "bad row at 3", since each line break turns into one space and the ends are trimmed.
    /// </summary>
    private static string OneLine(string message) => message.ReplaceLineEndings(" ").Trim();
}
