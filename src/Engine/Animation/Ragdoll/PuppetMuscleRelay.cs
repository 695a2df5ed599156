using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Physics;

namespace RoomBoxer.Engine.Animation.Ragdoll;

/// <summary>Sits on each puppet body and passes its contacts to the balance behaviour.</summary>
public sealed class PuppetMuscleRelay : Component
{
    /// <summary>The muscle of this body.</summary>
    public PuppetMuscle? Muscle { get; internal set; }

    /// <summary>The behaviour told of contacts, or null.</summary>
    public BehaviourPuppet? Behaviour { get; internal set; }

    /// <inheritdoc />
    protected internal override void OnContactBegin(Collision collision)
    {
        if (Muscle is not null && Behaviour is not null && Behaviour.IsActiveAndEnabled)
        {
            Behaviour.OnMuscleCollision(Muscle, collision);
        }
    }
}
