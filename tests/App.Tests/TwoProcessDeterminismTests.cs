/*
 * Launches the built program twice at once with the same seed and compares what the two processes
 * print, for the default game and for the arena. RunBotAsync turns one run into a sorted set of
 * keys without the machine-dependent ones; each test first checks that the run got somewhere, then
 * compares the sets.
 */
using System.Diagnostics;
using System.Text.Json;

namespace RoomBoxer.App.Tests;

public sealed class TwoProcessDeterminismTests
{
    // timings and allocations vary with the machine; every other key is the game's own
    private static readonly string[] s_machineKeys = ["update_ms_", "draw_ms_", "frame_ms_", "alloc_bytes"];

    /// <summary>
    /// Some faults (an order that follows memory addresses or hash seeds, a worker thread) give the same game twice in
    /// one process and a different one in another: only separate processes show them.
    /// </summary>
    [Fact]
    public async Task OneSeedGivesTheSameGameKeysInTwoProcesses()
    {
        string[] args = ["--headless", "--unpaced", "--bot", "--seed", "1", "--seconds", "40", "--stats", "--console-port", "0"];
        var runs = await Task.WhenAll(RunBotAsync(args), RunBotAsync(args));
        // Two runs that stopped early could agree on almost nothing, so equality counts only after
        // this check and the next.
        Assert.True(runs[0].Count > 10, "the run printed its game keys");
        Assert.True(runs[0]["intro_done"] == "1", "the run reached the fight");
        Assert.Equal(runs[0], runs[1]);
    }

    [Fact]
    public async Task OneSeedGivesTheSameArenaFiguresInTwoProcesses()
    {
        string[] args = ["arena", "--headless", "--unpaced", "--bot", "--seed", "1", "--seconds", "40", "--stats"];
        var runs = await Task.WhenAll(RunBotAsync(args), RunBotAsync(args));
        Assert.True(runs[0]["attacks_made"] != "0", "the bot and the agents fought");
        Assert.Equal(runs[0], runs[1]);
    }

    private static async Task<SortedDictionary<string, string>> RunBotAsync(string[] args)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "roomboxer.dll");
        // The dotnet command line sets DOTNET_HOST_PATH to its own executable; without it, the
        // dotnet found on the path is used.
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string arg in (string[])[dll, .. args])
        {
            start.ArgumentList.Add(arg);
        }
        using var process = Process.Start(start)!;
        // Both pipes are drained at once: if stderr filled up while only stdout was read, the
        // child would block and the test would hang.
        var stderr = process.StandardError.ReadToEndAsync();
        string stdout = await process.StandardOutput.ReadToEndAsync();
        await process.WaitForExitAsync();
        Assert.True(process.ExitCode == 0, $"exit {process.ExitCode}: {await stderr}");
        string json = stdout.Split('\n').Last(l => l.TrimStart().StartsWith('{'));
        var keys = new SortedDictionary<string, string>();
        foreach (var p in JsonDocument.Parse(json).RootElement.EnumerateObject())
        {
            if (!s_machineKeys.Any(p.Name.StartsWith))
            {
                // Raw JSON text keeps every printed digit, so values compare exactly, and a number
                // 1 reads as "1" in the tests.
                keys[p.Name] = p.Value.GetRawText();
            }
        }
        return keys;
    }
}
