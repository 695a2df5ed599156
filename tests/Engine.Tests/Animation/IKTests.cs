/*
 * Checks the aim, limb and look-at solvers on a humanoid rig. Each test builds a fresh scene and
 * rig, adds a solver to the rig's root, gives it bones and a target, steps the scene and measures
 * where the bones ended up. No Animator writes the pose, so the bones start as the builder left
 * them, with the head facing +z, and the expected angles are measured from there.
 */
using System.Numerics;
using RoomBoxer.Engine.Animation.IK;
using RoomBoxer.Engine.Animation.Rig;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Mathematics;

namespace RoomBoxer.Engine.Tests.Animation;

public class IKTests
{
    private static (Scene scene, HumanoidRig rig) Rig()
    {
        var scene = new Scene();
        var root = scene.CreateObject("Boxer");
        return (scene, HumanoidRigBuilder.Build(root.Transform));
    }

    [Theory]
    [InlineData(2f, 1.6f, 3f)]
    [InlineData(-3f, 0.5f, 1f)]
    [InlineData(0.5f, 3f, -2f)]
    public void AimSolverPointsTheAimAxisAtTheTarget(float x, float y, float z)
    {
        var (scene, rig) = Rig();
        var target = scene.CreateObject("Target").Transform;
        target.Position = new Vector3(x, y, z);
        var aim = rig.Root.SceneObject.AddComponent<AimIK>();
        // The bones run from the spine up to the head, whose forward axis is the one measured
        // below.
        aim.Bones = new Transform?[] { rig[HumanBone.Spine], rig[HumanBone.Chest], rig[HumanBone.Neck], rig[HumanBone.Head] };
        aim.Target = target;
        scene.Step(1f / 90f);

        var head = rig[HumanBone.Head];
        // The line to the target is taken from the head's position after solving, since bending
        // the spine moves the head too.
        float error = Vectors.Angle(head.Forward, target.Position - head.Position);
        Assert.True(error < 3f, $"aim is {error}° off");
        // the turn is shared: the spine took part of it
        Assert.True(Rotation.Angle(Quaternion.Identity, rig[HumanBone.Spine].LocalRotation) > 1f);
    }

    [Fact]
    public void AimWeightBlendsAndDoesNotCompoundOverFrames()
    {
        var (scene, rig) = Rig();
        var target = scene.CreateObject("Target").Transform;
        // The target is straight to the side at head height, a turn of 90°, so weight 0.5 must
        // give 45°.
        target.Position = rig[HumanBone.Head].Position + new Vector3(3f, 0f, 0f);
        var aim = rig.Root.SceneObject.AddComponent<AimIK>();
        aim.Bones = new Transform?[] { rig[HumanBone.Head] };
        aim.Target = target;
        aim.Weight = 0.5f;
        // Nothing resets the bones between frames. A solver that started from its own last result
        // would go 45°, 67.5°, 78.75° and so on, and ten frames would bring it close to 90°.
        scene.Run(10, 1f / 90f);
        Assert.Equal(45f, Vectors.Angle(Vector3.UnitZ, rig[HumanBone.Head].Forward), 0);
        // Switching the solver off leaves the bones as they were last solved.
        aim.Enabled = false;
        scene.Step(1f / 90f);
        Assert.Equal(45f, Vectors.Angle(Vector3.UnitZ, rig[HumanBone.Head].Forward), 0);
    }

    [Fact]
    public void LimbSolverPutsTheHandOnTheGoalAndBendsTowardsTheBendGoal()
    {
        var (scene, rig) = Rig();
        var goal = scene.CreateObject("Goal").Transform;
        var shoulder = rig[HumanBone.RightUpperArm].Position;
        // The goal is about 0.38 m from the shoulder. Its rotation matters as well as its place,
        // as the hand has to take on both.
        goal.SetPositionAndRotation(shoulder + new Vector3(0.1f, -0.1f, 0.35f), Rotation.Euler(0f, 0f, 90f));
        var bend = scene.CreateObject("Elbow").Transform;
        // Many elbow positions put the hand on the same goal; this point, below and to the side of
        // the shoulder, decides which one is chosen.
        bend.Position = shoulder + new Vector3(0.3f, -0.5f, 0f);
        var limb = rig.Root.SceneObject.AddComponent<LimbIK>();
        (limb.Bone1, limb.Bone2, limb.Bone3) = (rig[HumanBone.RightUpperArm], rig[HumanBone.RightLowerArm], rig[HumanBone.RightHand]);
        limb.Target = goal;
        limb.BendGoal = bend;
        scene.Step(1f / 90f);

        Assert.True(Vector3.Distance(rig[HumanBone.RightHand].Position, goal.Position) < 0.005f);
        Assert.True(Rotation.Angle(rig[HumanBone.RightHand].Rotation, goal.Rotation) < 0.5f);
        Assert.True(rig[HumanBone.RightLowerArm].Position.Y < shoulder.Y, "the elbow bends down towards its goal");
        // bone lengths are kept
        Assert.Equal(rig.Proportions.UpperArmLength, Vector3.Distance(rig[HumanBone.RightUpperArm].Position, rig[HumanBone.RightLowerArm].Position), 3);
    }

    [Theory]
    [InlineData(1, 0.5f)]
    [InlineData(2, 0.5f)]
    [InlineData(3, 0.3f)]
    [InlineData(2, 1f)]
    public void LookAtSpineTakesItsBodyWeightOfTheTurn(int spineBones, float bodyWeight)
    {
        var (scene, rig) = Rig();
        var target = scene.CreateObject("Side").Transform;
        var head = rig[HumanBone.Head];
        // Puts the target 3 m away at head height, 60° round from +z towards +x.
        target.Position = head.Position + new Vector3(MathF.Sin(60f * Scalar.Deg2Rad), 0f, MathF.Cos(60f * Scalar.Deg2Rad)) * 3f;
        var look = rig.Root.SceneObject.AddComponent<LookAtIK>();
        look.Head = head;
        look.Spine = new[] { rig[HumanBone.Spine], rig[HumanBone.Chest], rig[HumanBone.Neck] }.Take(spineBones).ToArray()!;
        look.Target = target;
        // With no head weight and no clamp, the head turns only as far as the spine carries it.
        // That must be 60° times the body weight however many bones share it: 30° for 0.5 with one
        // bone or two, 18° for 0.3 with three.
        look.HeadWeight = 0f;
        look.BodyWeight = bodyWeight;
        look.ClampWeight = 0f;
        scene.Step(1f / 90f);
        Assert.Equal(60f * bodyWeight, Vectors.Angle(Vector3.UnitZ, head.Forward), 0);
    }

    [Fact]
    public void LookAtClampKeepsTheHeadFromTurningRoundBackwards()
    {
        var (scene, rig) = Rig();
        var target = scene.CreateObject("Behind").Transform;
        // The small x offset gives the turn a definite side; a target exactly behind could be
        // reached equally well either way.
        target.Position = rig[HumanBone.Head].Position + new Vector3(0.01f, 0f, -3f);
        var look = rig.Root.SceneObject.AddComponent<LookAtIK>();
        look.Head = rig[HumanBone.Head];
        look.Spine = new Transform?[] { rig[HumanBone.Spine], rig[HumanBone.Chest] };
        look.Target = target;
        look.ClampWeight = 0.5f;
        scene.Step(1f / 90f);
        float turned = Vectors.Angle(Vector3.UnitZ, rig[HumanBone.Head].Forward);
        // The target is almost 180° away, but clamp weight 0.5 stops the head at about a quarter
        // turn.
        Assert.InRange(turned, 85f, 91f);
    }
}
