using System.Numerics;
using RoomBoxer.Engine.Core;

namespace TovikGames.TovikAISystem.Systems.Addons;

/// <summary>Marks one transform, such as a fist, as dangerous while a strike with it is under way.</summary>
public sealed class TransformDangerTracker : Component
{
    public Transform? center;
    public bool dangerousOnStart;
    public bool dangerous;

    protected internal override void OnCreated()
    {
        center ??= Transform;
        if (dangerousOnStart)
        {
            dangerous = true;
        }
    }

    public void enable() => dangerous = true;

    public void disable() => dangerous = false;

    public bool isDangerous() => dangerous;

    public Vector3 getPos() => (center ?? Transform).Position;
}
