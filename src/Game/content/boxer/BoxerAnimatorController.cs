/*
 * Builds the boxer's state machine on one layer, with locomotion as the hub: punches and defences
 * leave it on a trigger plus a number and return by themselves near the end of their clip.
 * CreateDefinition assembles a new, unbuilt controller from the shared clips on each call, and
 * Create builds it at once. The order of Punches and Defences gives the "Chosen" number its
 * meaning, and FightBotBrain reads Punches to tell whether an enemy is punching. The get-up,
 * landing and flying states have no transition leading in, so they must be started by name or as
 * the entry state.
 */
using System.Numerics;
using RoomBoxer.Engine.Animation;

namespace RoomBoxer.Game.Content.Boxer;

/// <summary>
/// The boxer enemy's animation state machine: locomotion "Grounded Directional" blended by "Forward" and
/// "Turn", four punches chosen by "Chosen" with "Punch", two slips and a guard chosen by "Chosen" with
/// "Dodge", "Stumble", "Dizzy", "Die", getting up, the entrance jump and the wall throw.
/// </summary>
public static class BoxerAnimatorController
{
    /// <summary>
    /// State names serve as keys: transitions find their target by them, so use these constants and
    /// not typed copies.
    /// </summary>
    public const string GroundedDirectional = "Grounded Directional";
    public const string PunchJab = "Punch Jab";
    public const string PunchCross = "Punch Cross";
    public const string PunchHook = "Punch Hook";
    public const string PunchUppercut = "Punch Uppercut";
    public const string DodgeLeft = "Dodge Left";
    public const string DodgeRight = "Dodge Right";
    public const string Guard = "Guard";
    public const string Stumble = "Stumble";
    public const string Dizzy = "Dizzy";
    public const string Death = "Death";
    public const string GetUpFront = "Get Up Front";
    public const string GetUpBack = "Get Up Back";
    public const string JumpLand = "Jump Land";
    public const string FlyingBackStart = "FlyingBackStart";
    public const string FlyingBackEnd = "FlyingBackEnd";

    /// <summary>
    /// Parameter names. "Stumble" and "Dizzy" are spelled like the states they lead to, while "Die"
    /// leads to the state "Death".
    /// </summary>
    public const string Forward = "Forward";
    public const string Turn = "Turn";
    public const string Chosen = "Chosen";
    public const string PunchTrigger = "Punch";
    public const string DodgeTrigger = "Dodge";
    public const string StumbleTrigger = "Stumble";
    public const string DizzyTrigger = "Dizzy";
    public const string DieTrigger = "Die";

    /// <summary>The punch states in "Chosen" order 0 to 3.</summary>
    public static IReadOnlyList<string> Punches { get; } = new[] { PunchJab, PunchCross, PunchHook, PunchUppercut };

    /// <summary>The defence states in "Chosen" order 0 to 2.</summary>
    public static IReadOnlyList<string> Defences { get; } = new[] { DodgeLeft, DodgeRight, Guard };

    /// <summary>A built controller that starts in <paramref name="entryState"/> (locomotion by default).</summary>
    public static AnimatorController Create(string entryState = GroundedDirectional) => CreateDefinition(entryState).Build();

    /// <summary>
    /// The controller before building, so that hooks can be attached to its states
    /// (<c>FindState(name).AddBehaviour(…)</c>) before <see cref="AnimatorController.Build"/>.
    /// </summary>
    public static AnimatorController CreateDefinition(string entryState = GroundedDirectional)
    {
        var clips = BoxerClips.Shared;
        var c = new AnimatorController("Boxer")
            .AddFloat(Forward)
            .AddFloat(Turn)
            .AddInt(Chosen)
            .AddTrigger(PunchTrigger)
            .AddTrigger(DodgeTrigger)
            .AddTrigger(StumbleTrigger)
            .AddTrigger(DizzyTrigger)
            .AddTrigger(DieTrigger);
        var layer = c.AddLayer("Base Layer");

        // Turn is the x axis and Forward the y axis, so Forward = -1 with Turn = 0 plays the walk
        // back and (0, 0) the idle guard.
        var locomotion = BlendTree.Freeform2D("Locomotion", Turn, Forward)
            .Add(clips.GuardIdle, Vector2.Zero)
            .Add(clips.WalkForward, new Vector2(0f, 1f))
            .Add(clips.WalkBack, new Vector2(0f, -1f))
            .Add(clips.StrafeLeft, new Vector2(-1f, 0f))
            .Add(clips.StrafeRight, new Vector2(1f, 0f));
        var grounded = layer.AddState(GroundedDirectional, locomotion);

        // Must keep the order of Punches: the loop pairs name, clip and "Chosen" value by the same
        // index.
        var punchClips = new[] { clips.Jab, clips.Cross, clips.Hook, clips.Uppercut };
        // Collects the states a hit may interrupt: locomotion, the punches and the defences.
        var fighting = new List<AnimatorState> { grounded };
        for (int i = 0; i < Punches.Count; i++)
        {
            var punch = layer.AddState(Punches[i], punchClips[i]);
            // Both conditions are needed: with "Chosen" at 2 the trigger starts the hook. Only
            // locomotion has this transition, so one punch cannot lead straight into another.
            grounded.AddTransition(Punches[i]).When(PunchTrigger).When(Chosen, AnimatorConditionMode.Equals, i).Fade(0.08f);
            // Leaves at 85% of the clip, for the 0.6 s jab at 0.51 s, when the arm is already on
            // its way back to the guard.
            punch.AddTransition(GroundedDirectional).AtExitTime(0.85f).Fade(0.15f);
            fighting.Add(punch);
        }
        // Must keep the order of Defences, as with the punches.
        var defenceClips = new[] { clips.DodgeLeft, clips.DodgeRight, clips.Guard };
        for (int i = 0; i < Defences.Count; i++)
        {
            var defence = layer.AddState(Defences[i], defenceClips[i]);
            grounded.AddTransition(Defences[i]).When(DodgeTrigger).When(Chosen, AnimatorConditionMode.Equals, i).Fade(0.06f);
            defence.AddTransition(GroundedDirectional).AtExitTime(0.85f).Fade(0.15f);
            fighting.Add(defence);
        }

        var stumble = layer.AddState(Stumble, clips.Stumble);
        // Stumble is not in the list, so a new "Stumble" trigger does not restart a stumble that
        // is playing.
        foreach (var s in fighting)
        {
            s.AddTransition(Stumble).When(StumbleTrigger).Fade(0.05f);
        }
        stumble.AddTransition(GroundedDirectional).AtExitTime(0.85f).Fade(0.2f);

        // Dizzy has no exit of its own and its clip loops, so it lasts until "Die" or a state
        // started from code ends it.
        layer.AddState(Dizzy, clips.Dizzy);
        layer.AddAnyStateTransition(Dizzy).When(DizzyTrigger).Fade(0.25f);
        layer.AddState(Death, clips.Death);
        // Nothing leads out of Death; its clip does not loop and ends lying down.
        layer.AddAnyStateTransition(Death).When(DieTrigger).Fade(0.15f);

        layer.AddState(GetUpFront, clips.GetUpFront).AddTransition(GroundedDirectional).AtExitTime(0.92f).Fade(0.2f);
        layer.AddState(GetUpBack, clips.GetUpBack).AddTransition(GroundedDirectional).AtExitTime(0.92f).Fade(0.2f);
        layer.AddState(JumpLand, clips.JumpLand).AddTransition(GroundedDirectional).AtExitTime(0.92f).Fade(0.2f);
        // Neither flying state moves on by itself; the code that throws the boxer has to switch
        // them.
        layer.AddState(FlyingBackStart, clips.FlyingBack);
        layer.AddState(FlyingBackEnd, clips.WallHit);

        // Set after the states are added; the name has to be one of them.
        layer.DefaultState = entryState;
        return c;
    }
}
