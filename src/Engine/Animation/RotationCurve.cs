using System.Numerics;

namespace RoomBoxer.Engine.Animation;

/// <summary>
/// Keyed rotations over time, sampled with a smooth (Catmull-Rom) path through the keys.
/// </summary>
/// <remarks>Keys are kept sorted by time. Sampling never allocates.</remarks>
public sealed class RotationCurve
{
    private readonly float[] _times;
    private readonly Quaternion[] _values;

    /// <summary>Makes a curve from keys; unsorted keys are sorted, each rotation is normalized.</summary>
    public RotationCurve(params (float Time, Quaternion Rotation)[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        var sorted = keys.OrderBy(k => k.Time).ToArray();
        _times = sorted.Select(k => k.Time).ToArray();
        _values = sorted.Select(k => Mathematics.Rotation.Normalize(k.Rotation)).ToArray();
        // neighbouring keys on the same hemisphere keep the path from taking the long way round
        for (int i = 1; i < _values.Length; i++)
        {
            if (Quaternion.Dot(_values[i - 1], _values[i]) < 0f)
            {
                _values[i] = -_values[i];
            }
        }
    }

    /// <summary>Number of keys.</summary>
    public int KeyCount => _times.Length;

    /// <summary>Time of the last key in seconds (0 without keys).</summary>
    public float EndTime => _times.Length == 0 ? 0f : _times[^1];

    /// <summary>The rotation at <paramref name="time"/> seconds; before the first or after the last key the end key holds.</summary>
    /// <param name="time">Seconds into the clip.</param>
    /// <param name="loop">True when the clip loops, so the path runs smoothly through its end back to its start.</param>
    public Quaternion Evaluate(float time, bool loop)
    {
        if (_times.Length == 0)
        {
            return Quaternion.Identity;
        }
        var span = KeySpan.Find(_times, time, loop);
        Quaternion p1 = _values[span.From];
        if (span.IsHeld)
        {
            return p1;
        }
        Quaternion p2 = _values[span.To];
        float t = span.T;
        Quaternion p0 = _values[span.Before];
        Quaternion p3 = _values[span.After];
        if (Quaternion.Dot(p0, p1) < 0f)
        {
            p0 = -p0;
        }
        if (Quaternion.Dot(p3, p2) < 0f)
        {
            p3 = -p3;
        }
        var q = CatmullRom(p0, p1, p2, p3, t);
        return Mathematics.Rotation.Normalize(q);
    }

    private static Quaternion CatmullRom(Quaternion p0, Quaternion p1, Quaternion p2, Quaternion p3, float t)
    {
        float t2 = t * t;
        float t3 = t2 * t;
        float a = -0.5f * t3 + t2 - 0.5f * t;
        float b = 1.5f * t3 - 2.5f * t2 + 1f;
        float c = -1.5f * t3 + 2f * t2 + 0.5f * t;
        float d = 0.5f * t3 - 0.5f * t2;
        return new Quaternion(
            a * p0.X + b * p1.X + c * p2.X + d * p3.X,
            a * p0.Y + b * p1.Y + c * p2.Y + d * p3.Y,
            a * p0.Z + b * p1.Z + c * p2.Z + d * p3.Z,
            a * p0.W + b * p1.W + c * p2.W + d * p3.W);
    }
}
