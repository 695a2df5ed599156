using RoomBoxer.Engine.Animation;
using RoomBoxer.Game.Content.Boxer;
using RoomBoxer.Game.Content.NavCharacter;

namespace RoomBoxer.Game.Content.Fighters;

/// <summary>
/// The combat-AI fighter's states, named as an agent profile names them by default ("Walk", "Run", "WalkBack",
/// "Idle", "IdleFight", "SideL", "SideR", "TurnL", "TurnR", "Hide", "death", "DropDown"), plus its attacks and
/// additional actions. The agent cross-fades between them by name, so there are no transitions; the locomotion
/// states run at the speed of the float "ZSpeed", and the attacks and dodges mirror by the bool "Mirror".
/// </summary>
public static class FighterAnimatorController
{
    public const string ZSpeed = "ZSpeed";
    public const string Mirror = "Mirror";

    /// <summary>The attack states.</summary>
    public static readonly string[] Attacks = { "Jab", "Cross", "Hook", "Uppercut" };

    /// <summary>The additional-action states: dodges, a block, a stun and a taunt.</summary>
    public static readonly string[] Actions = { "DodgeL", "DodgeR", "Block", "Stumble", "Taunt" };

    /// <summary>A built controller.</summary>
    public static AnimatorController Create()
    {
        var boxer = BoxerClips.Shared;
        var walker = NavCharacterClips.Shared;
        var c = new AnimatorController("Fighter").AddFloat(ZSpeed, 1f).AddBool(Mirror);
        var layer = c.AddLayer("Base Layer");
        layer.AddState("Idle", walker.Idle);
        foreach (var (name, clip) in new[]
        {
            ("Walk", walker.Walk), ("Run", walker.Jog), ("WalkBack", walker.WalkBack),
            ("SideL", boxer.StrafeLeft), ("SideR", boxer.StrafeRight),
        })
        {
            layer.AddState(name, clip).SpeedParameter = ZSpeed;
        }
        layer.AddState("IdleFight", boxer.GuardIdle);
        layer.AddState("TurnL", walker.TurnLeft);
        layer.AddState("TurnR", walker.TurnRight);
        // crouched behind cover: the guard held low
        layer.AddState("Hide", boxer.Guard).Speed = 0.5f;
        layer.AddState("death", boxer.Death);
        layer.AddState("DropDown", boxer.JumpLand);
        // the active ragdoll's get-up, back to the guard when it has played
        layer.AddState("Get Up Front", boxer.GetUpFront).AddTransition("IdleFight").AtExitTime(0.92f).Fade(0.2f);
        layer.AddState("Get Up Back", boxer.GetUpBack).AddTransition("IdleFight").AtExitTime(0.92f).Fade(0.2f);
        foreach (var (name, clip) in new[]
        {
            ("Jab", boxer.Jab), ("Cross", boxer.Cross), ("Hook", boxer.Hook), ("Uppercut", boxer.Uppercut),
            ("DodgeL", boxer.DodgeLeft), ("DodgeR", boxer.DodgeRight), ("Block", boxer.Guard), ("Stumble", boxer.Stumble),
            ("Taunt", boxer.Dizzy),
        })
        {
            layer.AddState(name, clip).MirrorParameter = Mirror;
        }
        layer.DefaultState = "Idle";
        return c.Build();
    }
}
