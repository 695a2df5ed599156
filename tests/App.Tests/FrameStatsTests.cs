/*
 * Checks the JSON report of FrameStats in two situations: with no frames recorded but extra
 * figures passed in, and after a million recorded frames. Both tests parse the text ToJson
 * returns, so malformed JSON fails them too.
 */
using System.Text.Json;
using RoomBoxer.App.Hosting;

namespace RoomBoxer.App.Tests;

public class FrameStatsTests
{
    [Fact]
    public void FiguresThatCouldNotBeMeasuredAreNullAndTheLineIsJson()
    {
        var stats = new FrameStats();
        string json = stats.ToJson(new Dictionary<string, double>
        {
            ["beat_interval_ms_median"] = double.NaN,
            ["drift_ms"] = double.PositiveInfinity,
            ["beats"] = 3,
        });
        using var document = JsonDocument.Parse(json);
        var root = document.RootElement;
        Assert.Equal(JsonValueKind.Null, root.GetProperty("beat_interval_ms_median").ValueKind);
        Assert.Equal(JsonValueKind.Null, root.GetProperty("drift_ms").ValueKind);
        Assert.Equal(3, root.GetProperty("beats").GetDouble());
        // No frame was added, yet the percentile reads 0 rather than null; null is kept for
        // figures that are NaN or infinite.
        Assert.Equal(0, root.GetProperty("frame_ms_p99").GetDouble());
    }

    [Fact]
    public void PercentilesStayWithinTwoPercentAndMemoryStaysFlatOverALongRun()
    {
        var stats = new FrameStats();
        // a million frames: update 1..10 ms spread evenly, draw a steady 2 ms
        stats.Add(1, 2, 0);
        // Read after the first Add, so what that call allocates once is not counted; the other
        // 999,999 must allocate nothing on this thread.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 1; i < 1_000_000; i++)
            stats.Add(1 + 9.0 * i / 1_000_000, 2, 0);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        using var document = JsonDocument.Parse(stats.ToJson());
        var root = document.RootElement;
        Assert.Equal(1_000_000, root.GetProperty("frames").GetInt32());
        Assert.Equal(5.5, root.GetProperty("update_ms_median").GetDouble(), 5.5 * 0.02);
        Assert.Equal(9.91, root.GetProperty("update_ms_p99").GetDouble(), 9.91 * 0.02);
        Assert.Equal(2, root.GetProperty("draw_ms_p99").GetDouble(), 2 * 0.02);
        // Draw is constant, so the frame percentile is the update's plus 2: 9.91 + 2 = 11.91, give
        // or take 0.24.
        Assert.Equal(11.91, root.GetProperty("frame_ms_p99").GetDouble(), 11.91 * 0.02);
    }
}
