namespace RoomBoxer.Engine.Physics;

/// <summary>A joint limit: degrees for angular limits, metres for the linear limit.</summary>
/// <param name="Limit">The limit value.</param>
public readonly record struct SoftJointLimit(float Limit);
