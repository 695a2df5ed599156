using System.Numerics;
using Playspace;
using RoomBoxer.Engine.Animation;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Mathematics;
using RoomBoxer.Engine.Physics;
using RoomBoxer.Engine.Tweening;

namespace RoomBoxer.Game.Enemies;

/// <summary>While its state plays, watches for the floor under the character and, the first time it is there, spawns the landing effect.</summary>
public sealed class JumpingFloorFinder : StateMachineBehaviour
{
    /// <summary>Layers of the floor.</summary>
    public LayerMask FloorLayer { get; set; } = LayerMask.Everything;

    /// <summary>Extra ray length in metres.</summary>
    public float HeightCheck { get; set; } = 1f;

    /// <summary>The landing effect (it removes itself).</summary>
    public Template? LandingParticles { get; set; }

    /// <summary>True once the hook has fired; only a reuse of the character resets it.</summary>
    public bool Done { get; private set; }

    /// <inheritdoc />
    protected internal override void OnReused() => Done = false;

    /// <inheritdoc />
    public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        if (Done)
        {
            return;
        }
        var t = animator.Transform;
        var world = animator.Scene.GetSystem<PhysicsWorld>();
        if (!world.Raycast(t.Position + Vector3.UnitY, -t.Up, out _, HeightCheck + 1f, FloorLayer.Value, QueryTriggerInteraction.Ignore))
        {
            return;
        }
        Done = true;
        if (LandingParticles is null)
        {
            return;
        }
        var ring = animator.Scene.Instantiate(LandingParticles, t.Position.XZProject(), Quaternion.Identity);
        ring.Transform.LocalScale = Vector3.Zero;
        Tweens.Scale(ring.Transform, 3f, 1f).SetEase(Ease.Flash);
    }
}
