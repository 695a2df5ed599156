namespace RoomBoxer.Engine.Mathematics;

/// <summary>A key of a <see cref="Curve"/>: a value at a time with the slopes arriving at and leaving it.</summary>
/// <remarks>Tangents are slopes in value per time unit; an infinite tangent makes the segment a step. Weights
/// (0 to 1, a fraction of the segment's duration) stretch a tangent's pull the way a Bézier handle does; they are
/// only used on the sides named by <see cref="WeightedMode"/>, and 1/3 is the neutral weight.</remarks>
public readonly record struct Keyframe
{
    /// <summary>The neutral tangent weight: a weighted segment with it equals the plain Hermite segment.</summary>
    public const float DefaultWeight = 1f / 3f;

    /// <summary>A key with the given tangents (flat by default) and no weights.</summary>
    public Keyframe(float time, float value, float inTangent = 0f, float outTangent = 0f)
    {
        Time = time;
        Value = value;
        InTangent = inTangent;
        OutTangent = outTangent;
        InWeight = DefaultWeight;
        OutWeight = DefaultWeight;
        WeightedMode = KeyframeWeightedMode.None;
    }

    /// <summary>A key with tangents and both weights in use.</summary>
    public Keyframe(float time, float value, float inTangent, float outTangent, float inWeight, float outWeight)
        : this(time, value, inTangent, outTangent)
    {
        InWeight = inWeight;
        OutWeight = outWeight;
        WeightedMode = KeyframeWeightedMode.Both;
    }

    /// <summary>When, in the curve's time units (usually seconds or a 0–1 fraction).</summary>
    public float Time { get; init; }

    /// <summary>The curve's value at <see cref="Time"/>.</summary>
    public float Value { get; init; }

    /// <summary>Slope arriving from the previous key.</summary>
    public float InTangent { get; init; }

    /// <summary>Slope leaving towards the next key.</summary>
    public float OutTangent { get; init; }

    /// <summary>Weight of the in tangent, as a fraction of the previous segment's duration.</summary>
    public float InWeight { get; init; }

    /// <summary>Weight of the out tangent, as a fraction of the next segment's duration.</summary>
    public float OutWeight { get; init; }

    /// <summary>Which of the two weights are used.</summary>
    public KeyframeWeightedMode WeightedMode { get; init; }

    internal float EffectiveInWeight =>
        (WeightedMode & KeyframeWeightedMode.In) != 0 ? Scalar.Clamp01(InWeight) : DefaultWeight;

    internal float EffectiveOutWeight =>
        (WeightedMode & KeyframeWeightedMode.Out) != 0 ? Scalar.Clamp01(OutWeight) : DefaultWeight;
}
