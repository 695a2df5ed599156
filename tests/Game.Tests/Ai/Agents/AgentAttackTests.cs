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
        rig.Build(Vector3.Zero, a => a.attacks = attacks);
        rig.Target.Position = new Vector3(0f, 1.6f, ahead);
        rig.Scene.Run(1);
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
        using var rig = Chasing(1f, p => p.minMaxAttackReloadTime = new Vector2(1f, 1f), Attack(1f, jab, onAttack));
        rig.Scene.Run(1);
        Assert.Equal(actions.attack, rig.Agent.currentAction);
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
        Assert.InRange(Vectors.Angle(rig.Base.Forward with { Y = 0f }, -Vector3.UnitZ), 0f, 60f);
    }

    [Theory]
    [InlineData(0f, movementAction.attack, 0f)]
    [InlineData(100f, movementAction.forward, 1f)]
    public void AStepMovesTheAgentOnlyWhenItsChancePasses(float tryChance, movementAction movement, float moved)
    {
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
        using var rig = Chasing(10f, null, Attack(first, Steps(new attackSequence())), Attack(second, Steps(new attackSequence())));
        Rng.Seed(7);
        var firstChosen = 0;
        const int draws = 4000;
        for (var i = 0; i < draws; i++)
        {
            rig.Agent.performAttack(false);
            if (ReferenceEquals(rig.Agent.currentAttack.profile, rig.Agent.attacks[0].profile))
            {
                firstChosen++;
            }
        }
        Assert.InRange(firstChosen / (float)draws, expected - 0.03f, expected + 0.03f);
    }
}

public class AgentAdditionalActionTests
{
    [Fact]
    public void AReferencesFailedChanceDelaysOnlyItselfNotTheOneShuffledIntoItsPlace()
    {
        var standing = actions.patrolStand;
        var never = new AARef(standing) { tryChance = 0f, additionalAction = new additionalActionsSettings { time = 0.2f } };
        var always = new AARef(standing) { tryChance = 100f, additionalAction = new additionalActionsSettings { time = 0.2f } };
        for (var seed = 1; seed <= 6; seed++)
        {
            using var rig = new AgentRig(p => p.additonalActionsReferences = new[] { never });
            Rng.Seed(seed);
            rig.Scene.Run(1);
            Assert.Equal(standing, rig.Agent.currentAction);
            // a second reference arrives that failed a moment ago and waits half a second; the first keeps failing meanwhile
            rig.Profile.additonalActionsReferences = new[] { never, always };
            rig.Agent.tryAAOnTime = new[] { 0f, rig.Scene.Time.Now + 0.5f };
            var start = rig.Scene.Time.Now;
            Assert.True(rig.Scene.RunUntil(() => rig.Agent.currentAction == actions.additionalAction, 90 * 3));
            Assert.InRange(rig.Scene.Time.Now - start, 0.49f, 0.53f);
            Assert.False(rig.Agent.canLooseSightAA);
        }
    }

    [Fact]
    public void AStartReferenceFiresOnEnteringItsStateAndAnEndReferenceOnLeavingIt()
    {
        var taunt = new additionalActionsSettings(0.4f) { distanceXZ = Vector2.Zero, autoEndMode = additionalActionsSettings.autoEndM.none };
        var onFight = new AARef(actions.preperingAttack) { GiveChanceWhen = AARef.whenChance.Start, tryChance = 100f, additionalAction = taunt };
        using var rig = new AgentRig(p => p.additonalActionsReferences = new[] { onFight });
        rig.Scene.Run(2);
        Assert.Equal(actions.patrolStand, rig.Agent.currentAction);
        rig.Agent.startChase();
        rig.Scene.Run(1);
        Assert.Equal(actions.additionalAction, rig.Agent.currentAction);

        // leaving patrolStand for an alert
        var onLeave = new AARef(actions.patrolStand) { GiveChanceWhen = AARef.whenChance.End, tryChance = 100f, additionalAction = taunt };
        using var other = new AgentRig(p => p.additonalActionsReferences = new[] { onLeave });
        other.Scene.Run(2);
        other.Agent.reciveLookAlert(new Vector3(3f, 0f, 0f));
        other.Scene.Run(1);
        Assert.Equal(actions.additionalAction, other.Agent.currentAction);
    }

    [Fact]
    public void AChangedProfileGivesEachFurtherReferenceARetryTimeAndKeepsTheOthers()
    {
        var r = new AARef(actions.chase);
        using var rig = new AgentRig(p => p.additonalActionsReferences = new[] { r });
        rig.Scene.Run(1);
        rig.Agent.tryAAOnTime[0] = 7f;
        rig.Agent.changeProfile(new behaviourProfile { additonalActionsReferences = new[] { r, r, r } });
        Assert.Equal(new[] { 7f, 0f, 0f }, rig.Agent.tryAAOnTime);
    }
}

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
            agent.currentAction = actions.attack;
        }
        // an index out of range picks one at random
        agent.healthHandeler!.stun(4);
        Assert.Equal(stunned, agent.currentAction == actions.additionalAction);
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
        Assert.Equal(actions.patrolStand, agent.currentAction);
    }
}
