namespace RoomBoxer.Engine.Xr;

/// <summary>Analogue triggers, 0 (released) to 1 (fully pressed). "Primary" is the left controller's, "Secondary" the right's.</summary>
public enum XrAxis1D
{
    /// <summary>No axis (always 0).</summary>
    None = 0,

    /// <summary>Left index trigger.</summary>
    PrimaryIndexTrigger = 1,

    /// <summary>Right index trigger.</summary>
    SecondaryIndexTrigger = 2,

    /// <summary>Left hand (grip) trigger.</summary>
    PrimaryHandTrigger = 4,

    /// <summary>Right hand (grip) trigger.</summary>
    SecondaryHandTrigger = 8,
}
