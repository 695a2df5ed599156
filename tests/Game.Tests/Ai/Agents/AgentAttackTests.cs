/*
 * Checks the attack cycle of a chasing agent: closing in, facing the target, running through the
 * steps of an attack, reloading and choosing the next attack. Steps and Attack assemble attack
 * data, and Chasing builds a rig whose agent is already after a target straight ahead or, with a
 * negative distance, behind it. The tests then advance the scene and read the agent's state,
 * except for the weight test, which calls performAttack directly.
 */
using System.Numerics;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Mathematics;
using TovikGames.TovikAISystem.Profiles;
using TovikGames.TovikAISystem.Shared;
using static TovikGames.TovikAISystem.Systems.Main.EnemyBehaviour;

namespace RoomBoxer.Game.Tests.Ai.Agents;

public class AgentAttackTests
{
    private static attackProfile Steps(params attackSequence[] steps) => new() { sequences = steps };

    private static EnemyAttacks Attack(float weight, attackProfile profile, BoundEvent? onAttack = null) =>
        new() { weight = weight, profile = profile, onAttack = onAttack };

    /// <summary>An agent chasing a target that stands <paramref name="ahead"/> metres in front of it.</summary>
    private static AgentRig Chasing(float ahead, Action<behaviourProfile>? tune, params EnemyAttacks[] attacks)
    {
        var rig = new AgentRig(tune, build: false);
        // The attacks are set in the build callback so that the agent has them when it starts.
        rig.Build(Vector3.Zero, a => a.attacks = attacks);
        rig.Target.Position = new Vector3(0f, 1.6f, ahead);
        rig.Scene.Run(1);
        // The first frame may already have begun the chase, so it is started by hand only where
        // that did not happen.
        if (!rig.Agent.chasing)
        {
            rig.Agent.startChase();
        }
        return rig;
    }

    [Fact]
    public void AnAgentInReachAttacksThroughItsStepsThenReloadsAndAttacksAgain()
    {
        var hits = 0;
        var onAttack = new BoundEvent();
        onAttack.AddListener(() => hits++);
        var jab = Steps(new attackSequence { time = 0.3f }, new attackSequence { time = 0.4f });
        // Equal bounds take the chance out of the reload time and fix it at 1 s.
        using var rig = Chasing(1f, p => p.minMaxAttackReloadTime = new Vector2(1f, 1f), Attack(1f, jab, onAttack));
        rig.Scene.Run(1);
        Assert.Equal(actions.attack, rig.Agent.currentAction);
        // The event belongs to the attack and not to its steps: it stays at 1 through the second
        // step as well.
        Assert.Equal(1, hits);
        Assert.False(rig.Agent.canLooseSightA);

        // the second step follows the first within the same attack
        rig.Scene.RunSeconds(0.45f);
        Assert.Equal(actions.attack, rig.Agent.currentAction);
        Assert.Equal(1, rig.Agent.currentAttackSequence);

        // 0.7 s in, the round of one attack is over and the agent reloads for 1 s keeping its band
        rig.Scene.RunSeconds(0.4f);
        Assert.NotEqual(actions.attack, rig.Agent.currentAction);
        Assert.False(rig.Agent.canAttack);
        Assert.Equal(1, hits);
        // The attack ends at 0.7 s and the reload at about 1.7 s. At 2.35 s the second attack has
        // begun, while a third is still more than a reload away.
        rig.Scene.RunSeconds(1.5f);
        Assert.Equal(2, hits);
        Assert.Equal(2, rig.Agent.attacksMade);
        Assert.Empty(rig.Log.Of(LogLevel.Error));
    }

    [Fact]
    public void AnAgentWithNoAttacksClosesToItsReachAndNeverAttacks()
    {
        using var rig = Chasing(4f, null);
        rig.Scene.RunSeconds(5f);
        Assert.Equal(actions.preperingAttack, rig.Agent.currentAction);
        Assert.Equal(movementAction.standing, rig.Agent.currentMovementAction);
        // The distance is measured to the floor below the target, whose own position is 1.6 m up.
        Assert.InRange(Vector3.Distance(rig.Base.Position, new Vector3(0f, 0f, 4f)), 0f, 1.1f);
        Assert.Equal(0, rig.Agent.attacksMade);
    }

    [Fact]
    public void ATargetBehindIsFacedBeforeTheAttack()
    {
        using var rig = Chasing(-0.8f, null, Attack(1f, Steps(new attackSequence { time = 5f })));
        rig.Scene.Run(1);
        Assert.Equal(actions.preperingAttack, rig.Agent.currentAction);
        Assert.True(rig.Scene.RunUntil(() => rig.Agent.currentAction == actions.attack, 90 * 3));
        // The attack may begin before the turn is complete, so any heading within 60 degrees of
        // the target is accepted.
        Assert.InRange(Vectors.Angle(rig.Base.Forward with { Y = 0f }, -Vector3.UnitZ), 0f, 60f);
    }

    [Theory]
    [InlineData(0f, movementAction.attack, 0f)]
    [InlineData(100f, movementAction.forward, 1f)]
    public void AStepMovesTheAgentOnlyWhenItsChancePasses(float tryChance, movementAction movement, float moved)
    {
        // At 2 m/s the 1 m step takes about 0.5 s, so the 2 s run below covers it while the 5 s
        // attack is still going on.
        var lunge = Steps(new attackSequence { time = 5f, tryChanceM = tryChance, distanceXZ = new Vector2(0f, 1f), speed = 2f });
        using var rig = Chasing(1f, null, Attack(1f, lunge));
        rig.Scene.Run(2);
        Assert.Equal(actions.attack, rig.Agent.currentAction);
        Assert.Equal(movement, rig.Agent.currentMovementAction);
        rig.Scene.RunSeconds(2f);
        Assert.InRange(rig.Base.Position.Z, moved - 0.15f, moved + 0.15f);
    }

    [Theory]
    [InlineData(1f, 9f, 0.9f)]
    [InlineData(5f, 5f, 0.5f)]
    [InlineData(9f, 1f, 0.1f)]
    public void TheAttackDrawingTheSmallerKeyWinsSoALowWeightIsChosenMoreOften(float first, float second, float expected)
    {
        // The first attack's expected share is second / (first + second): weights 1 and 9 give 9 /
        // 10 = 0.9. The target stands 10 m off, out of reach, so the draws come from the calls in
        // the loop.
        using var rig = Chasing(10f, null, Attack(first, Steps(new attackSequence())), Attack(second, Steps(new attackSequence())));
        Rng.Seed(7);
        var firstChosen = 0;
        const int draws = 4000;
        for (var i = 0; i < draws; i++)
        {
            rig.Agent.performAttack(false);
            // Both attacks have equal contents, so only the identity of the profile tells which
            // was drawn.
            if (ReferenceEquals(rig.Agent.currentAttack.profile, rig.Agent.attacks[0].profile))
            {
                firstChosen++;
            }
        }
        // With 4000 draws the share scatters by less than 0.008 (one standard deviation), so 0.03
        // leaves ample room yet still separates the three cases.
        Assert.InRange(firstChosen / (float)draws, expected - 0.03f, expected + 0.03f);
    }
}
