namespace RoomBoxer.Engine.Physics;

/// <summary>Angle range of a hinge in degrees, measured from the pose the joint was built in.</summary>
/// <param name="Min">Lowest angle, −180 to 0.</param>
/// <param name="Max">Highest angle, 0 to 180.</param>
public readonly record struct JointLimits(float Min, float Max);
