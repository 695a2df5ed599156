namespace RoomBoxer.Engine.Physics;

/// <summary>A hinge motor: spins the hinge at a target speed with at most the given torque.</summary>
/// <param name="TargetVelocity">Target speed in degrees per second.</param>
/// <param name="Force">Largest torque the motor applies, N·m.</param>
public readonly record struct JointMotor(float TargetVelocity, float Force);
