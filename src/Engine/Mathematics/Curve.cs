namespace RoomBoxer.Engine.Mathematics;

/// <summary>
/// A keyed float curve: cubic Hermite segments between <see cref="Keyframe"/>s sorted by time (Bézier segments where
/// keys carry tangent weights).
/// </summary>
/// <remarks>An empty curve evaluates to 0 and a single key to its value everywhere. Outside the keys the curve holds
/// the end values unless <see cref="PreWrapMode"/> or <see cref="PostWrapMode"/> repeat it.</remarks>
public sealed class Curve
{
    private readonly List<Keyframe> _keys = [];

    /// <summary>A curve through <paramref name="keys"/> (sorted by time; of keys sharing a time the first is kept).</summary>
    public Curve(params Keyframe[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        foreach (Keyframe key in keys)
        {
            AddKey(key);
        }
    }

    /// <summary>The keys, sorted by time.</summary>
    public IReadOnlyList<Keyframe> Keys => _keys;

    /// <summary>The number of keys.</summary>
    public int Length => _keys.Count;

    /// <summary>The key at <paramref name="index"/>.</summary>
    public Keyframe this[int index] => _keys[index];

    /// <summary>Behaviour before the first key.</summary>
    public CurveWrapMode PreWrapMode { get; set; } = CurveWrapMode.Clamp;

    /// <summary>Behaviour after the last key.</summary>
    public CurveWrapMode PostWrapMode { get; set; } = CurveWrapMode.Clamp;

    /// <summary>A straight line from (t0, v0) to (t1, v1); equal times give a single key (t0, v0).</summary>
    public static Curve Linear(float t0, float v0, float t1, float v1)
    {
        if (t0 == t1)
        {
            return new Curve(new Keyframe(t0, v0));
        }
        float slope = (v1 - v0) / (t1 - t0);
        return new Curve(new Keyframe(t0, v0, slope, slope), new Keyframe(t1, v1, slope, slope));
    }

    /// <summary>The value <paramref name="value"/> from t0 to t1.</summary>
    public static Curve Constant(float t0, float t1, float value) =>
        new(new Keyframe(t0, value), new Keyframe(t1, value));

    /// <summary>An S-shaped ease from (t0, v0) to (t1, v1) with flat ends; equal times give a single key (t0, v0).</summary>
    public static Curve EaseInOut(float t0, float v0, float t1, float v1) =>
        t0 == t1 ? new Curve(new Keyframe(t0, v0)) : new Curve(new Keyframe(t0, v0), new Keyframe(t1, v1));

    /// <summary>Adds a key in time order; returns its index, or -1 when a key already has that time (nothing is added).</summary>
    /// <exception cref="ArgumentException">The key's time is not finite.</exception>
    public int AddKey(Keyframe key)
    {
        if (!float.IsFinite(key.Time))
        {
            throw new ArgumentException($"A curve key needs a finite time, not {key.Time}.", nameof(key));
        }
        int index = FindInsertIndex(key.Time);
        if (index < _keys.Count && _keys[index].Time == key.Time)
        {
            return -1;
        }
        _keys.Insert(index, key);
        return index;
    }

    /// <summary>Adds a key with flat tangents; see <see cref="AddKey(Keyframe)"/>.</summary>
    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    /// <summary>Removes the key at <paramref name="index"/>.</summary>
    /// <exception cref="ArgumentOutOfRangeException">No key has that index.</exception>
    public void RemoveKey(int index) => _keys.RemoveAt(index);

    /// <summary>Replaces the key at <paramref name="index"/>, keeping time order, and returns its new index;
    /// when another key already has the new time the curve stays as it was and the result is -1.</summary>
    /// <exception cref="ArgumentOutOfRangeException">No key has that index.</exception>
    public int MoveKey(int index, Keyframe key)
    {
        Keyframe old = _keys[index];
        _keys.RemoveAt(index);
        int added = AddKey(key);
        if (added < 0)
        {
            _keys.Insert(index, old);
        }
        return added;
    }

    /// <summary>The curve's value at <paramref name="time"/>.</summary>
    public float Evaluate(float time)
    {
        int count = _keys.Count;
        if (count == 0)
        {
            return 0f;
        }
        Keyframe first = _keys[0];
        Keyframe last = _keys[count - 1];
        if (count == 1 || float.IsNaN(time))
        {
            return first.Value;
        }
        float span = last.Time - first.Time;
        if (time < first.Time)
        {
            time = Wrap(PreWrapMode, time, first.Time, span);
        }
        else if (time > last.Time)
        {
            time = Wrap(PostWrapMode, time, first.Time, span);
        }
        if (time <= first.Time)
        {
            return first.Value;
        }
        if (time >= last.Time)
        {
            return last.Value;
        }
        int next = FindInsertIndex(time);
        if (next < count && _keys[next].Time == time)
        {
            return _keys[next].Value;
        }
        return Segment(_keys[next - 1], _keys[next], time);
    }

    private static float Wrap(CurveWrapMode mode, float time, float start, float span) => mode switch
    {
        CurveWrapMode.Loop => start + Scalar.Repeat(time - start, span),
        CurveWrapMode.PingPong => start + Scalar.PingPong(time - start, span),
        _ => time,
    };

    private static float Segment(Keyframe k0, Keyframe k1, float time)
    {
        float m0 = k0.OutTangent;
        float m1 = k1.InTangent;
        if (float.IsInfinity(m0) || float.IsInfinity(m1))
        {
            return k0.Value;
        }
        float dt = k1.Time - k0.Time;
        float u = (time - k0.Time) / dt;
        float w0 = k0.EffectiveOutWeight;
        float w1 = k1.EffectiveInWeight;
        if (w0 == Keyframe.DefaultWeight && w1 == Keyframe.DefaultWeight)
        {
            return Hermite(k0.Value, dt * m0, k1.Value, dt * m1, u);
        }
        // weighted: a cubic Bézier in (time, value) whose handles reach w0 and w1 of the way along the segment
        float s = SolveBezierTime(w0, 1f - w1, u);
        float v1 = k0.Value + w0 * dt * m0;
        float v2 = k1.Value - w1 * dt * m1;
        return Bezier(k0.Value, v1, v2, k1.Value, s);
    }

    private static float Hermite(float p0, float m0, float p1, float m1, float s)
    {
        float s2 = s * s;
        float s3 = s2 * s;
        return (2f * s3 - 3f * s2 + 1f) * p0 + (s3 - 2f * s2 + s) * m0 + (-2f * s3 + 3f * s2) * p1 + (s3 - s2) * m1;
    }

    private static float Bezier(float p0, float p1, float p2, float p3, float s)
    {
        float r = 1f - s;
        return r * r * r * p0 + 3f * r * r * s * p1 + 3f * r * s * s * p2 + s * s * s * p3;
    }

    // the Bézier parameter whose time coordinate (control times 0, c1, c2, 1 with c1, c2 in [0, 1]) is u;
    // that coordinate never decreases, so bisection always converges and Newton steps speed it up
    private static float SolveBezierTime(float c1, float c2, float u)
    {
        float low = 0f;
        float high = 1f;
        float s = u;
        for (int i = 0; i < 32; i++)
        {
            float x = Bezier(0f, c1, c2, 1f, s) - u;
            if (MathF.Abs(x) < 1e-6f)
            {
                break;
            }
            if (x > 0f)
            {
                high = s;
            }
            else
            {
                low = s;
            }
            float r = 1f - s;
            float slope = 3f * r * r * c1 + 6f * r * s * (c2 - c1) + 3f * s * s * (1f - c2);
            float next = slope > 1e-6f ? s - x / slope : -1f;
            s = next > low && next < high ? next : 0.5f * (low + high);
        }
        return s;
    }

    // index of the first key whose time is not less than the given time
    private int FindInsertIndex(float time)
    {
        int low = 0;
        int high = _keys.Count;
        while (low < high)
        {
            int middle = (low + high) >>> 1;
            if (_keys[middle].Time < time)
            {
                low = middle + 1;
            }
            else
            {
                high = middle;
            }
        }
        return low;
    }
}
