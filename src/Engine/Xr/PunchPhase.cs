namespace RoomBoxer.Engine.Xr;

/// <summary>Where a desktop-driven hand is in its punch.</summary>
public enum PunchPhase
{
    /// <summary>At (or moving to) its rest pose: ready or guard.</summary>
    Rest,

    /// <summary>Flying to the aimed point at the punch speed.</summary>
    Out,

    /// <summary>Holding at the aimed point for a moment.</summary>
    Hold,

    /// <summary>Coming back to the rest pose.</summary>
    Back,
}
