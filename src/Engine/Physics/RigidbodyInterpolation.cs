namespace RoomBoxer.Engine.Physics;

/// <summary>Smoothing of a body's drawn pose between physics steps.</summary>
/// <remarks>The pose is written to the transform after each step in every mode; the flag is kept for the renderer to read.</remarks>
public enum RigidbodyInterpolation
{
    /// <summary>No smoothing.</summary>
    None,

    /// <summary>Draw between the last two simulated poses.</summary>
    Interpolate,

    /// <summary>Draw ahead of the last simulated pose.</summary>
    Extrapolate,
}
