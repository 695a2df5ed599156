namespace RoomBoxer.Engine.Mathematics;

/// <summary>
/// A colour ramp over t in [0, 1] made of colour keys and, separately, alpha keys.
/// </summary>
/// <remarks>Keys are kept sorted by time. With no colour keys the colour is white; with no alpha keys alpha is 1.
/// Before the first key and after the last the end key's value holds.</remarks>
public sealed class Gradient
{
    private GradientColorKey[] _colorKeys;
    private GradientAlphaKey[] _alphaKeys;

    /// <summary>A white, opaque gradient (keys white at 0 and 1, alpha 1 at 0 and 1).</summary>
    public Gradient()
        : this([new GradientColorKey(Color.White, 0f), new GradientColorKey(Color.White, 1f)],
               [new GradientAlphaKey(1f, 0f), new GradientAlphaKey(1f, 1f)])
    {
    }

    /// <summary>A gradient with the given keys (copied and sorted by time; times are clamped to [0, 1]).</summary>
    public Gradient(IEnumerable<GradientColorKey> colorKeys, IEnumerable<GradientAlphaKey> alphaKeys)
    {
        _colorKeys = [];
        _alphaKeys = [];
        SetKeys(colorKeys, alphaKeys);
    }

    /// <summary>Blend between keys or step from key to key.</summary>
    public GradientMode Mode { get; set; } = GradientMode.Blend;

    /// <summary>The colour keys, sorted by time.</summary>
    public IReadOnlyList<GradientColorKey> ColorKeys => _colorKeys;

    /// <summary>The alpha keys, sorted by time.</summary>
    public IReadOnlyList<GradientAlphaKey> AlphaKeys => _alphaKeys;

    /// <summary>Replaces all keys (copied and sorted by time; times are clamped to [0, 1]).</summary>
    /// <exception cref="ArgumentNullException">Either list is null.</exception>
    public void SetKeys(IEnumerable<GradientColorKey> colorKeys, IEnumerable<GradientAlphaKey> alphaKeys)
    {
        ArgumentNullException.ThrowIfNull(colorKeys);
        ArgumentNullException.ThrowIfNull(alphaKeys);
        // a stable sort keeps the given order of keys that share a time
        _colorKeys = colorKeys.Select(k => k with { Time = Scalar.Clamp01(k.Time) }).OrderBy(k => k.Time).ToArray();
        _alphaKeys = alphaKeys.Select(k => k with { Time = Scalar.Clamp01(k.Time) }).OrderBy(k => k.Time).ToArray();
    }

    /// <summary>The colour at <paramref name="t"/> (clamped to [0, 1]).</summary>
    public Color Evaluate(float t)
    {
        t = Scalar.Clamp01(t);
        Color color = EvaluateColor(t);
        color.a = EvaluateAlpha(t);
        return color;
    }

    private Color EvaluateColor(float t)
    {
        GradientColorKey[] keys = _colorKeys;
        if (keys.Length == 0)
        {
            return Color.White;
        }
        int next = 0;
        while (next < keys.Length && keys[next].Time < t)
        {
            next++;
        }
        if (next == 0)
        {
            return keys[0].Color;
        }
        if (next == keys.Length)
        {
            return keys[^1].Color;
        }
        if (Mode == GradientMode.Fixed)
        {
            return keys[next].Color;
        }
        GradientColorKey before = keys[next - 1];
        GradientColorKey after = keys[next];
        return Color.Lerp(before.Color, after.Color, Scalar.InverseLerp(before.Time, after.Time, t));
    }

    private float EvaluateAlpha(float t)
    {
        GradientAlphaKey[] keys = _alphaKeys;
        if (keys.Length == 0)
        {
            return 1f;
        }
        int next = 0;
        while (next < keys.Length && keys[next].Time < t)
        {
            next++;
        }
        if (next == 0)
        {
            return keys[0].Alpha;
        }
        if (next == keys.Length)
        {
            return keys[^1].Alpha;
        }
        if (Mode == GradientMode.Fixed)
        {
            return keys[next].Alpha;
        }
        GradientAlphaKey before = keys[next - 1];
        GradientAlphaKey after = keys[next];
        return Scalar.Lerp(before.Alpha, after.Alpha, Scalar.InverseLerp(before.Time, after.Time, t));
    }
}
