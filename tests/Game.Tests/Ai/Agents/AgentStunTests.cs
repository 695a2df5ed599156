/*
 * Stuns an agent through its health component and reads from the agent's state whether the stun
 * action began. Both tests put the same 0.6 s stagger in the profile as the only stun action.
 */
using System.Numerics;
using TovikGames.TovikAISystem.Shared;
using static TovikGames.TovikAISystem.Systems.Main.EnemyBehaviour;

namespace RoomBoxer.Game.Tests.Ai.Agents;

public class AgentStunTests
{
    private static readonly additionalActionsSettings Stagger = new(0.6f) { distanceXZ = new Vector2(0f, -0.5f) };

    [Theory]
    // patrolling: stunned at once; attacking: only when the profile allows, and then the reload restarts
    [InlineData(false, false, true)]
    [InlineData(true, false, false)]
    [InlineData(true, true, true)]
    public void AStunPlaysAStunActionUnlessItFallsInAnAttackThatMayNotBeStunned(bool attacking, bool allowOnAttack, bool stunned)
    {
        using var rig = new AgentRig(p =>
        {
            p.onStun = new[] { Stagger };
            p.allowStunOnAttack = allowOnAttack;
        }, build: false);
        var agent = rig.Build(Vector3.Zero, health: 100f);
        rig.Scene.Run(2);
        if (attacking)
        {
            // Writing the state directly puts the agent in an attack without a target in reach or
            // an attack to run.
            agent.currentAction = actions.attack;
        }
        // an index out of range picks one at random
        agent.healthHandeler!.stun(4);
        Assert.Equal(stunned, agent.currentAction == actions.additionalAction);
        // Only the third row expects canAttack to be off; a stun out of patrol leaves it on.
        Assert.Equal(attacking && stunned, !agent.canAttack);
    }

    [Fact]
    public void AnImmuneHealthPassesNoStun()
    {
        using var rig = new AgentRig(p => p.onStun = new[] { Stagger }, build: false);
        var agent = rig.Build(Vector3.Zero, health: 100f);
        rig.Scene.Run(2);
        agent.healthHandeler!.startImmunity();
        agent.healthHandeler.stun(0);
        // Index 0 is valid and a stun shows without a frame in between, so an unchanged state
        // means the immunity held it back.
        Assert.Equal(actions.patrolStand, agent.currentAction);
    }
}
