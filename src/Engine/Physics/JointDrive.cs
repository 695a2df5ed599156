namespace RoomBoxer.Engine.Physics;

/// <summary>A spring-damper drive of a configurable joint.</summary>
/// <param name="PositionSpring">Torque per radian of error (N·m/rad); 0 disables the spring.</param>
/// <param name="PositionDamper">Torque per rad/s of relative angular velocity (N·m·s/rad).</param>
/// <param name="MaximumForce">Largest torque the drive applies (N·m); <see cref="float.MaxValue"/> for no limit.</param>
/// <remarks>The drive is integrated implicitly, so very stiff springs (10⁵ and more on a 1 kg hand) stay stable and reach the target in about one step.</remarks>
public readonly record struct JointDrive(float PositionSpring, float PositionDamper, float MaximumForce);
