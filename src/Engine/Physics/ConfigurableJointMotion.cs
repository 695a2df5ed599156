namespace RoomBoxer.Engine.Physics;

/// <summary>Freedom of one axis of a <see cref="ConfigurableJoint"/>.</summary>
public enum ConfigurableJointMotion
{
    /// <summary>No motion along or about the axis.</summary>
    Locked,

    /// <summary>Motion within the axis's limit.</summary>
    Limited,

    /// <summary>Free motion.</summary>
    Free,
}
