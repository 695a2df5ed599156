using System.Globalization;
using System.Text;

namespace RoomBoxer.App.Hosting;

/// <summary>Collects per-frame update and draw times and allocations, and formats them as one JSON line.</summary>
public sealed class FrameStats
{
    /// <summary>Frames at the start left out of the allocation figure (start-up, first-use caches, JIT).</summary>
    public const int WarmUpFrames = 60;

    private readonly List<double> _update = new(4096);
    private readonly List<double> _draw = new(4096);
    private long _allocAfterWarmUp = -1;
    private long _allocLast;

    /// <summary>Frames recorded.</summary>
    public int Frames => _update.Count;

    /// <summary>Errors logged during the run.</summary>
    public int LogErrors { get; set; }

    /// <summary>Warnings logged during the run.</summary>
    public int LogWarnings { get; set; }

    /// <summary>The last frame's update time in milliseconds.</summary>
    public double LastUpdateMs => _update.Count > 0 ? _update[^1] : 0;

    /// <summary>The last frame's draw time in milliseconds.</summary>
    public double LastDrawMs => _draw.Count > 0 ? _draw[^1] : 0;

    /// <summary>Records one frame; <paramref name="allocatedBytes"/> is the thread's allocation count at the frame's end.</summary>
    public void Add(double updateMs, double drawMs, long allocatedBytes)
    {
        _update.Add(updateMs);
        _draw.Add(drawMs);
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
            // JSON has no NaN: a figure that does not exist yet (a median of no beats) is null
            sb.Append('"').Append(key).Append("\":").Append(double.IsFinite(value) ? value.ToString(format, CultureInfo.InvariantCulture) : "null");
        }
        Put("frames", Frames, "0");
        Put("update_ms_median", Percentile(_update, 0.5));
        Put("update_ms_p99", Percentile(_update, 0.99));
        Put("draw_ms_median", Percentile(_draw, 0.5));
        Put("draw_ms_p99", Percentile(_draw, 0.99));
        var frame = new List<double>(_update.Count);
        for (int i = 0; i < _update.Count; i++) frame.Add(_update[i] + _draw[i]);
        Put("frame_ms_median", Percentile(frame, 0.5));
        Put("frame_ms_p99", Percentile(frame, 0.99));
        int steady = Frames - WarmUpFrames;
        Put("alloc_bytes_per_frame", steady > 0 && _allocAfterWarmUp >= 0 ? (double)(_allocLast - _allocAfterWarmUp) / steady : 0, "0");
        Put("log_errors", LogErrors, "0");
        Put("log_warnings", LogWarnings, "0");
        if (extra is not null)
        {
            foreach (var kv in extra) Put(kv.Key, kv.Value);
        }
        return sb.Append('}').ToString();
    }

    private static double Percentile(List<double> values, double p)
    {
        if (values.Count == 0) return 0;
        var sorted = values.ToArray();
        Array.Sort(sorted);
        int index = (int)Math.Ceiling(p * sorted.Length) - 1;
        return sorted[Math.Clamp(index, 0, sorted.Length - 1)];
    }
}
