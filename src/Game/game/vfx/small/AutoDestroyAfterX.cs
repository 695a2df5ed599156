using RoomBoxer.Engine.Core;

namespace RoomBoxer.Game.Vfx;

/// <summary>Removes its object a set time (game time) after each enabling; an earlier removal still applies.</summary>
public sealed class AutoDestroyAfterX : Component
{
    public float Timer { get; set; } = 10f;

    protected internal override void OnEnabled() => Destroy(SceneObject, Math.Max(0f, Timer));
}
