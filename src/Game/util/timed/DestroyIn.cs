using RoomBoxer.Engine.Core;

namespace TovikGames.Useful;

/// <summary>Removes its object a set time (game time) after it starts.</summary>
public sealed class DestroyIn : Component
{
    public float time = 3f;

    protected internal override void OnStarted() => Destroy(SceneObject, Math.Max(0f, time));
}
