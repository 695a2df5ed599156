using System.Numerics;
using RoomBoxer.Engine.Animation;

namespace RoomBoxer.Game.Content.NavCharacter;

/// <summary>
/// The navigation character's root-motion state machine: "Normal" blends idle, walk, jog and the backward gaits by
/// "ForwardVelocity" and the turns on the spot by "TurnAmount"; "Sparring" blends the guard steps by
/// "ForwardVelocity" and "SidewaysVelocity" and turns in guard by "TurnAmount". The bool "Sparring" switches.
/// </summary>
public static class NavCharacterAnimatorController
{
    public const string ForwardVelocity = "ForwardVelocity";
    public const string SidewaysVelocity = "SidewaysVelocity";
    public const string TurnAmount = "TurnAmount";
    public const string Sparring = "Sparring";
    public const string NormalState = "Normal";
    public const string SparringState = "Sparring Stance";
    public const string TurningInGuardState = "Turning In Guard";

    /// <summary>A built controller.</summary>
    public static AnimatorController Create()
    {
        var clips = NavCharacterClips.Shared;
        var c = new AnimatorController("Navigation Character")
            .AddFloat(ForwardVelocity)
            .AddFloat(SidewaysVelocity)
            .AddFloat(TurnAmount)
            .AddBool(Sparring);
        var layer = c.AddLayer("Base Layer");

        // x: turn amount (−2 … 2), y: forward velocity in m/s
        var normal = BlendTree.Freeform2D("Normal Locomotion", TurnAmount, ForwardVelocity)
            .Add(clips.Idle, Vector2.Zero)
            .Add(clips.Walk, new Vector2(0f, NavCharacterClips.WalkSpeed))
            .Add(clips.Jog, new Vector2(0f, NavCharacterClips.JogSpeed))
            .Add(clips.WalkBack, new Vector2(0f, -NavCharacterClips.WalkSpeed * 0.7f))
            .Add(clips.JogBack, new Vector2(0f, -NavCharacterClips.JogSpeed * 0.6f))
            .Add(clips.TurnLeft, new Vector2(-2f, 0f))
            .Add(clips.TurnRight, new Vector2(2f, 0f));
        // x: sideways velocity, y: forward velocity, both m/s of the guard steps
        var sparring = BlendTree.Freeform2D("Sparring Steps", SidewaysVelocity, ForwardVelocity)
            .Add(clips.GuardIdle, Vector2.Zero)
            .Add(clips.GuardForward, new Vector2(0f, 0.6f))
            .Add(clips.GuardBack, new Vector2(0f, -0.48f))
            .Add(clips.GuardLeft, new Vector2(-0.48f, 0f))
            .Add(clips.GuardRight, new Vector2(0.48f, 0f));
        var turning = BlendTree.Simple1D("Guard Turns", TurnAmount)
            .Add(clips.GuardTurnLeft, -2f)
            .Add(clips.GuardIdle, 0f)
            .Add(clips.GuardTurnRight, 2f);

        var normalState = layer.AddState(NormalState, normal);
        var sparringState = layer.AddState(SparringState, sparring);
        var turningState = layer.AddState(TurningInGuardState, turning);
        normalState.AddTransition(SparringState).When(Sparring, AnimatorConditionMode.If).Fade(0.2f);
        sparringState.AddTransition(NormalState).When(Sparring, AnimatorConditionMode.IfNot).Fade(0.2f);
        turningState.AddTransition(NormalState).When(Sparring, AnimatorConditionMode.IfNot).Fade(0.2f);
        // standing in guard, the turn clips turn the character; stepping, the steps play
        foreach (var (mode, threshold) in new[] { (AnimatorConditionMode.Greater, 0.05f), (AnimatorConditionMode.Less, -0.05f) })
        {
            sparringState.AddTransition(TurningInGuardState).When(TurnAmount, mode, threshold)
                .When(ForwardVelocity, AnimatorConditionMode.Less, 0.1f).When(ForwardVelocity, AnimatorConditionMode.Greater, -0.1f)
                .When(SidewaysVelocity, AnimatorConditionMode.Less, 0.1f).When(SidewaysVelocity, AnimatorConditionMode.Greater, -0.1f)
                .Fade(0.15f);
        }
        turningState.AddTransition(SparringState).When(TurnAmount, AnimatorConditionMode.Less, 0.05f).When(TurnAmount, AnimatorConditionMode.Greater, -0.05f).Fade(0.15f);
        foreach (var (parameter, mode, threshold) in new[]
        {
            (ForwardVelocity, AnimatorConditionMode.Greater, 0.1f), (ForwardVelocity, AnimatorConditionMode.Less, -0.1f),
            (SidewaysVelocity, AnimatorConditionMode.Greater, 0.1f), (SidewaysVelocity, AnimatorConditionMode.Less, -0.1f),
        })
        {
            turningState.AddTransition(SparringState).When(parameter, mode, threshold).Fade(0.15f);
        }
        return c.Build();
    }
}
