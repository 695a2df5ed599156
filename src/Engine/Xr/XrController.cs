namespace RoomBoxer.Engine.Xr;

/// <summary>Which controllers (or tracked hands) a query or a vibration addresses; values can be combined.</summary>
[Flags]
public enum XrController
{
    /// <summary>No controller.</summary>
    None = 0,

    /// <summary>The left touch controller.</summary>
    LTouch = 1,

    /// <summary>The right touch controller.</summary>
    RTouch = 2,

    /// <summary>Both touch controllers.</summary>
    Touch = LTouch | RTouch,

    /// <summary>The tracked left hand (also addresses the left controller's vibration).</summary>
    LHand = 32,

    /// <summary>The tracked right hand (also addresses the right controller's vibration).</summary>
    RHand = 64,

    /// <summary>Both tracked hands.</summary>
    Hands = LHand | RHand,

    /// <summary>Whatever is in use: the controllers, or the hands while hand tracking is on.</summary>
    Active = 1 << 30,

    /// <summary>Every controller and hand.</summary>
    All = LTouch | RTouch | LHand | RHand | Active,
}
