/*
 * Checks that the fighter animator controller holds a state for each default name of a behaviour
 * profile and for its own attack and action names, and that the walk state plays at a rate
 * proportional to the profile's ZSpeed parameter.
 */
using System.Numerics;
using RoomBoxer.Engine.Animation;
using RoomBoxer.Engine.Animation.Rig;
using RoomBoxer.Engine.Core;
using RoomBoxer.Game.Content.Fighters;
using TovikGames.TovikAISystem.Profiles;

namespace RoomBoxer.Game.Tests.Content;

public class FighterAnimatorControllerTests
{
    [Fact]
    public void EveryDefaultStateOfAProfileIsAFighterStateAndTheWalkFollowsZSpeed()
    {
        var controller = FighterAnimatorController.Create();
        var profile = new behaviourProfile();
        var names = new[]
        {
            profile.walkForward, profile.runForward, profile.walkBackwards, profile.idle, profile.fightIdle, profile.walkL, profile.walkR,
            profile.turnL, profile.turnR, profile.hide, profile.death, profile.dropDown,
        }.SelectMany(a => a.fieldNames).Concat(FighterAnimatorController.Attacks).Concat(FighterAnimatorController.Actions);
        foreach (var name in names)
        {
            // The name doubles as the failure message, so a missing state is reported by name.
            Assert.True(controller.FindState(name) is not null, name);
        }

        using var scene = new Scene();
        var root = scene.CreateObject("Fighter");
        HumanoidRigBuilder.Build(root.Transform);
        var animator = root.AddComponent(new Animator { Controller = controller });
        scene.Run(1);
        animator.Play(profile.walkForward.getRanFieldName());
        animator.SetFloat(profile.ZSpeed, 0.5f);
        scene.Run(2);
        // Taken once the walk is already playing, so that only the progress made at a steady
        // ZSpeed is measured.
        float t0 = animator.GetCurrentAnimatorStateInfo(0).NormalizedTime;
        scene.Run(30);
        float slow = animator.GetCurrentAnimatorStateInfo(0).NormalizedTime - t0;
        animator.SetFloat(profile.ZSpeed, 1f);
        t0 = animator.GetCurrentAnimatorStateInfo(0).NormalizedTime;
        scene.Run(30);
        float full = animator.GetCurrentAnimatorStateInfo(0).NormalizedTime - t0;
        // Both spans cover the same Run(30), so raising ZSpeed from 0.5 to 1 must double the
        // progress, compared to three decimals.
        Assert.Equal(2f * slow, full, 3);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Walk"));
    }
}
