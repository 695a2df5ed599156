/*
 * Drives a handAim component through a whole aim in a small scene built by AiFixture. Two Solver
 * components stand in for the arm and spine solvers, so the test can read back the weights that
 * the aim writes. The order matters: one idle frame, then startAim, the blend in, endAim, and the
 * blend out.
 */
using System.Numerics;
using RoomBoxer.Engine.Core;
using TovikGames.TovikAISystem.Shared;
using TovikGames.TovikAISystem.Systems.Integrations;

namespace RoomBoxer.Game.Tests.Ai;

public class HandAimTests
{
    private sealed class Solver : Component, IInverseKinematicks
    {
        public float Weight = 0.5f;
        public Transform? Bone;

        public void setWeight(float to) => Weight = to;

        public float getWeight() => Weight;

        /// <summary>
        /// Without a Bone the solver's own transform is returned; the arm passes the hand here,
        /// which is where endAim puts the goal.
        /// </summary>
        public Transform getMainConstrainedTransform() => Bone ?? Transform;
    }

    [Fact]
    public void TheGoalCoversAQuarterPerFrameAtSixtyHertzAndEndingSnapsItOntoTheHand()
    {
        const float frame = 1f / 60f;
        using var scene = AiFixture.NewScene();
        var chest = scene.CreateObject("chest").Transform;
        var hand = scene.CreateObject("hand").Transform;
        hand.Position = new Vector3(0.3f, 1.1f, 0.2f);
        var goal = scene.CreateObject("goal").Transform;
        goal.Position = new Vector3(0f, 0f, -4f);
        var target = scene.CreateObject("target").Transform;
        target.Position = new Vector3(0f, 0f, 5f);
        var arm = scene.CreateObject("arm").AddComponent(new Solver { Bone = hand });
        var spine = scene.CreateObject("spine").AddComponent(new Solver());
        var aim = scene.CreateObject("aim").AddComponent(new handAim
        {
            aimTarget = target,
            rootBase = chest,
            body = new handAim.aimReference { InterfaceHolder = spine },
            elbow = new handAim.IKReference { InterfaceHolder = arm, target = goal, forwardToTarget = 0.6f },
        });
        scene.Run(1, frame);
        Assert.Equal((0f, 0f), (arm.Weight, spine.Weight));

        // No frame runs between startAim and the position check, so the first step must happen
        // inside the call. The second call must neither replace the running aimIE nor step again.
        aim.startAim();
        var first = aim.aimIE;
        aim.startAim();
        Assert.Same(first, aim.aimIE);
        // the goal G lies 0.6 m from the chest toward the target; the first step covers a quarter of the way there
        Assert.Equal(-4f + (0.6f + 4f) * 0.25f, goal.Position.Z, 3);
        // At a quarter of the rest per frame, 0.75^31 of the 4.6 m is left, under a millimetre.
        scene.Run(30, frame);
        Assert.Equal(0.6f, goal.Position.Z, 2);
        Assert.True(arm.Weight > 0.95f && spine.Weight == arm.Weight);

        aim.endAim();
        Assert.Equal(hand.Position, goal.Position);
        scene.Run(90, frame);
        Assert.True(arm.Weight < 0.01f);
        Assert.Null(aim.aimIE);
    }
}
