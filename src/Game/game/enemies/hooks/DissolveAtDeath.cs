using RoomBoxer.Engine.Animation;
using RoomBoxer.Engine.Core;
using RoomBoxer.Game.Vfx;

namespace RoomBoxer.Game.Enemies;

/// <summary>On entering its state, starts the death dissolve, which ends by removing the enemy.</summary>
public sealed class DissolveAtDeath : StateMachineBehaviour
{
    /// <inheritdoc />
    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        var dissolver = animator.SceneObject.GetComponent<MaterialDissolver>();
        if (dissolver is null)
        {
            Log.Error($"[DissolveAtDeath] {animator.SceneObject.Name} has no material dissolver; it stays.");
            return;
        }
        dissolver.StartDissolving();
    }
}
