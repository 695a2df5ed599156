/*
 * Runs the program's command line inside the test process and checks its exit code, standard
 * output and standard error. Nearly all tests go through Run, which hands Program.Run its own
 * writers, and through Lines, which splits the text caught. The expected codes are 0 for success,
 * 2 for bad input and 1 when no display is found. Test files live in a temporary folder that is
 * deleted after each test.
 */
using System.Text.Json;

namespace RoomBoxer.App.Tests;

/// <summary>
/// Tests of one xUnit collection do not run in parallel with each other. That matters here because
/// one test changes the display variables, which belong to the whole process.
/// </summary>
[Collection("Display")]
public sealed class CommandLineTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance per test, so each test has its own folder and fixed names such as
    /// room.json cannot collide.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("roomboxer-cli-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// Runs the program in-process with fresh writers, so parallel calls do not mix their output.
    /// </summary>
    private static (int Code, string Out, string Err) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = Program.Run(args, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    /// <summary>
    /// Drops empty lines and trims the rest, so a final newline or a carriage return does not count
    /// as a line or upset a comparison.
    /// </summary>
    private static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    /// <summary>
    /// Each row pairs the arguments with a text the error line must contain, usually the option or
    /// value at fault. Some rows are valid option by option and fail only in combination: a picture
    /// at frame 50 of a run of 10 frames is never reached, and a headless run cannot take a
    /// screenshot. The arena rows check that the subcommand refuses options of the main game, also
    /// when written with an equals sign.
    /// </summary>
    public static TheoryData<string[], string> BadCommandLines => new()
    {
        { new[] { "--bogus" }, "--bogus" },
        { new[] { "play", "--frames", "many" }, "many" },
        { new[] { "--frames", "0" }, "--frames" },
        { new[] { "--seconds", "-3" }, "--seconds" },
        { new[] { "--throw-partner", "-1" }, "--throw-partner" },
        { new[] { "--throw-partner", "Infinity" }, "--throw-partner" },
        { new[] { "--console-port", "70000" }, "--console-port" },
        { new[] { "--room", "/no/such/room.json" }, "room" },
        { new[] { "--music", "/no/such/song.ogg" }, "song.ogg" },
        { new[] { "--music", Path.GetTempPath() }, "is a folder" },
        { new[] { "--headless", "--screenshot", "shot.png" }, "--headless" },
        { new[] { "--screenshot-frame", "5" }, "--screenshot" },
        { new[] { "--screenshot", "/no/such/folder/shot.png" }, "folder" },
        { new[] { "--screenshot", "shot.jpg" }, ".png" },
        { new[] { "--screenshot", "shot.png", "--screenshot-frame", "50", "--frames", "10" }, "--frames" },
        { new[] { "--bot", "--scene", "sandbox" }, "--bot" },
        { new[] { "--scene", "arcade" }, "arcade" },
        { new[] { "--screenshot", "shot.png", "--screenshot-frame", "5", "0" }, "--screenshot-frame" },
        { new[] { "--quality", "ultra" }, "ultra" },
        { new[] { "--show", "credits" }, "credits" },
        { new[] { "arena", "--room", "LargeStudio" }, "--room" },
        { new[] { "arena", "--music=song.ogg" }, "--music" },
        { new[] { "arena", "--console-port", "9000" }, "--console-port" },
        { new[] { "arena", "--frames", "0" }, "--frames" },
        { new[] { "arena", "--frobnicate" }, "--frobnicate" },
        { new[] { "arena", "--bot", "--console-port=0" }, "--console-port" },
    };

    [Theory]
    [InlineData(new string[0], RoomBoxer.App.Rendering.RenderQuality.High)]
    [InlineData(new[] { "--quality", "low" }, RoomBoxer.App.Rendering.RenderQuality.Low)]
    [InlineData(new[] { "--quality", "medium" }, RoomBoxer.App.Rendering.RenderQuality.Medium)]
    public void TheQualityDefaultsToHigh(string[] args, RoomBoxer.App.Rendering.RenderQuality expected)
    {
        var options = RoomBoxer.App.Cli.PlayCommandLine.Parse(args, out string? error);
        // The parser's error becomes the failure message when no options come back.
        Assert.True(options is not null, error);
        Assert.Equal(expected, options!.Quality);
    }

    [Theory]
    [MemberData(nameof(BadCommandLines))]
    public void BadInputIsOneLineOnStandardErrorAndExitCodeTwo(string[] args, string mentioned)
    {
        var (code, stdout, stderr) = Run(args);
        Assert.Equal(2, code);
        // Scripts may read standard output, so errors must leave it empty.
        Assert.Equal("", stdout);
        // Exactly one line is allowed: a stack trace or a usage text after the message would fail
        // here.
        var line = Assert.Single(Lines(stderr));
        Assert.StartsWith("roomboxer:", line);
        Assert.Contains(mentioned, line);
    }

    [Fact]
    public void UnreadableRoomAndMusicFilesAreBadInput()
    {
        string room = Path.Combine(_dir, "room.json");
        File.WriteAllText(room, "{ \"anchors\": [ not json");
        string music = Path.Combine(_dir, "song.wav");
        // Eight bytes that form no WAV header, so the file exists but cannot be decoded.
        File.WriteAllBytes(music, new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 });

        // Both files exist, so these cases get past a check for missing paths and fail only when
        // the content is read.
        foreach (var args in new[] { new[] { "--headless", "--room", room }, new[] { "--headless", "--music", music } })
        {
            var (code, _, stderr) = Run(args);
            Assert.Equal(2, code);
            Assert.Single(Lines(stderr));
        }
    }

    [Fact]
    public async Task RoomCommandWritesAPictureOnlyWhenAskedAndItsFailureLeavesTheExitCodeToTheAnalysis()
    {
        string room = Path.Combine(_dir, "room.json");
        File.WriteAllText(room, Playspace.BuiltInRooms.ReadText(Playspace.BuiltInRooms.DefaultName));

        // The folder for the picture does not exist. That counts as bad input and gives 2, unlike
        // the failed write below.
        var (code, _, stderr) = Run("room", room, "--png", Path.Combine(_dir, "missing", "floor.png"));
        Assert.Equal(2, code);
        Assert.Contains("missing", Lines(stderr)[0]);

        // a folder that exists and takes no files: one line, and the room still has its floor region (0)
        string blocked = Path.Combine(_dir, "floor.png");
        // A folder at the picture's own path makes the write fail while its parent folder is in
        // order.
        Directory.CreateDirectory(blocked);
        (code, _, stderr) = Run("room", room, "--png", blocked);
        // The analysis succeeded, so its code stands and the failed picture is only reported.
        Assert.Equal(0, code);
        Assert.Contains("could not write the floor picture", Assert.Single(Lines(stderr)));

        (code, var stdout, stderr) = Run("room", room, "--png", Path.Combine(_dir, "ok.png"));
        Assert.Equal(0, code);
        Assert.Equal("", stderr);
        Assert.True(File.Exists(Path.Combine(_dir, "ok.png")), stdout);

        // runs side by side without --png share no picture file, and none fails over one
        var runs = await Task.WhenAll(Enumerable.Range(0, 12).Select(_ => Task.Run(() => Run("room", room))));
        // Code and error text are compared as a pair: each of the twelve runs must give 0 and
        // print no error.
        Assert.All(runs, r => Assert.Equal((0, ""), (r.Code, r.Err)));
        Assert.All(runs, r => Assert.DoesNotContain("Floor picture", r.Out));
    }

    /// <summary>
    /// One height lies above zero and one below, so a mesh left at height 0 fails both cases.
    /// </summary>
    [Theory]
    [InlineData(0.5f)]
    [InlineData(-1.2f)]
    public void RoomJsonGivesTheNavigationMeshAtTheFloorsHeight(float height)
    {
        var map = Playspace.BuiltInRooms.Load("SmallBedroom");
        // Every anchor moves by the same offset, so the room keeps its shape and only its height
        // changes. The changed copy has to be written back into the list.
        for (int i = 0; i < map.anchors.Count; i++)
            map.anchors[i] = map.anchors[i] with { position = map.anchors[i].position + new System.Numerics.Vector3(0f, height, 0f) };
        string room = Path.Combine(_dir, "raised.json");
        File.WriteAllText(room, Playspace.RoomMapJson.Serialize(map));

        var (code, stdout, _) = Run("room", room, "--json");
        Assert.Equal(0, code);
        using var json = JsonDocument.Parse(stdout);
        // Compared to two decimals, since the height passes through floating-point sums and JSON
        // text.
        Assert.Equal(height, json.RootElement.GetProperty("nav_height").GetSingle(), 2);
        // A broad range: it catches an empty or runaway mesh without pinning the exact area.
        Assert.InRange(json.RootElement.GetProperty("nav_area_m2").GetDouble(), 2.0, 9.0);
    }

    [Fact]
    public void RoomMapThatIsNotUtf8IsABadMapNamingTheMember()
    {
        string room = Path.Combine(_dir, "latin1.json");
        // The byte 0xE9 is é in Latin-1. In UTF-8 it opens a three-byte sequence, and the quote
        // after it cannot continue one, so the text is invalid. Bytes are written directly because
        // a string would be encoded correctly.
        File.WriteAllBytes(room, [.. "{\"anchors\":[{\"name\":\"Caf"u8.ToArray(), 0xE9, .. "\"}]}"u8.ToArray()]);
        var (code, _, stderr) = Run("room", room);
        Assert.Equal(2, code);
        // The message must give the member's path, index included, not just say that the file is
        // bad.
        Assert.Contains("anchors[0].name is not valid UTF-8 text", Assert.Single(Lines(stderr)));
    }

    [Fact]
    public void BpmPrintsOneLinePerFileAndReportsUnreadableOnesOnStandardError()
    {
        // a 20 s loop of kick drums at 120 BPM with a hat on every off-beat
        const int rate = 22050;
        var samples = new float[rate * 20];
        // 40 beats half a second apart fill the 20 seconds, which is 120 beats per minute.
        for (int beat = 0; beat < 40; beat++)
        {
            int start = beat * rate / 2;
            // A kick lasts an eighth of a second; the second condition keeps it inside the array.
            for (int i = 0; i < rate / 8 && start + i < samples.Length; i++)
            {
                float t = i / (float)rate;
                // A sine whose frequency term drops from 170 towards 50 while its loudness decays,
                // which gives a sharp attack at the beat.
                samples[start + i] += 0.8f * MathF.Sin(2 * MathF.PI * (50 + 120 * MathF.Exp(-t * 30)) * t) * MathF.Exp(-t * 18);
            }
            // A quarter of a second after the kick is halfway to the next one.
            int hat = start + rate / 4;
            for (int i = 0; i < rate / 40 && hat + i < samples.Length; i++)
            {
                // The remainder runs from 0 to 96, so the bracket gives noise from −1 to about
                // 0.98. It depends on the index alone, so the file is the same in each run.
                samples[hat + i] += 0.2f * ((i * 7919 % 97) / 48.5f - 1f) * MathF.Exp(-i / (rate / 400f));
            }
        }
        string good = Path.Combine(_dir, "loop.wav");
        RoomBoxer.Engine.Audio.WavWriter.WriteFile(good, new RoomBoxer.Engine.Audio.AudioClip("loop", samples, 1, rate));
        string broken = Path.Combine(_dir, "broken.wav");
        File.WriteAllText(broken, "not audio at all");

        var (code, stdout, stderr) = Run("bpm", good, broken);

        // One unreadable file makes the exit code 2, although the readable one still gets its
        // result.
        Assert.Equal(2, code);
        // The tempo is a whole number, then a tab and the path as it was given.
        Assert.Equal(new[] { $"120\t{good}" }, Lines(stdout));
        Assert.Contains(broken, Assert.Single(Lines(stderr)));
    }

    [Fact]
    public void BpmHelpPrintsTheCommandsHelpInsteadOfReadingAFile()
    {
        var (code, stdout, stderr) = Run("bpm", "--help");
        // The help goes to standard output with code 0; taken as a file name, the option would
        // have ended as an error.
        Assert.Equal(0, code);
        Assert.Equal("", stderr);
        Assert.StartsWith("usage: roomboxer bpm FILE...", stdout);
        Assert.Contains("beats per minute", stdout);
    }

    [Fact]
    public void HeadlessRunPrintsTheStatisticsAsTheLastLine()
    {
        // the smoke test of a whole headless game; 0 keeps the debug console off port 8080 while tests run in parallel
        var (code, stdout, _) = Run("--headless", "--unpaced", "--frames", "300", "--stats", "--seed", "7", "--console-port", "0", "--scene", "game");
        Assert.Equal(0, code);
        Assert.DoesNotContain(Lines(stdout), l => l.StartsWith("Debug console", StringComparison.Ordinal));
        // The statistics are the last line, so whatever is printed earlier does not disturb the
        // parsing.
        using var json = JsonDocument.Parse(Lines(stdout)[^1]);
        var root = json.RootElement;
        Assert.Equal(300, root.GetProperty("frames").GetInt32());
        foreach (var key in new[] { "update_ms_median", "update_ms_p99", "draw_ms_median", "draw_ms_p99", "alloc_bytes_per_frame", "log_errors", "log_warnings", "audio_underruns" })
        {
            // The key is the failure message, so a failed run names the figure that is missing or
            // not a number.
            Assert.True(root.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number, key);
        }
        Assert.Equal(0, root.GetProperty("log_errors").GetInt32());
        // nobody looks at the orb: the intro waits, and so does the fight music and its beat
        Assert.Equal(0, root.GetProperty("intro_step").GetInt32());
        Assert.Equal(0, root.GetProperty("intro_done").GetInt32());
        Assert.Equal(0, root.GetProperty("enemies_spawned").GetInt32());
        Assert.Equal(0, root.GetProperty("beats").GetInt32());
        // With no beats there is no phase to measure: the key must still be there, with null
        // instead of a misleading 0.
        Assert.Equal(JsonValueKind.Null, root.GetProperty("beat_phase_ms_p99").ValueKind);
    }

    [Fact]
    public void TheDebugConsoleAddressIsPrintedAtStartEvenUnderStats()
    {
        // Port 0 lets the system pick a free port. The listener is stopped before the run so that
        // the console can take that port.
        var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        int port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();

        var (code, stdout, _) = Run("--headless", "--unpaced", "--frames", "5", "--stats", "--console-port", port.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(0, code);
        var lines = Lines(stdout);
        // The address comes first and the JSON last, so a reader of the statistics can still take
        // the final line.
        Assert.Equal($"Debug console: http://localhost:{port}/", lines[0]);
        Assert.StartsWith("{", lines[^1]);
    }

    /// <summary>A fact that runs on Linux only and shows as skipped, with its reason, elsewhere.</summary>
    private sealed class LinuxFactAttribute : FactAttribute
    {
        /// <summary>
        /// xUnit skips a test whose Skip text is set, so the check happens when the attribute is
        /// created.
        /// </summary>
        public LinuxFactAttribute()
        {
            if (!OperatingSystem.IsLinux())
                Skip = "the display check looks for an X11 or Wayland server, which only Linux desktops have";
        }
    }

    [LinuxFact]
    public void WithoutADisplayTheWindowedGameSuggestsHeadlessAndExitsWithOne()
    {
        // Both values are kept so that the finally block can restore them for the tests that
        // follow.
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        string? wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        try
        {
            // Setting a variable to null removes it, for this process only.
            Environment.SetEnvironmentVariable("DISPLAY", null);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
            var (code, _, stderr) = Run("--frames", "1");
            Assert.Equal(1, code);
            var line = Assert.Single(Lines(stderr));
            Assert.Contains("--headless", line);
            Assert.Contains("xvfb-run", line);

            // A DISPLAY naming a server that is not there must not reach the window layer (it crashes the process).
            Environment.SetEnvironmentVariable("DISPLAY", ":31999");
            (code, _, stderr) = Run("--frames", "1");
            Assert.Equal(1, code);
            Assert.Contains("--headless", Assert.Single(Lines(stderr)));
        }
        finally
        {
            // Runs after a failed assertion too; a value that was null before leaves the variable
            // unset again.
            Environment.SetEnvironmentVariable("DISPLAY", display);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", wayland);
        }
    }

    /// <summary>
    /// Plays one seed twice. The first run must get through the intro, fights, broken walls and
    /// body hits without a logged error or warning; the second must repeat its figures.
    /// </summary>
    [Fact]
    public void TheSeededBotPlaysThreeMinutesHeadlessThroughTheWholeGameTheSameWayTwice()
    {
        string[] args = { "--headless", "--unpaced", "--bot", "--seed", "1", "--seconds", "180", "--stats", "--console-port", "0" };
        var (code, stdout, stderr) = Run(args);
        // The error text is the failure message, since the code alone would not tell why the run
        // stopped.
        Assert.True(code == 0, stderr);
        using var json = JsonDocument.Parse(Lines(stdout)[^1]);
        var root = json.RootElement;
        // Reads one figure as a number; a missing key throws and fails the test.
        double Key(string key) => root.GetProperty(key).GetDouble();
        Assert.Equal(1, Key("intro_done"));
        Assert.True(Key("enemies_defeated") >= 3, $"only {Key("enemies_defeated")} enemies defeated");
        Assert.True(Key("walls_broken") >= 1);
        Assert.True(Key("body_targets_hit") > 0);
        Assert.Equal(0, Key("log_errors"));
        Assert.Equal(0, Key("log_warnings"));

        // the game's figures (everything but timings) are the same in a second run of the seed
        var (_, again, _) = Run(args);
        using var second = JsonDocument.Parse(Lines(again)[^1]);
        // Only counts from the game are listed. Timings depend on the machine and would differ
        // between equal runs.
        foreach (var key in new[] { "intro_done", "enemies_spawned", "enemies_defeated", "walls_broken", "wall_fragments", "body_targets_hit", "final_blows", "hits_published", "bot_punches", "bot_guards" })
        {
            // Exact equality is meant: a tolerance would hide a run that had drifted by one hit.
            Assert.True(root.GetProperty(key).GetDouble() == second.RootElement.GetProperty(key).GetDouble(), key);
        }
    }
}
