using RoomBoxer.Engine.Audio;
using RoomBoxer.Engine.Core;
using RoomBoxer.Game.Channels;

namespace RoomBoxer.Game.Music;

/// <summary>
/// Counts the beats on a beat channel, measures the real time between them and how far each falls from the music's
/// beat grid, for run statistics.
/// </summary>
/// <remarks>
/// The grid is set by the first beat heard on a clip and tempo: it starts at the music's play position then and
/// steps by the beat in seconds of the clip. Every later beat's distance from its nearest grid line is read from
/// the source's play position in the clip, so pitch changes, pauses and loops count as the listener hears them: a
/// clip that does not loop on a whole beat puts the music off the running clock, and the meter shows it.
/// </remarks>
public class BeatMeter : Component, IBeatTopicSubscriber
{
    private readonly List<double> _intervals = new(1024);
    private readonly List<double> _phaseErrors = new(1024);
    private double _lastBeat = double.NaN;
    private AudioClip? _gridClip;
    private float _gridBpm;
    private double _gridStart;

    public BeatTopic? BeatTopic { get; set; }

    /// <summary>The source playing the music the beats should follow; without it no phase is measured.</summary>
    public AudioSource? Source { get; set; }

    /// <summary>Beats heard while enabled.</summary>
    public int Beats { get; private set; }

    /// <summary>The tempo passed with the last beat heard.</summary>
    public float LastBpm { get; private set; }

    /// <summary>Real seconds between consecutive beats, in order.</summary>
    public IReadOnlyList<double> Intervals => _intervals;

    /// <summary>Milliseconds of music between each beat after the grid's first and its nearest grid line, in order.</summary>
    public IReadOnlyList<double> PhaseErrorsMs => _phaseErrors;

    /// <summary>The median time between beats in milliseconds, or NaN before the second beat.</summary>
    public double MedianIntervalMs => Percentile(_intervals, 0.5) * 1000.0;

    /// <summary>The 99th percentile of <see cref="PhaseErrorsMs"/>, or NaN before the second beat on a grid.</summary>
    public double PhaseErrorP99Ms => Percentile(_phaseErrors, 0.99);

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
        MeasurePhase(bpm);
    }

    protected internal override void OnEnabled() => BeatTopic?.Register(this);

    protected internal override void OnDisabled() => BeatTopic?.Deregister(this);

    private void MeasurePhase(float bpm)
    {
        if (Source is not { Clip: { Frequency: > 0 } clip } source || !(bpm > 0f))
        {
            return;
        }
        double position = source.Voice.Cursor / clip.Frequency;
        if (!ReferenceEquals(clip, _gridClip) || bpm != _gridBpm)
        {
            // a new clip or tempo: this beat starts a new grid
            (_gridClip, _gridBpm, _gridStart) = (clip, bpm, position);
            return;
        }
        double beat = 60.0 / bpm;
        double since = position - _gridStart;
        double off = since - Math.Round(since / beat) * beat;
        _phaseErrors.Add(Math.Abs(off) * 1000.0);
    }

    private static double Percentile(List<double> values, double p)
    {
        if (values.Count == 0)
        {
            return double.NaN;
        }
        var sorted = values.ToArray();
        Array.Sort(sorted);
        if (p == 0.5)
        {
            int mid = sorted.Length / 2;
            return sorted.Length % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
        }
        return sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];
    }
}
