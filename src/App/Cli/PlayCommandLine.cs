/*
 * Turns the words of the play command into a PlayOptions, or into a one-line error. The static
 * option objects are both registered on the command and used as keys to read the results, so
 * parsing, help and the replay check share the same instances. Parse works in stages: the
 * library's syntax and choice checks, then conflicts with a replay, then Check for ranges,
 * combinations and paths, and last the console port. The first problem found ends it, and nothing
 * is created on disk.
 */
using System.CommandLine;
using System.Globalization;

namespace RoomBoxer.App.Cli;

/// <summary>Parses and checks the options of <c>roomboxer [play]</c>.</summary>
public static class PlayCommandLine
{
    private static readonly Option<string?> s_room = new("--room") { Description = "Built-in room name or a room map JSON file", HelpName = "NAME|PATH" };
    private static readonly Option<string?> s_music = new("--music") { Description = "An audio file (WAV, OGG, MP3) to fight to", HelpName = "PATH" };
    /// <summary>
    /// With a default of 1 instead of a random value, runs without the option share one seed.
    /// </summary>
    private static readonly Option<int> s_seed = new("--seed") { Description = "Seed of the random generator", DefaultValueFactory = _ => 1 };
    private static readonly Option<bool> s_fullscreen = new("--fullscreen") { Description = "Full-screen window" };
    private static readonly Option<bool> s_headless = new("--headless") { Description = "No window, no audio device: 90 Hz fixed frames in real time" };
    private static readonly Option<bool> s_unpaced = new("--unpaced") { Description = "Run the frames as fast as possible" };
    private static readonly Option<int?> s_frames = new("--frames") { Description = "Stop after N frames", HelpName = "N" };
    private static readonly Option<double?> s_seconds = new("--seconds") { Description = "Stop after S seconds", HelpName = "S" };
    private static readonly Option<string?> s_screenshot = new("--screenshot") { Description = "Save a PNG of frame --screenshot-frame here", HelpName = "PATH" };
    /// <summary>
    /// The default of 30 is filled in by Parse and not declared here, so that Parse can still tell
    /// a typed frame from a missing one. Several values may follow one option: "--screenshot-frame
    /// 10 20 30" gives three frames.
    /// </summary>
    private static readonly Option<int[]> s_screenshotFrame = new("--screenshot-frame") { Description = "Frames (from 1) of the screenshots; default 30. With several, each file gets -FRAME before .png", HelpName = "N...", AllowMultipleArgumentsPerToken = true };
    private static readonly Option<double?> s_throwPartner = new("--throw-partner") { Description = "Throw the sparring partner into the wall behind it after S seconds", HelpName = "S" };
    private static readonly Option<bool> s_stats = new("--stats") { Description = "Print frame statistics as one JSON line at exit" };
    private static readonly Option<string?> s_quality = CreateQuality();
    private static readonly Option<string?> s_show = CreateShow();
    private static readonly Option<string> s_scene = CreateScene();
    private static readonly Option<bool> s_bot = new("--bot") { Description = "A seeded bot plays the game (with --seed; the game scene only)" };
    private static readonly Option<string?> s_record = new("--record") { Description = "Record the run (seed, room, music, scene, every frame's headset input) to a replay file", HelpName = "FILE" };
    private static readonly Option<string?> s_replay = new("--replay") { Description = "Play a recorded run back, with its own seed, room, music and scene", HelpName = "FILE" };
    /// <summary>
    /// Nullable, with no default, because Parse treats a missing port (use the default) and 0 (no
    /// console) differently.
    /// </summary>
    private static readonly Option<int?> s_consolePort = new("--console-port") { Description = "Port of the debug console (default 8080; 0 turns it off)", HelpName = "N" };

    /// <summary>The command with every option, for parsing and help.</summary>
    public static RootCommand BuildCommand()
    {
        var root = new RootCommand("RoomBoxer: box to the beat in your own room. Subcommands: play (default), bpm FILE..., room FILE.json [--png OUT], pack OUT.png --map FILE:SRC>DST[!]....");
        // A new option has to join this list; otherwise the parser rejects it as unknown and the
        // help leaves it out.
        foreach (var o in new Option[] { s_room, s_music, s_seed, s_fullscreen, s_headless, s_unpaced, s_frames, s_seconds, s_screenshot, s_screenshotFrame, s_throwPartner, s_stats, s_quality, s_show, s_scene, s_bot, s_record, s_replay, s_consolePort })
        {
            root.Options.Add(o);
        }
        return root;
    }

    private static Option<string> CreateScene()
    {
        var o = new Option<string>("--scene") { Description = "Scene to play: game (the default), sandbox (props, a sparring enemy, effect and utility corners) or navcharacter (the navigation character's developer scene)", HelpName = "game|sandbox|navcharacter", DefaultValueFactory = _ => PlayOptions.GameScene };
        // Uses the library's own check, whose error spreads the choices over several lines; Parse
        // folds them into one.
        o.AcceptOnlyFromAmong(PlayOptions.SandboxScene, PlayOptions.GameScene, PlayOptions.NavCharacterScene);
        return o;
    }

    private static Option<string?> CreateQuality()
    {
        var o = new Option<string?>("--quality") { Description = "Picture quality: low (no shadow filtering, no anti-aliasing), medium or high", HelpName = "low|medium|high", DefaultValueFactory = _ => "high" };
        // These words must stay names of RenderQuality, because Parse hands the accepted one to
        // Enum.Parse, which throws on an unknown name. The comparison in OneOf is case-sensitive,
        // so "High" is refused.
        OneOf(o, "low", "medium", "high");
        return o;
    }

    private static Option<string?> CreateShow()
    {
        var o = new Option<string?>("--show") { Description = "Start with a screen open, for screenshots: game (past the start screen), pause, help or developer (the F3 overlay)", HelpName = "game|pause|help|developer" };
        // No default is set, so without the option Show stays null, which OneOf lets through.
        OneOf(o, "game", "pause", "help", "developer");
        return o;
    }

    // a one-line error, as every bad option gets (the library's own lists the choices on lines of their own)
    private static void OneOf(Option<string?> option, params string[] choices) => option.Validators.Add(r =>
    {
        // A missing value is null and fails the type pattern, so only a given or default word is
        // compared with the choices.
        if (r.GetValueOrDefault<string?>() is string v && !choices.Contains(v))
        {
            // All choices but the last are joined with commas: "--quality fast" gives "must be
            // low, medium or high (got fast)". This needs at least two choices to read well.
            r.AddError($"{option.Name} must be {string.Join(", ", choices[..^1])} or {choices[^1]} (got {v})");
        }
    });

    /// <summary>True when the words ask for help.</summary>
    public static bool WantsHelp(IReadOnlyList<string> args) => args.Any(IsHelpWord);

    /// <summary>True for a word that asks for help: -h, --help, -? or /?.</summary>
    public static bool IsHelpWord(string word) => word is "-h" or "--help" or "-?" or "/?";

    /// <summary>Prints the help text.</summary>
    public static void PrintHelp(TextWriter stdout)
    {
        // The library writes the help itself, from the option descriptions; its output is
        // redirected so that the text goes to the caller's writer and not straight to the console.
        var result = BuildCommand().Parse(new[] { "--help" });
        result.InvocationConfiguration.Output = stdout;
        result.Invoke();
    }

    /// <summary>
    /// Parses the words after <c>play</c> (or all of them). On a problem returns null and sets
    /// <paramref name="error"/> to one line naming it.
    /// </summary>
    public static PlayOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var result = BuildCommand().Parse(args.ToArray());
        // Values are read only after this test. Of several errors only the first is reported.
        if (result.Errors.Count > 0)
        {
            // one line: the parser lists the accepted values one per line
            error = string.Join(" ", result.Errors[0].Message.Split(new[] { "\r\n", "\n" }, StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
            return null;
        }
        // The quality word has already passed its validator, so Enum.Parse finds it. ConsolePort
        // is left out here and set at the end, once Check has approved its range.
        var o = new PlayOptions
        {
            Room = result.GetValue(s_room),
            Music = result.GetValue(s_music),
            Seed = result.GetValue(s_seed),
            Fullscreen = result.GetValue(s_fullscreen),
            Headless = result.GetValue(s_headless),
            Unpaced = result.GetValue(s_unpaced),
            Frames = result.GetValue(s_frames),
            Seconds = result.GetValue(s_seconds),
            ScreenshotPath = result.GetValue(s_screenshot),
            ScreenshotFrames = result.GetValue(s_screenshotFrame) is { Length: > 0 } frames ? frames : [30],
            ThrowPartnerAt = result.GetValue(s_throwPartner),
            Stats = result.GetValue(s_stats),
            Scene = result.GetValue(s_scene)!,
            Bot = result.GetValue(s_bot),
            Quality = Enum.Parse<RoomBoxer.App.Rendering.RenderQuality>(result.GetValue(s_quality)!, ignoreCase: true),
            Show = result.GetValue(s_show),
            Record = result.GetValue(s_record),
            Replay = result.GetValue(s_replay),
        };
        // This needs the parse result, since PlayOptions no longer shows whether a value was typed
        // or came from a default.
        if (o.Replay is not null && ReplayConflict(result) is string conflict)
        {
            error = conflict;
            return null;
        }
        int? port = result.GetValue(s_consolePort);
        // The frame is passed only when it was typed; otherwise the default of 30 would make every
        // run without --screenshot fail the check that the two go together.
        error = Check(o, port, result.GetValue(s_screenshotFrame) is { Length: > 0 } ? o.ScreenshotFrame : null);
        if (error is not null)
        {
            return null;
        }
        // the debug console serves the room map on 8080 unless told otherwise; 0 turns it off
        return port switch
        {
            null => o with { ConsolePort = PlayOptions.DefaultConsolePort },
            0 => o with { ConsolePort = null },
            int p => o with { ConsolePort = (ushort)p },
        };
    }

    // a replay brings its own run: anything that would change that run is refused rather than ignored
    private static string? ReplayConflict(ParseResult result)
    {
        foreach (var o in new Option[] { s_room, s_music, s_seed, s_bot, s_scene, s_record })
        {
            // A result filled from a default is implicit and passes, and an absent option without
            // a default has no result at all. A typed "--seed 1" is refused even though it equals
            // the default.
            if (result.GetResult(o) is { Implicit: false })
            {
                return $"--replay plays the recorded run as it was; it cannot be combined with {o.Name}";
            }
        }
        return null;
    }

    /// <summary>
    /// Returns the first problem as one line, or null when the options can be run. The order
    /// decides which message the user sees when several things are wrong. File and folder tests
    /// only look, so a path can still fail when it is opened later.
    /// </summary>
    private static string? Check(PlayOptions o, int? port, int? screenshotFrame)
    {
        // The scene defaults to the game, so --bot alone passes.
        if (o.Bot && o.Scene != PlayOptions.GameScene)
        {
            return $"--bot plays the game; it cannot play --scene {o.Scene}";
        }
        // A missing limit is null, which this pattern does not match, so only a typed 0 or less is
        // refused.
        if (o.Frames is < 1)
        {
            return $"--frames must be at least 1 (got {o.Frames})";
        }
        // Written as a negated condition so that NaN, for which every comparison is false, is
        // refused along with zero, negatives and infinity.
        if (o.Seconds is double s && !(s > 0 && double.IsFinite(s)))
        {
            return $"--seconds must be a positive number (got {s.ToString(CultureInfo.InvariantCulture)})";
        }
        // Unlike --seconds, 0 is allowed here: the throw may come at the very start.
        if (o.ThrowPartnerAt is double t && !(t >= 0 && double.IsFinite(t)))
        {
            return $"--throw-partner must be a number of seconds, 0 or more (got {t.ToString(CultureInfo.InvariantCulture)})";
        }
        // This range is what lets Parse cast the port to ushort without losing bits; 65536 would
        // otherwise become 0.
        if (port is int p && (p < 0 || p > 65535))
        {
            return $"--console-port must be between 1 and 65535, or 0 for none (got {p})";
        }
        // The count is tested first because Min throws on an empty list. The smallest frame stands
        // for them all: 5, 0 and 9 is refused with "got 0".
        if (o.ScreenshotFrames.Count > 0 && o.ScreenshotFrames.Min() < 1)
        {
            return $"--screenshot-frame must be at least 1 (got {o.ScreenshotFrames.Min()})";
        }
        if (screenshotFrame is not null && o.ScreenshotPath is null)
        {
            return "--screenshot-frame needs --screenshot PATH";
        }
        // Mistakes about the screenshot are caught now, before a run that would end without its
        // picture.
        if (o.ScreenshotPath is string shot)
        {
            if (o.Headless)
            {
                return "--screenshot needs a window; drop --headless (use a virtual screen such as xvfb-run)";
            }
            if (!shot.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            {
                return $"--screenshot must name a .png file (got {shot})";
            }
            // The full path is taken first so that a bare "shot.png" is checked against the
            // current folder; its own directory name would be empty. A null folder means the path
            // is a root.
            string? dir = Path.GetDirectoryName(Path.GetFullPath(shot));
            if (dir is not null && !Directory.Exists(dir))
            {
                return $"screenshot folder does not exist: {dir}";
            }
            // Frames count from 1, so a screenshot of the very last frame is fine: with --frames
            // 30, frame 30 passes and 31 does not. The default frame is held to this too.
            if (o.Frames is int f && f < o.ScreenshotFrame)
            {
                return $"--screenshot-frame {o.ScreenshotFrame} comes after the last frame (--frames {f})";
            }
        }
        // Only the folder has to exist, as the recording is an output file; the replay below is an
        // input, so the file itself must be there.
        if (o.Record is string record && Path.GetDirectoryName(Path.GetFullPath(record)) is string recordDir && !Directory.Exists(recordDir))
        {
            return $"recording folder does not exist: {recordDir}";
        }
        if (o.Replay is string replay && !File.Exists(replay))
        {
            return $"replay file not found: {replay}";
        }
        // Folders are tested first because File.Exists is false for them, and the user would be
        // told that an existing path was not found.
        if (o.Music is string folder && Directory.Exists(folder))
        {
            return $"--music needs an audio file, and {folder} is a folder";
        }
        if (o.Music is string m && !File.Exists(m))
        {
            return $"music file not found: {m}";
        }
        return null;
    }
}
