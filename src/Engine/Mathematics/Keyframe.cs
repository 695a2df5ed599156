namespace RoomBoxer.Engine.Mathematics;

/// <summary>A key of a <see cref="Curve"/>: a value at a time with the slopes arriving at and leaving it.</summary>
/// <param name="Time">When, in the curve's time units (usually seconds or a 0–1 fraction).</param>
/// <param name="Value">The curve's value at <paramref name="Time"/>.</param>
/// <param name="InTangent">Slope (value per time unit) arriving from the previous key; infinity makes a step.</param>
/// <param name="OutTangent">Slope (value per time unit) leaving towards the next key; infinity makes a step.</param>
public readonly record struct Keyframe(float Time, float Value, float InTangent = 0f, float OutTangent = 0f);
