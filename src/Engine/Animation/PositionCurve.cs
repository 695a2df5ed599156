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
        int n = _times.Length;
        if (n == 0)
        {
            return Vector3.Zero;
        }
        if (n == 1 || time <= _times[0])
        {
            return _values[0];
        }
        if (time >= _times[n - 1])
        {
            return _values[n - 1];
        }
        int i = 0;
        while (time >= _times[i + 1])
        {
            i++;
        }
        float t = (time - _times[i]) / (_times[i + 1] - _times[i]);
        Vector3 p1 = _values[i];
        Vector3 p2 = _values[i + 1];
        if (Linear)
        {
            return p1 + (p2 - p1) * t;
        }
        Vector3 p0 = i > 0 ? _values[i - 1] : (loop && n > 2 ? _values[n - 2] : p1);
        Vector3 p3 = i + 2 < n ? _values[i + 2] : (loop && n > 2 ? _values[1] : p2);
        float t2 = t * t;
        float t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }
}
