using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Physics;
using TovikGames.TovikAISystem.Shared;

namespace TovikGames.TovikAISystem.Systems.Addons;

/// <summary>Hands what the object touches (contacts, trigger overlaps or both) to its damage dealer.</summary>
public sealed class CollisonDamageDetector : Component
{
    // the package keeps its own lower-case type names, which the compiler warns may become keywords
#pragma warning disable CS8981
    /// <summary>Which physics events count.</summary>
    public enum dmode
    {
        collision = 0,
        trigger = 1,
        both = 2,
    }
#pragma warning restore CS8981

    public dmode detectionMode = dmode.collision;
    public damageDetection type = new();

    protected internal override void OnCreated()
    {
        if (!type.hasExecution())
        {
            Log.Error("no execution method selected in type in collision Damage Detector");
        }
    }

    protected internal override void OnContactBegin(Collision collision)
    {
        if (detectionMode != dmode.trigger && collision.Collider is { } other)
        {
            type.filter(other, Transform.Position);
        }
    }

    protected internal override void OnTriggerEnter(Collider other)
    {
        if (detectionMode != dmode.collision)
        {
            type.filter(other, Transform.Position);
        }
    }
}
