namespace RoomBoxer.Engine.Mathematics;

/// <summary>How a <see cref="Gradient"/> fills the space between keys.</summary>
public enum GradientMode
{
    /// <summary>Interpolate linearly between neighbouring keys.</summary>
    Blend = 0,

    /// <summary>Hold each key's value from the previous key's time up to its own time (steps, no blending).</summary>
    Fixed = 1,
}
