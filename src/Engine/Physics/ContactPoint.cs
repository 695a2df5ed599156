using System.Numerics;

namespace RoomBoxer.Engine.Physics;

/// <summary>One point of a contact, seen from the collider that receives the callback.</summary>
/// <param name="Point">World position of the contact, on the other collider's surface.</param>
/// <param name="Normal">Unit normal pointing from the other collider towards this one.</param>
/// <param name="Separation">Distance between the surfaces along the normal; negative while they overlap.</param>
/// <param name="Impulse">Normal impulse (N·s) the solver applied at this point in the last sub-step of the step.</param>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, float Separation, float Impulse);
