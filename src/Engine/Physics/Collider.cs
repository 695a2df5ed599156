using RoomBoxer.Engine.Core;

namespace RoomBoxer.Engine.Physics;

/// <summary>A shape that takes part in contacts, triggers and queries.</summary>
public abstract class Collider : Component
{
}
