namespace RoomBoxer.Engine.Physics;

/// <summary>How a force or torque passed to a <see cref="Rigidbody"/> is applied.</summary>
public enum ForceMode
{
    /// <summary>A continuous force (N or N·m), applied over the coming physics step; depends on mass.</summary>
    Force,

    /// <summary>A continuous acceleration (m/s² or rad/s²) over the coming step; ignores mass.</summary>
    Acceleration,

    /// <summary>An instant impulse (N·s or N·m·s); depends on mass.</summary>
    Impulse,

    /// <summary>An instant change of velocity (m/s or rad/s); ignores mass.</summary>
    VelocityChange,
}
