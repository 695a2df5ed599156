using RoomBoxer.Engine.Animation;
using RoomBoxer.Game.Content.Boxer;
using RoomBoxer.Game.Content.NavCharacter;

namespace RoomBoxer.Game.Content.Player;

/// <summary>
/// The third-person player's states, named as the player controller names them by default: the stand, walks in
/// eight directions, the run, the block, the throw and four dodges, plus the attacks "Jab", "Cross", "Hook" and
/// "Uppercut". The controller cross-fades between them by name, so there are no transitions.
/// </summary>
public static class PlayerAnimatorController
{
    /// <summary>The attack states, with the fist each one strikes with (0 left, 1 right).</summary>
    public static readonly (string Name, int Fist)[] Attacks = { ("Jab", 0), ("Cross", 1), ("Hook", 0), ("Uppercut", 1) };

    /// <summary>
    /// A built controller. <paramref name="onAttackState"/> hears each attack state start (true) and end (false),
    /// with the animator and the striking fist, so the fist can be marked dangerous while it swings.
    /// </summary>
    public static AnimatorController Create(Action<Animator, int, bool>? onAttackState = null)
    {
        var boxer = BoxerClips.Shared;
        var walker = NavCharacterClips.Shared;
        var c = new AnimatorController("Player");
        var layer = c.AddLayer("Base Layer");
        layer.AddState("Stand", boxer.GuardIdle);
        foreach (var (name, clip) in new[]
        {
            ("Walk", boxer.WalkForward), ("FL", boxer.WalkForward), ("FR", boxer.WalkForward),
            ("R", boxer.StrafeRight), ("L", boxer.StrafeLeft),
            ("Back", boxer.WalkBack), ("BL", boxer.WalkBack), ("BR", boxer.WalkBack),
        })
        {
            layer.AddState(name, clip);
        }
        layer.AddState("Run", walker.Jog);
        // the guard's shell, played slowly so a held block stays up longer
        layer.AddState("Block", boxer.Guard).Speed = 0.5f;
        layer.AddState("Throw", boxer.Cross).Speed = 0.7f;
        layer.AddState("DodgeL", boxer.DodgeLeft);
        layer.AddState("DodgeR", boxer.DodgeRight);
        layer.AddState("DodgeF", boxer.Guard);
        layer.AddState("DodgeB", boxer.WalkBack).Speed = 2f;
        var clips = new[] { boxer.Jab, boxer.Cross, boxer.Hook, boxer.Uppercut };
        for (int i = 0; i < Attacks.Length; i++)
        {
            var state = layer.AddState(Attacks[i].Name, clips[i]);
            state.AddBehaviour(new AttackStateHook { Fist = Attacks[i].Fist, Switched = onAttackState });
        }
        layer.DefaultState = "Stand";
        return c.Build();
    }

    /// <summary>Reports an attack state's start and end to the controller's listener.</summary>
    private sealed class AttackStateHook : StateMachineBehaviour
    {
        public int Fist;
        public Action<Animator, int, bool>? Switched;

        public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Switched?.Invoke(animator, Fist, true);

        public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Switched?.Invoke(animator, Fist, false);
    }
}
