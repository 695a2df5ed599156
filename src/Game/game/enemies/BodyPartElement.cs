using RoomBoxer.Engine.Physics;

namespace RoomBoxer.Game.Enemies;

/// <summary>One body area of an enemy: which area it is and its trigger (whose object carries the hit dispatcher).</summary>
public record struct BodyPartElement(BodyParts.HitPart BodyPart, Collider Trigger);
