using System.Numerics;

namespace RoomBoxer.Engine.Animation;

/// <summary>
/// Keyed positions over time, sampled smoothly (Catmull-Rom) or linearly.
/// </summary>
/// <remarks>Root motion uses linear sampling so a walk cycle advances at an even speed. Sampling never allocates.</remarks>
public sealed class PositionCurve
{
    private readonly float[] _times;
    private readonly Vector3[] _values;

    /// <summary>Makes a curve from keys (sorted here).</summary>
    /// <param name="linear">True for straight segments between keys, false for a smooth path.</param>
    /// <param name="keys">Time in seconds and position of each key.</param>
    public PositionCurve(bool linear, params (float Time, Vector3 Position)[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        var sorted = keys.OrderBy(k => k.Time).ToArray();
        _times = sorted.Select(k => k.Time).ToArray();
        _values = sorted.Select(k => k.Position).ToArray();
        Linear = linear;
    }

    /// <summary>True when segments between keys are straight.</summary>
    public bool Linear { get; }

    /// <summary>Number of keys.</summary>
    public int KeyCount => _times.Length;

    /// <summary>The position at <paramref name="time"/> seconds; outside the keys the end key holds.</summary>
    public Vector3 Evaluate(float time, bool loop)
    {
        if (_times.Length == 0)
        {
            return Vector3.Zero;
        }
        var span = KeySpan.Find(_times, time, loop);
        Vector3 p1 = _values[span.From];
        if (span.IsHeld)
        {
            return p1;
        }
        Vector3 p2 = _values[span.To];
        float t = span.T;
        if (Linear)
        {
            return p1 + (p2 - p1) * t;
        }
        Vector3 p0 = _values[span.Before];
        Vector3 p3 = _values[span.After];
        float t2 = t * t;
        float t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }
}
