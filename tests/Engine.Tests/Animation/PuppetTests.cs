/*
 * Tests the physical puppet, whose muscle bodies follow the bones of an animated character.
 * Standing builds the floor, rig, puppet and animator, and returns them in a Fixture. The tests
 * then change the mode, weights or state, or hit a body, step the scene and compare the bodies
 * with their target bones. Losing balance leads from Puppet to Unpinned, then GetUp and back to
 * Puppet, and one test follows that whole round.
 */
using System.Numerics;
using RoomBoxer.Engine.Animation;
using RoomBoxer.Engine.Animation.Ragdoll;
using RoomBoxer.Engine.Animation.Rig;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Mathematics;
using RoomBoxer.Engine.Physics;

namespace RoomBoxer.Engine.Tests.Animation;

public class PuppetTests
{
    private const float Frame = 1f / 90f;

    internal sealed class Fixture
    {
        public required Scene Scene { get; init; }
        public required HumanoidRig Rig { get; init; }
        public required Animator Animator { get; init; }
        public required PuppetMaster Puppet { get; init; }
        public required BehaviourPuppet Behaviour { get; init; }

        /// <summary>
        /// The largest distance in metres between a muscle's body and the bone it follows. One
        /// stray limb is enough to raise it, where an average would hide it.
        /// </summary>
        public float WorstOffset() => Puppet.Muscles.Max(m => Vector3.Distance(m.Body.Transform.Position, m.Target.Position));
    }

    // a character standing with its arms swinging, on a floor, with get-up states that lead back to standing
    internal static Fixture Standing()
    {
        var scene = new Scene();
        // Physics advances by the same amount as the test's frame, so the two stay in step.
        scene.Time.FixedDeltaTime = Frame;
        var floor = scene.CreateObject("Floor");
        // The box is 1 m thick, so its centre at -0.5 puts the top of the floor at height 0.
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(20f, 1f, 20f);

        var root = scene.CreateObject("Dummy");
        var rig = HumanoidRigBuilder.Build(root.Transform);
        var puppet = HumanoidPuppetBuilder.Build(rig);

        // Turns the left arm 70° about z; the conjugate used for the right arm is the opposite
        // turn. The left arm then swings 30° about y and is back at its first key after 2 s, so
        // the loop has no jump.
        var arms = Rotation.Euler(0f, 0f, 70f);
        var stand = new AnimationClip("stand", 2f, true)
            .SetRotation("LeftUpperArm", (0f, arms), (1f, Rotation.Euler(0f, 30f, 70f)), (2f, arms))
            .SetRotation("RightUpperArm", (0f, Quaternion.Conjugate(arms)), (2f, Quaternion.Conjugate(arms)));
        var getUp = new AnimationClip("get up", 1f).SetRotation("Hips", (0f, Rotation.Euler(-80f, 0f, 0f)), (1f, Quaternion.Identity));
        var controller = new AnimatorController("Dummy");
        var layer = controller.AddLayer("Base");
        layer.AddState("Stand", stand);
        // The tests expect the puppet to play one of these two states by name when it gets up.
        // Each leads to Stand after its clip has played once, so the animation ends upright again.
        layer.AddState("Get Up Front", getUp).AddTransition("Stand").AtExitTime(1f).Fade(0.1f);
        layer.AddState("Get Up Back", getUp).AddTransition("Stand").AtExitTime(1f).Fade(0.1f);
        var animator = root.AddComponent<Animator>();
        animator.Controller = controller;
        return new Fixture { Scene = scene, Rig = rig, Animator = animator, Puppet = puppet, Behaviour = root.GetComponent<BehaviourPuppet>()! };
    }

    [Fact]
    public void KinematicModeFollowsTheAnimationExactly()
    {
        var f = Standing();
        f.Puppet.Mode = PuppetMode.Kinematic;
        for (int i = 0; i < 60; i++)
        {
            f.Scene.Step(Frame);
            // Checked on each frame, not just at the end, because kinematic bodies are placed on
            // the bones and must not lag even while the arm swings.
            Assert.True(f.WorstOffset() < 1e-4f);
            foreach (var m in f.Puppet.Muscles)
            {
                Assert.True(Rotation.Angle(m.Body.Transform.Rotation, m.Target.Rotation) < 0.05f, m.Name);
            }
        }
        Assert.All(f.Puppet.Muscles, m => Assert.True(m.Body.IsKinematic));
    }

    [Fact]
    public void ActiveModeStaysCloseToTheAnimation()
    {
        var f = Standing();
        // 3 s covers one and a half loops of the stand clip. The bodies are driven by physics here
        // and trail their bones a little, hence limits of 6 cm and 12° instead of an exact match.
        f.Scene.RunSeconds(3f, Frame);
        Assert.Equal(BehaviourPuppetState.Puppet, f.Behaviour.State);
        Assert.True(f.WorstOffset() < 0.06f, $"worst body is {f.WorstOffset():F3} m off its bone");
        foreach (var m in f.Puppet.Muscles)
        {
            Assert.True(Rotation.Angle(m.Body.Transform.Rotation, m.Target.Rotation) < 12f, $"{m.Name} is {Rotation.Angle(m.Body.Transform.Rotation, m.Target.Rotation):F1}° off");
        }
    }

    [Fact]
    public void AStrongImpulseUnpinsThePuppetAndItGetsUpAgain()
    {
        var f = Standing();
        int lost = 0;
        int regained = 0;
        f.Behaviour.OnLoseBalance.AddListener(() => lost++);
        f.Behaviour.OnRegainBalance.AddListener(() => regained++);
        f.Scene.RunSeconds(1f, Frame);

        var chest = f.Puppet.Muscles.First(m => m.Name == "Chest").Body;
        // An impulse changes the chest's velocity at once, without regard to frame length, and
        // pushes it backwards along -z.
        chest.AddForce(new Vector3(0f, 0f, -400f), ForceMode.Impulse);
        // 60 frames allow 0.67 s for losing balance; the 600 used below allow 6.7 s for each later
        // stage.
        Assert.True(f.Scene.RunUntil(() => f.Behaviour.State == BehaviourPuppetState.Unpinned, 60, Frame), "the hit knocks it loose");
        Assert.Equal(1, lost);
        Assert.True(f.Scene.RunUntil(() => f.Behaviour.State == BehaviourPuppetState.GetUp, 600, Frame), "it starts to get up once it lies still");
        // Which of the two plays may depend on how the body came to lie, so either is accepted.
        Assert.True(f.Animator.GetCurrentAnimatorStateInfo(0).IsName("Get Up Front") || f.Animator.GetCurrentAnimatorStateInfo(0).IsName("Get Up Back"));
        Assert.True(f.Scene.RunUntil(() => f.Behaviour.State == BehaviourPuppetState.Puppet, 600, Frame), "it finishes getting up");
        Assert.Equal(1, regained);
        f.Scene.RunSeconds(1f, Frame);
        Assert.True(f.WorstOffset() < 0.1f, $"standing again, worst body {f.WorstOffset():F3} m off");
    }

    [Fact]
    public void WeightsAreReadableAndWritableAndDeathKeepsThePinsOff()
    {
        var f = Standing();
        f.Puppet.PinWeight = 0.4f;
        f.Puppet.MuscleWeight = 2f;
        // A muscle weight of 2 reads back as 1: it is clamped on the way in or out.
        Assert.Equal((0.4f, 1f), (f.Puppet.PinWeight, f.Puppet.MuscleWeight));
        f.Puppet.State = PuppetState.Dead;
        // Writing a pin weight to a dead puppet has no visible effect, as it still reads 0. The
        // behaviour also ends up unpinned.
        f.Puppet.PinWeight = 1f;
        Assert.Equal(0f, f.Puppet.PinWeight);
        f.Scene.RunSeconds(0.5f, Frame);
        Assert.Equal(BehaviourPuppetState.Unpinned, f.Behaviour.State);
    }
}
