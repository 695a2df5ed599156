using System.Numerics;

namespace RoomBoxer.Engine.Animation;

/// <summary>One clip of a <see cref="BlendTree"/> and where it sits in parameter space.</summary>
/// <param name="Clip">The clip.</param>
/// <param name="Threshold">Parameter value of a 1D blend at which this clip plays alone.</param>
/// <param name="Position">Parameter point of a 2D blend at which this clip plays alone.</param>
public sealed record BlendTreeChild(AnimationClip Clip, float Threshold, Vector2 Position);
