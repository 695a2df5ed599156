using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Navigation;

namespace RoomBoxer.Game.Enemies;

/// <summary>
/// An enemy held still until it is released: its navigation agent and locomotion switched off, its detector hidden
/// and its ragdoll kinematic. The intro and the spawner hold enemies the same way.
/// </summary>
public readonly record struct EnemyHold(NavMeshAgent? Agent, IEnemyPuppet? Puppet)
{
    /// <summary>Holds the enemy under <paramref name="root"/> (inactive parts included).</summary>
    public static EnemyHold Freeze(SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        var hold = new EnemyHold(root.GetComponentInChildren<NavMeshAgent>(true), root.GetComponentInChildren<IEnemyPuppet>(true));
        if (hold.Agent is { } agent)
        {
            agent.Enabled = false;
        }
        if (hold.Puppet is { } puppet)
        {
            puppet.Enabled = false;
            puppet.Detector?.SetActive(false);
            puppet.PuppetMasterActive(false);
        }
        return hold;
    }

    /// <summary>Gives the enemy back its movement; enabling what is already enabled changes nothing.</summary>
    public void Release()
    {
        if (Agent is { IsDestroyed: false } agent)
        {
            agent.Enabled = true;
        }
        if (Puppet is { } puppet && !(puppet is EngineObject { IsDestroyed: true }))
        {
            puppet.Enabled = true;
            puppet.Detector?.SetActive(true);
            puppet.PuppetMasterActive(true);
        }
    }
}
