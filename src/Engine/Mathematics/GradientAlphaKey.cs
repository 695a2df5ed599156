namespace RoomBoxer.Engine.Mathematics;

/// <summary>An alpha at a time (0 to 1) of a <see cref="Gradient"/>.</summary>
/// <param name="Alpha">The alpha at this key, 0 to 1.</param>
/// <param name="Time">Where along the gradient, 0 to 1.</param>
public readonly record struct GradientAlphaKey(float Alpha, float Time);
