using RoomBoxer.Engine.Physics;

namespace RoomBoxer.Game.Player;

/// <summary>The hit dispatcher of a trigger volume (an enemy's lit body area): trigger enter and exit are its two sides.</summary>
public sealed class TriggerDispatchEvent : HitDispatchEvent
{
    protected internal override void OnTriggerEnter(Collider other) => HandleEnter(other.SceneObject);

    protected internal override void OnTriggerExit(Collider other) => HandleExit(other.SceneObject);
}
