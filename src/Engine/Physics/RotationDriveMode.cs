namespace RoomBoxer.Engine.Physics;

/// <summary>How a <see cref="ConfigurableJoint"/> drives its rotation.</summary>
public enum RotationDriveMode
{
    /// <summary>Separate twist and swing drives; not simulated by this engine (the rotation is not driven).</summary>
    XYAndZ,

    /// <summary>One drive along the shortest arc to the target rotation (<see cref="ConfigurableJoint.SlerpDrive"/>).</summary>
    Slerp,
}
