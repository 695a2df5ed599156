/*
 * Drives a boxer's animator in a scene without a floor and checks the states it passes through and
 * the poses it gives. Boxer builds the character and runs one frame; a test then sets parameters
 * or plays a state by name, steps the scene and reads the animator or the bones of the rig. The
 * last test also samples the shared clips directly, with no animator between.
 */
using System.Numerics;
using RoomBoxer.Engine.Animation.Rig;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Mathematics;
using RoomBoxer.Game.Content.Boxer;

namespace RoomBoxer.Game.Tests.Content.Boxer;

public class BoxerControllerTests
{
    private const float Frame = 1f / 90f;

    private static (Scene, BoxerCharacter) Boxer()
    {
        var scene = new Scene();
        var boxer = BoxerCharacter.Create(scene, "Enemy1", Vector3.Zero, Quaternion.Identity);
        scene.Step(Frame);
        return (scene, boxer);
    }

    [Theory]
    [InlineData("Punch", 0, BoxerAnimatorController.PunchJab)]
    [InlineData("Punch", 1, BoxerAnimatorController.PunchCross)]
    [InlineData("Punch", 2, BoxerAnimatorController.PunchHook)]
    [InlineData("Punch", 3, BoxerAnimatorController.PunchUppercut)]
    [InlineData("Dodge", 0, BoxerAnimatorController.DodgeLeft)]
    [InlineData("Dodge", 1, BoxerAnimatorController.DodgeRight)]
    [InlineData("Dodge", 2, BoxerAnimatorController.Guard)]
    public void ChosenPicksTheActionAndTheBoxerReturnsToLocomotion(string trigger, int chosen, string state)
    {
        var (scene, boxer) = Boxer();
        var animator = boxer.Animator;
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Grounded Directional"));
        animator.SetInteger("Chosen", chosen);
        animator.SetTrigger(trigger);
        scene.Step(Frame);
        // After one frame the blend into the action may still be running, when the state is the
        // next one, or be over already, when it is the current one.
        Assert.True(animator.GetNextAnimatorStateInfo(0).IsName(state) || animator.GetCurrentAnimatorStateInfo(0).IsName(state));
        // During a blend out of locomotion the current state can still be the locomotion one, so
        // the transition check keeps the wait from ending before the action has played; 200 frames
        // allow about 2.2 seconds.
        Assert.True(scene.RunUntil(() => animator.GetCurrentAnimatorStateInfo(0).IsName("Grounded Directional") && !animator.IsInTransition(0), 200, Frame));
    }

    [Fact]
    public void DizzyAndDeathAreReachedFromAnyStateAndStay()
    {
        var (scene, boxer) = Boxer();
        var animator = boxer.Animator;
        animator.SetInteger("Chosen", 1);
        animator.SetTrigger("Punch");
        // Five frames let the punch begin, so Dizzy has to cut into a running action.
        scene.Run(5, Frame);
        animator.SetTrigger("Dizzy");
        scene.Run(120, Frame);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Dizzy"));
        animator.SetTrigger("Die");
        scene.Run(300, Frame);
        var info = animator.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName("Death"));
        Assert.True(boxer.Rig[HumanBone.Hips].Position.Y < 0.3f, "the dead boxer lies on the floor");
    }

    [Fact]
    public void WallThrowStatesPlayByName()
    {
        var (scene, boxer) = Boxer();
        boxer.Animator.Play("FlyingBackStart");
        scene.Step(Frame);
        Assert.True(boxer.Animator.GetCurrentAnimatorStateInfo(0).IsName("FlyingBackStart"));
        boxer.Animator.Play("FlyingBackEnd");
        // After 2.2 seconds the state is still the end of the flight, so it does not go back to
        // locomotion by itself.
        scene.Run(200, Frame);
        Assert.True(boxer.Animator.GetCurrentAnimatorStateInfo(0).IsName("FlyingBackEnd"));
    }

    [Fact]
    public void WalkingForwardMovesTheRootAStridePerCycleAndKeepsAPlantedFoot()
    {
        var (scene, boxer) = Boxer();
        boxer.Animator.ApplyRootMotion = true;
        boxer.Aim.Enabled = false;
        boxer.Animator.SetFloat("Forward", 1f);
        scene.Run(90, Frame);
        // The 90 frames are one second, in which the root must cover one stride; both numbers are
        // compared at one decimal place.
        Assert.Equal(BoxerClips.WalkStride, boxer.Root.Transform.Position.Z, 1);
        // Only the lower foot is checked, as the other may be in the air in mid-stride.
        float lowest = MathF.Min(boxer.Rig[HumanBone.LeftFoot].Position.Y, boxer.Rig[HumanBone.RightFoot].Position.Y);
        Assert.InRange(lowest, 0f, 0.12f);
    }

    [Fact]
    public void EveryClipGivesAFinitePoseWithTheFeetNearTheFloorInGuard()
    {
        foreach (var clip in BoxerClips.Shared.All)
        {
            foreach (var bone in HumanoidRig.AllBones)
            {
                for (float t = 0f; t <= clip.Length; t += clip.Length / 8f)
                {
                    var q = clip.SampleRotation(bone.ToString(), t);
                    // Adding the four parts tests them at once, since a NaN or an infinity in one
                    // makes the sum non-finite; the length must be within 0.001 of 1 for a valid
                    // rotation.
                    Assert.True(float.IsFinite(q.X + q.Y + q.Z + q.W) && MathF.Abs(q.Length() - 1f) < 1e-3f, $"{clip.Name}/{bone} at {t}");
                }
            }
        }
        var (_, boxer) = Boxer();
        Assert.InRange(boxer.Rig[HumanBone.LeftFoot].Position.Y, 0.02f, 0.09f);
        Assert.InRange(boxer.Rig[HumanBone.RightFoot].Position.Y, 0.02f, 0.09f);
        Assert.True(boxer.Rig[HumanBone.LeftHand].Position.Y > 1.2f, "fists up in guard");
    }
}
