/*
 * Sends a character through Destroy and Scene.Reuse and checks that nothing of its first life
 * remains. Both tests first push it far from its starting state, then recycle it with Recycle,
 * reuse it and check the reset values before the next step. After that they run a few frames to
 * see that it also behaves like a new one. The ragdoll test borrows its character from
 * PuppetTests.Standing.
 */
using System.Numerics;
using RoomBoxer.Engine.Animation;
using RoomBoxer.Engine.Animation.Ragdoll;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Mathematics;

namespace RoomBoxer.Engine.Tests.Animation;

/// <summary>A character taken from a pool (recycled and reused) starts its animation and its ragdoll as a new one.</summary>
public class ReuseTests
{
    private const float Frame = 1f / 90f;

    /// <summary>
    /// Setting a Recycler makes the scene hand the object over instead of discarding it. The step
    /// after Destroy lets the removal go through, and the same instance must have come back before
    /// it can be reused.
    /// </summary>
    private static SceneObject Recycle(Scene scene, SceneObject root)
    {
        SceneObject? back = null;
        root.Recycler = o => back = o;
        scene.Destroy(root);
        scene.Step(Frame);
        Assert.Same(root, back);
        return root;
    }

    [Fact]
    public void AReusedAnimatorStartsInItsDefaultStateWithDefaultParametersAndItsHooksHearOfIt()
    {
        // "Chosen" defaults to 2, not 0, so the test can tell a return to the declared default
        // from a plain clearing to zero.
        var c = new AnimatorController("Reuse").AddTrigger("Punch").AddInt("Chosen", 2).AddFloat("Forward");
        var layer = c.AddLayer("Base");
        var idle = layer.AddState("Idle", new AnimationClip("idle", 1f, true).SetRotation("Arm", (0f, Quaternion.Identity), (1f, Rotation.Euler(0f, 0f, 10f))));
        // Holds the arm at 90° for 2 s. After the 20 frames below, about 0.22 s, the character is
        // still in Punch and its arm is far from rest when it is recycled.
        var punch = layer.AddState("Punch", new AnimationClip("punch", 2f).SetRotation("Arm", (0f, Rotation.Euler(0f, 0f, 90f)), (2f, Rotation.Euler(0f, 0f, 90f))));
        idle.AddTransition("Punch").When("Punch").Fade(0f);
        idle.AddBehaviour<Hook>();
        var scene = new Scene();
        var root = scene.CreateObject("Character");
        var arm = scene.CreateObject("Arm", root.Transform).Transform;
        // Read before the first step, while no clip has touched the arm yet.
        var rest = arm.LocalRotation;
        var animator = root.AddComponent<Animator>();
        animator.Controller = c;
        scene.Step(Frame);
        animator.SetTrigger("Punch");
        animator.SetInteger("Chosen", 3);
        animator.SetFloat("Forward", 0.7f);
        scene.Run(20, Frame);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Punch"));
        // a trigger left waiting must not fire in the next life
        animator.SetTrigger("Punch");
        var hook = animator.GetBehaviour<Hook>()!;
        Assert.Equal(1, hook.Enters);

        scene.Reuse(Recycle(scene, root), new Vector3(1f, 0f, 0f), Quaternion.Identity);
        // There has been no step since Reuse, so the pose, parameters and trigger must have been
        // reset by that call and not by the next animation frame.
        Assert.Equal(rest, arm.LocalRotation);
        Assert.Equal(1, hook.Reuses);
        Assert.False(animator.IsTriggerSet("Punch"));
        Assert.Equal(2, animator.GetInteger("Chosen"));
        Assert.Equal(0f, animator.GetFloat("Forward"));
        scene.Run(3, Frame);
        var state = animator.GetCurrentAnimatorStateInfo(0);
        Assert.True(state.IsName("Idle"));
        // The default state is entered a second time, so hooks hear of the new life through
        // OnStateEnter as well as OnReused.
        Assert.Equal(2, hook.Enters);
        // Idle lasts 1 s, so normalized time equals seconds and three frames allow at most 0.033.
        Assert.InRange(state.NormalizedTime, 0f, 3 * Frame + 1e-4f);
    }

    [Fact]
    public void AReusedRagdollIsAliveActiveAtFullWeightAndStandsStillWhereItsCharacterNowIs()
    {
        var f = PuppetTests.Standing();
        var root = f.Puppet.SceneObject;
        f.Scene.RunSeconds(0.5f, Frame);
        // This and the next three lines spoil what a new puppet would have: bodies at rest, pins,
        // life and active mode. A value that Reuse missed would show up below.
        f.Puppet.Muscles[1].Body.Velocity = new Vector3(0f, 0f, -6f);
        f.Behaviour.Unpin();
        f.Puppet.State = PuppetState.Dead;
        f.Puppet.Mode = PuppetMode.Kinematic;
        f.Scene.RunSeconds(0.5f, Frame);

        Recycle(f.Scene, root);
        // The ragdoll has to go inactive with its character, or its bodies would stay in the world
        // while the character waits in the pool.
        Assert.False(f.Puppet.RagdollRoot!.ActiveSelf);
        var spot = new Vector3(3f, 0f, 2f);
        f.Scene.Reuse(root, spot, Rotation.Euler(0f, 90f, 0f));
        Assert.Equal((PuppetState.Alive, PuppetMode.Active, 1f, 1f), (f.Puppet.State, f.Puppet.Mode, f.Puppet.EffectivePinWeight, f.Puppet.EffectiveMuscleWeight));
        Assert.Equal(BehaviourPuppetState.Puppet, f.Behaviour.State);
        Assert.All(f.Puppet.Muscles, m => Assert.Equal(1f, m.PinMultiplier));
        Assert.True(f.Puppet.RagdollRoot.ActiveSelf);

        f.Scene.RunSeconds(0.3f, Frame);
        var hips = f.Puppet.Muscles[0].Body;
        // Height is dropped from the comparison, as the hips are well above the spot on the floor.
        Assert.InRange(Vector3.Distance(new Vector3(hips.Position.X, 0f, hips.Position.Z), spot), 0f, 0.2f);
        Assert.All(f.Puppet.Muscles, m => Assert.InRange(m.Body.Velocity.Length(), 0f, 1f));
        // A muscle may have no joint, but where there is one it must have been built again after
        // the ragdoll was switched back on.
        Assert.All(f.Puppet.Muscles, m => Assert.True(m.Joint is null || m.Joint.IsBuilt));
        Assert.InRange(f.WorstOffset(), 0f, 0.1f);
    }

    private sealed class Hook : StateMachineBehaviour
    {
        /// <summary>
        /// Not cleared in OnReused, so the counts run on across both lives: 1 enter before reuse, 2
        /// after.
        /// </summary>
        public int Enters;
        public int Reuses;

        public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Enters++;

        protected internal override void OnReused() => Reuses++;
    }
}
