using System.Globalization;
using System.Text;

namespace RoomBoxer.App.Hosting;

/// <summary>Collects per-frame update and draw times and allocations, and formats them as one JSON line.</summary>
/// <remarks>Times go into fixed-size histograms, so memory stays flat however long the run.</remarks>
public sealed class FrameStats
{
    /// <summary>Frames at the start left out of the allocation figure (start-up, first-use caches, JIT).</summary>
    public const int WarmUpFrames = 60;

    private readonly FrameHistogram _update = new();
    private readonly FrameHistogram _draw = new();
    private readonly FrameHistogram _frame = new();
    private long _allocAfterWarmUp = -1;
    private long _allocLast;
    private double _lastUpdate, _lastDraw;

    /// <summary>Frames recorded.</summary>
    public int Frames => (int)_update.Count;

    /// <summary>Errors logged during the run.</summary>
    public int LogErrors { get; set; }

    /// <summary>Warnings logged during the run.</summary>
    public int LogWarnings { get; set; }

    /// <summary>Times the sound device ran dry during the run (0 without a device).</summary>
    public int AudioUnderruns { get; set; }

    /// <summary>The last frame's update time in milliseconds.</summary>
    public double LastUpdateMs => _lastUpdate;

    /// <summary>The last frame's draw time in milliseconds.</summary>
    public double LastDrawMs => _lastDraw;

    /// <summary>Records one frame; <paramref name="allocatedBytes"/> is the thread's allocation count at the frame's end.</summary>
    public void Add(double updateMs, double drawMs, long allocatedBytes)
    {
        _update.Add(updateMs);
        _draw.Add(drawMs);
        _frame.Add(updateMs + drawMs);
        _lastUpdate = updateMs;
        _lastDraw = drawMs;
        if (_update.Count == WarmUpFrames)
        {
            _allocAfterWarmUp = allocatedBytes;
        }
        _allocLast = allocatedBytes;
    }

    /// <summary>The statistics as one JSON object on one line.</summary>
    public string ToJson(IReadOnlyDictionary<string, double>? extra = null)
    {
        var sb = new StringBuilder("{");
        void Put(string key, double value, string format = "0.###")
        {
            if (sb.Length > 1) sb.Append(',');
            sb.Append('"').Append(key).Append("\":");
            // JSON has no NaN or infinity: a figure that could not be measured is null
            sb.Append(double.IsFinite(value) ? value.ToString(format, CultureInfo.InvariantCulture) : "null");
        }
        Put("frames", Frames, "0");
        Put("update_ms_median", _update.Percentile(0.5));
        Put("update_ms_p99", _update.Percentile(0.99));
        Put("draw_ms_median", _draw.Percentile(0.5));
        Put("draw_ms_p99", _draw.Percentile(0.99));
        Put("frame_ms_median", _frame.Percentile(0.5));
        Put("frame_ms_p99", _frame.Percentile(0.99));
        int steady = Frames - WarmUpFrames;
        Put("alloc_bytes_per_frame", steady > 0 && _allocAfterWarmUp >= 0 ? (double)(_allocLast - _allocAfterWarmUp) / steady : 0, "0");
        Put("log_errors", LogErrors, "0");
        Put("log_warnings", LogWarnings, "0");
        Put("audio_underruns", AudioUnderruns, "0");
        if (extra is not null)
        {
            foreach (var kv in extra) Put(kv.Key, kv.Value);
        }
        return sb.Append('}').ToString();
    }
}
