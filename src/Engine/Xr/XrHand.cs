namespace RoomBoxer.Engine.Xr;

/// <summary>One of the two hands (or controllers).</summary>
public enum XrHand
{
    /// <summary>The left hand.</summary>
    Left = 0,

    /// <summary>The right hand.</summary>
    Right = 1,
}
