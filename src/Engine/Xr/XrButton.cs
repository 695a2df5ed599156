namespace RoomBoxer.Engine.Xr;

/// <summary>Controller buttons; values can be combined. "Primary" is the left controller's, "Secondary" the right's.</summary>
[Flags]
public enum XrButton
{
    /// <summary>No button.</summary>
    None = 0,

    /// <summary>A, on the right controller.</summary>
    One = 1,

    /// <summary>B, on the right controller.</summary>
    Two = 2,

    /// <summary>X, on the left controller.</summary>
    Three = 4,

    /// <summary>Y, on the left controller.</summary>
    Four = 8,

    /// <summary>The menu (start) button, on the left controller.</summary>
    Start = 0x100,

    /// <summary>Left index trigger pressed past half way.</summary>
    PrimaryIndexTrigger = 0x2000,

    /// <summary>Left hand (grip) trigger pressed past half way.</summary>
    PrimaryHandTrigger = 0x4000,

    /// <summary>Left thumbstick clicked.</summary>
    PrimaryThumbstick = 0x8000,

    /// <summary>Right index trigger pressed past half way.</summary>
    SecondaryIndexTrigger = 0x20000,

    /// <summary>Right hand (grip) trigger pressed past half way.</summary>
    SecondaryHandTrigger = 0x40000,

    /// <summary>Right thumbstick clicked.</summary>
    SecondaryThumbstick = 0x80000,
}
