using RoomBoxer.Engine.Core;
using RoomBoxer.Game.Channels;

namespace RoomBoxer.Game.Music;

/// <summary>Counts the beats on a beat channel and measures the real time between them, for run statistics.</summary>
public class BeatMeter : Component, IBeatTopicSubscriber
{
    private readonly List<double> _intervals = new(1024);
    private double _lastBeat = double.NaN;

    public BeatTopic? BeatTopic { get; set; }

    /// <summary>Beats heard while enabled.</summary>
    public int Beats { get; private set; }

    /// <summary>The tempo passed with the last beat heard.</summary>
    public float LastBpm { get; private set; }

    /// <summary>Real seconds between consecutive beats, in order.</summary>
    public IReadOnlyList<double> Intervals => _intervals;

    /// <summary>The median time between beats in milliseconds, or NaN before the second beat.</summary>
    public double MedianIntervalMs
    {
        get
        {
            if (_intervals.Count == 0)
            {
                return double.NaN;
            }
            var sorted = _intervals.ToArray();
            Array.Sort(sorted);
            int mid = sorted.Length / 2;
            double median = sorted.Length % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
            return median * 1000.0;
        }
    }

    public void OnBeatTimer(float bpm)
    {
        // measured on the scene's real clock at the start of the beat's frame
        double now = Time.UnscaledTimeSinceStart;
        if (!double.IsNaN(_lastBeat))
        {
            _intervals.Add(now - _lastBeat);
        }
        _lastBeat = now;
        Beats++;
        LastBpm = bpm;
    }

    protected internal override void OnEnabled() => BeatTopic?.Register(this);

    protected internal override void OnDisabled() => BeatTopic?.Deregister(this);
}
