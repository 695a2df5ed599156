using System.Text.Json;

namespace RoomBoxer.App.Tests;

[Collection("Display")]
public sealed class CommandLineTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("roomboxer-cli-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    private static (int Code, string Out, string Err) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = Program.Run(args, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    private static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    public static TheoryData<string[], string> BadCommandLines => new()
    {
        { new[] { "--bogus" }, "--bogus" },
        { new[] { "play", "--frames", "many" }, "many" },
        { new[] { "--frames", "0" }, "--frames" },
        { new[] { "--seconds", "-3" }, "--seconds" },
        { new[] { "--console-port", "70000" }, "--console-port" },
        { new[] { "--room", "/no/such/room.json" }, "room" },
        { new[] { "--music", "/no/such/song.ogg" }, "song.ogg" },
        { new[] { "--headless", "--screenshot", "shot.png" }, "--headless" },
        { new[] { "--screenshot-frame", "5" }, "--screenshot" },
        { new[] { "--screenshot", "/no/such/folder/shot.png" }, "folder" },
        { new[] { "--screenshot", "shot.jpg" }, ".png" },
        { new[] { "--screenshot", "shot.png", "--screenshot-frame", "50", "--frames", "10" }, "--frames" },
    };

    [Theory]
    [MemberData(nameof(BadCommandLines))]
    public void BadInputIsOneLineOnStandardErrorAndExitCodeTwo(string[] args, string mentioned)
    {
        var (code, stdout, stderr) = Run(args);
        Assert.Equal(2, code);
        Assert.Equal("", stdout);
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
        File.WriteAllBytes(music, new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 });

        foreach (var args in new[] { new[] { "--headless", "--room", room }, new[] { "--headless", "--music", music } })
        {
            var (code, _, stderr) = Run(args);
            Assert.Equal(2, code);
            Assert.Single(Lines(stderr));
        }
    }

    [Fact]
    public void RoomCommandFailsWhenTheFloorPictureCannotBeWritten()
    {
        string room = Path.Combine(_dir, "room.json");
        File.WriteAllText(room, Playspace.BuiltInRooms.ReadText(Playspace.BuiltInRooms.DefaultName));

        var (code, _, stderr) = Run("room", room, "--png", Path.Combine(_dir, "missing", "floor.png"));
        Assert.Equal(2, code);
        Assert.Contains("missing", Lines(stderr)[0]);

        // a folder that exists and takes no files: the failure is one line and a failing exit code
        string blocked = Path.Combine(_dir, "floor.png");
        Directory.CreateDirectory(blocked);
        (code, _, stderr) = Run("room", room, "--png", blocked);
        Assert.Equal(1, code);
        Assert.Contains("could not write the floor picture", Assert.Single(Lines(stderr)));

        (code, var stdout, stderr) = Run("room", room, "--png", Path.Combine(_dir, "ok.png"));
        Assert.Equal(0, code);
        Assert.Equal("", stderr);
        Assert.True(File.Exists(Path.Combine(_dir, "ok.png")), stdout);
    }

    [Fact]
    public void BpmPrintsOneLinePerFileAndReportsUnreadableOnesOnStandardError()
    {
        // a 20 s loop of kick drums at 120 BPM with a hat on every off-beat
        const int rate = 22050;
        var samples = new float[rate * 20];
        for (int beat = 0; beat < 40; beat++)
        {
            int start = beat * rate / 2;
            for (int i = 0; i < rate / 8 && start + i < samples.Length; i++)
            {
                float t = i / (float)rate;
                samples[start + i] += 0.8f * MathF.Sin(2 * MathF.PI * (50 + 120 * MathF.Exp(-t * 30)) * t) * MathF.Exp(-t * 18);
            }
            int hat = start + rate / 4;
            for (int i = 0; i < rate / 40 && hat + i < samples.Length; i++)
            {
                samples[hat + i] += 0.2f * ((i * 7919 % 97) / 48.5f - 1f) * MathF.Exp(-i / (rate / 400f));
            }
        }
        string good = Path.Combine(_dir, "loop.wav");
        RoomBoxer.Engine.Audio.WavWriter.WriteFile(good, new RoomBoxer.Engine.Audio.AudioClip("loop", samples, 1, rate));
        string broken = Path.Combine(_dir, "broken.wav");
        File.WriteAllText(broken, "not audio at all");

        var (code, stdout, stderr) = Run("bpm", good, broken);

        Assert.Equal(2, code);
        Assert.Equal(new[] { $"120\t{good}" }, Lines(stdout));
        Assert.Contains(broken, Assert.Single(Lines(stderr)));
    }

    [Fact]
    public void HeadlessRunPrintsTheStatisticsAsTheLastLine()
    {
        // the smoke test of a whole headless game; 0 keeps the debug console off port 8080 while tests run in parallel
        var (code, stdout, _) = Run("--headless", "--unpaced", "--frames", "300", "--stats", "--seed", "7", "--console-port", "0");
        Assert.Equal(0, code);
        Assert.DoesNotContain(Lines(stdout), l => l.StartsWith("Debug console", StringComparison.Ordinal));
        using var json = JsonDocument.Parse(Lines(stdout)[^1]);
        var root = json.RootElement;
        Assert.Equal(300, root.GetProperty("frames").GetInt32());
        foreach (var key in new[] { "update_ms_median", "update_ms_p99", "draw_ms_median", "draw_ms_p99", "alloc_bytes_per_frame", "log_errors", "log_warnings" })
        {
            Assert.True(root.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number, key);
        }
        Assert.Equal(0, root.GetProperty("log_errors").GetInt32());
        // 300 frames at 90 Hz are 3.3 s of the 128 BPM built-in music: the beat clock is running
        Assert.InRange(root.GetProperty("beats").GetInt32(), 3, 8);
        Assert.Equal(128, root.GetProperty("bpm").GetDouble());
    }

    [Fact]
    public void TheDebugConsoleAddressIsPrintedAtStartEvenUnderStats()
    {
        var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        int port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();

        var (code, stdout, _) = Run("--headless", "--unpaced", "--frames", "5", "--stats", "--console-port", port.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(0, code);
        var lines = Lines(stdout);
        Assert.Equal($"Debug console: http://localhost:{port}/", lines[0]);
        Assert.StartsWith("{", lines[^1]);
    }

    [Fact]
    public void WithoutADisplayTheWindowedGameSuggestsHeadlessAndExitsWithOne()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        string? wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        try
        {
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
            Environment.SetEnvironmentVariable("DISPLAY", display);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", wayland);
        }
    }
}
