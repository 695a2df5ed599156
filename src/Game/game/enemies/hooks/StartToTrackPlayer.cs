/*
 * Switches on the agent, puppet, detector, ragdoll and body parts of the animator's object in
 * turn, skipping any component it lacks.
 */
using RoomBoxer.Engine.Animation;
using RoomBoxer.Engine.Navigation;

namespace RoomBoxer.Game.Enemies;

/// <summary>On leaving its state, releases the enemy: it starts to walk, sense and fight.</summary>
public sealed class StartToTrackPlayer : StateMachineBehaviour
{
    /// <inheritdoc />
    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        var obj = animator.SceneObject;
        if (obj.GetComponent<NavMeshAgent>() is { } agent)
        {
            // Comes before the puppet, whose OnEnabled sets a destination only when the agent is
            // on the mesh; from then on the puppet's OnFrame overwrites this switch.
            agent.Enabled = true;
        }
        if (obj.GetComponent<EnemyNavMeshPuppet>() is { } puppet)
        {
            puppet.Enabled = true;
            puppet.DetectorChange(true);
            puppet.PuppetMasterActive(true);
        }
        if (obj.GetComponent<BodyParts>() is { } parts)
        {
            parts.Enabled = true;
            parts.SetupBodyHighlights();
        }
    }
}
