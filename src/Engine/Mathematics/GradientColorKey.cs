namespace RoomBoxer.Engine.Mathematics;

/// <summary>A colour at a time (0 to 1) of a <see cref="Gradient"/>; its alpha is ignored, alpha has its own keys.</summary>
/// <param name="Color">The colour at this key.</param>
/// <param name="Time">Where along the gradient, 0 to 1.</param>
public readonly record struct GradientColorKey(Color Color, float Time);
