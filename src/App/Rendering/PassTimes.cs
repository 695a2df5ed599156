using System.Diagnostics;
using System.Globalization;
using System.Text;
using RoomBoxer.App.Hosting;

namespace RoomBoxer.App.Rendering;

/// <summary>
/// Where a window frame's time goes, pass by pass, for a developer measuring the renderer. A software GL draws
/// on its own threads and only finishes at a swap, so each mark waits for the GL to finish (glFinish): that
/// serialises the frame and makes it a little slower, which is why it only runs when ROOMBOXER_PASS_TIMES is set.
/// </summary>
internal sealed class PassTimes
{
    /// <summary>The passes, in the order they run.</summary>
    public enum Pass
    {
        Collect,
        Shadows,
        Opaque,
        Blended,
        AntiAliasing,
        Hud,
        Swap,
    }

    private static readonly string[] s_names = ["collect", "shadows", "opaque", "blended", "anti_aliasing", "hud", "swap"];
    private readonly FrameHistogram[] _histograms = new FrameHistogram[s_names.Length];
    private readonly double[] _frame = new double[s_names.Length];
    private readonly Stopwatch _watch = new();
    private readonly FrameHistogram _drawCalls = new();
    private long _frameAllocStart;
    private long _markAlloc;
    private readonly long[] _passAlloc = new long[s_names.Length];
    private long _drawAllocated;
    private long _pausedAt;
    private int _frames;
    private int _shadowCacheRebuilds;
    private int _shadowCacheRepairs;
    // the slow-frame log: frames longer than this (update and draw) are printed one by one with what happened in them
    private readonly double _slowMs = SlowThreshold();
    private double _updateMs;
    private int _textRenders, _meshUploads, _gcs;

    private PassTimes()
    {
        for (int i = 0; i < _histograms.Length; i++) _histograms[i] = new FrameHistogram();
    }

    /// <summary>The profiler when the environment asks for one, else null (then every mark is skipped).</summary>
    public static PassTimes? FromEnvironment() =>
        Environment.GetEnvironmentVariable("ROOMBOXER_PASS_TIMES") is { Length: > 0 } v && v != "0" ? new PassTimes() : null;

    private static double SlowThreshold() =>
        double.TryParse(Environment.GetEnvironmentVariable("ROOMBOXER_SLOW_FRAMES"), NumberStyles.Float, CultureInfo.InvariantCulture, out double ms) ? ms : double.PositiveInfinity;

    /// <summary>The frame's update time and the renderer's running counts, for the slow-frame log.</summary>
    public void Note(double updateMs, int textRenders, int meshUploads)
    {
        _updateMs = updateMs;
        int gcs = GC.CollectionCount(0);
        double total = _updateMs;
        for (int i = 0; i < _frame.Length; i++) total += _frame[i];
        if (total > _slowMs && _frames > FrameStats.WarmUpFrames)
        {
            var sb = new StringBuilder();
            sb.Append(CultureInfo.InvariantCulture, $"slow frame {_frames}: {total:0.0} ms update {_updateMs:0.0}");
            for (int i = 0; i < s_names.Length; i++) sb.Append(CultureInfo.InvariantCulture, $" {s_names[i]} {_frame[i]:0.0}");
            sb.Append(CultureInfo.InvariantCulture, $" rebuilds {_shadowCacheRebuilds} repairs {_shadowCacheRepairs} texts +{textRenders - _textRenders} uploads +{meshUploads - _meshUploads} gc0 +{gcs - _gcs}");
            Console.Error.WriteLine(sb.ToString());
        }
        _textRenders = textRenders;
        _meshUploads = meshUploads;
        _gcs = gcs;
    }

    /// <summary>Starts a frame's clock.</summary>
    public void BeginFrame()
    {
        Array.Clear(_frame);
        Finish();
        _frameAllocStart = GC.GetAllocatedBytesForCurrentThread();
        _markAlloc = _frameAllocStart;
        _watch.Restart();
    }

    /// <summary>Leaves the time and allocations until <see cref="Resume"/> out of every pass (the next frame's update runs inside this frame).</summary>
    public void Pause()
    {
        _watch.Stop();
        _pausedAt = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>Counts time and allocations again after <see cref="Pause"/>.</summary>
    public void Resume()
    {
        long skipped = GC.GetAllocatedBytesForCurrentThread() - _pausedAt;
        _markAlloc += skipped;
        _frameAllocStart += skipped;
        _watch.Start();
    }

    /// <summary>Ends <paramref name="pass"/>: waits for the GL and adds the time since the last mark to it.</summary>
    public void Mark(Pass pass)
    {
        Finish();
        _frame[(int)pass] += _watch.Elapsed.TotalMilliseconds;
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        if (_frames >= FrameStats.WarmUpFrames)
        {
            _passAlloc[(int)pass] += allocated - _markAlloc;
        }
        _markAlloc = allocated;
        _watch.Restart();
    }

    /// <summary>Records the frame's per-pass times, its draw calls, what the drawing allocated and how often the shadow cache was drawn so far.</summary>
    public void EndFrame(int drawCalls, int shadowCacheRebuilds, int shadowCacheRepairs)
    {
        _shadowCacheRebuilds = shadowCacheRebuilds;
        _shadowCacheRepairs = shadowCacheRepairs;
        for (int i = 0; i < _frame.Length; i++) _histograms[i].Add(_frame[i]);
        _drawCalls.Add(drawCalls);
        if (++_frames > FrameStats.WarmUpFrames)
        {
            _drawAllocated += GC.GetAllocatedBytesForCurrentThread() - _frameAllocStart;
        }
    }

    /// <summary>Median and 99th percentile of every pass and the bytes it allocated a frame, as one JSON line.</summary>
    public string ToJson()
    {
        var sb = new StringBuilder("{\"pass_times\":{");
        for (int i = 0; i < s_names.Length; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append(CultureInfo.InvariantCulture, $"\"{s_names[i]}\":[{_histograms[i].Percentile(0.5):0.###},{_histograms[i].Percentile(0.99):0.###},{(double)_passAlloc[i] / Math.Max(1, _frames - FrameStats.WarmUpFrames):0}]");
        }
        int steady = Math.Max(1, _frames - FrameStats.WarmUpFrames);
        sb.Append(CultureInfo.InvariantCulture, $"}},\"draw_calls_median\":{_drawCalls.Percentile(0.5):0},\"draw_alloc_bytes_per_frame\":{(double)_drawAllocated / steady:0},\"shadow_cache_rebuilds\":{_shadowCacheRebuilds},\"shadow_cache_repairs\":{_shadowCacheRepairs}}}");
        return sb.ToString();
    }

    private static void Finish()
    {
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        GlNative.Finish();
    }
}
