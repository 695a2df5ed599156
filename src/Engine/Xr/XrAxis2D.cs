namespace RoomBoxer.Engine.Xr;

/// <summary>Thumbsticks, each axis −1 to 1 (x right, y forward/up).</summary>
public enum XrAxis2D
{
    /// <summary>No axis (always zero).</summary>
    None = 0,

    /// <summary>Left thumbstick.</summary>
    PrimaryThumbstick = 1,

    /// <summary>Right thumbstick.</summary>
    SecondaryThumbstick = 2,
}
