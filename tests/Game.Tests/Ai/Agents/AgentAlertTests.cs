/*
 * Checks how an agent answers look, check, chase and danger alerts and hits, and which of them it
 * ignores. Look and check alerts interrupt a patrol and end in standing again, while a chase alert
 * needs an agent that wants targets. A danger alert passes several gates: the wait after an
 * earlier defence, the defence mode, the cone in front of the agent and the chance to defend; only
 * then is a dodge or a block chosen. The tests call the receiving methods directly, count the
 * alert events through a BoundEvent and advance the scene to see timed effects.
 */
using System.Numerics;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Mathematics;
using TovikGames.TovikAISystem.Profiles;
using TovikGames.TovikAISystem.Shared;
using TovikGames.TovikAISystem.Systems.Integrations;
using static TovikGames.TovikAISystem.Systems.Main.EnemyBehaviour;

namespace RoomBoxer.Game.Tests.Ai.Agents;

public class AgentAlertTests
{
    /// <summary>A dodge that always comes: every strike in the cone is defended, and always by the dodge.</summary>
    private static void SureDodge(behaviourProfile p)
    {
        // The cone is left at its default of 0, so a test using this setup has to strike exactly
        // head-on to be defended, unless it widens the cone itself.
        p.defenceMode = defenceM.Always;
        p.dogeBlockChance = 100f;
        // The choice runs from 0 for the dodge to 100 for the block; the block tests raise it to
        // 100 after calling this helper.
        p.dogeBlockChoose = 0f;
        p.dodges = new[] { new behaviourProfile.defenceSettings { additionalAction = new additionalActionsSettings(0.5f) { distanceXZ = new Vector2(1f, 0f) } } };
    }

    [Fact]
    public void ALookAlertTurnsTheAgentTowardThePointForAboutOneAndAHalfTurnsThenItStandsAgain()
    {
        using var rig = new AgentRig();
        var alerts = 0;
        rig.Agent.onRegularAlert = new BoundEvent();
        rig.Agent.onRegularAlert.AddListener(() => alerts++);
        rig.Scene.Run(2);

        // at its own position: nothing to look at
        rig.Agent.reciveLookAlert(rig.Base.Position);
        Assert.Equal(0, alerts);
        Assert.NotEqual(actions.AlertLook, rig.Agent.currentAction);

        // The point lies 3 m up, yet the agent is expected to end up level along +X: the height
        // must not tilt it.
        rig.Agent.reciveLookAlert(new Vector3(5f, 3f, 0f));
        Assert.Equal(1, alerts);
        Assert.Equal(actions.AlertLook, rig.Agent.currentAction);
        // 1.6 s is just inside the 1.728 s of the look, and the further 0.2 s brings the total to
        // 1.8 s, just past it.
        rig.Scene.RunSeconds(1.6f);
        Assert.Equal(actions.AlertLook, rig.Agent.currentAction);
        Assert.InRange(Vectors.Angle(rig.Base.Forward, Vector3.UnitX), 0f, 2f);
        // 360 / 250 × 1.2 = 1.728 s
        rig.Scene.RunSeconds(0.2f);
        Assert.Equal(actions.patrolStand, rig.Agent.currentAction);
        Assert.Null(rig.Agent.lookRotOverride);
    }

    [Fact]
    public void ACheckAlertWalksToAHeadHighPointAndStandsThere()
    {
        using var rig = new AgentRig();
        rig.Scene.Run(2);
        rig.Agent.reciveCheckAlert(new Vector3(3f, 1.6f, 3f));
        Assert.Equal(actions.AlertCheck, rig.Agent.currentAction);
        rig.Scene.RunSeconds(8f);
        Assert.Equal(actions.patrolStand, rig.Agent.currentAction);
        // The distance is taken on the floor plane because the alert point is 1.6 m high; counting
        // the height would make the goal unreachable for an agent on the ground.
        Assert.InRange(Vector2.Distance(new Vector2(rig.Base.Position.X, rig.Base.Position.Z), new Vector2(3f, 3f)), 0f, 0.25f);
    }

    [Fact]
    public void AChasingAgentIgnoresLookAndCheckAlertsAndAChaseAlertReachesOnlyAnAgentThatWantsTargets()
    {
        using var rig = new AgentRig(p => p.agroMode = agroM.tillStopChasing);
        rig.Scene.Run(2);
        rig.Agent.reciveChaseAlert(rig.Target);
        // wantAttackTarget is still unset here, so the chase alert has no effect; the same call
        // succeeds once it is set.
        Assert.False(rig.Agent.chasing);

        rig.Agent.wantAttackTarget = true;
        rig.Agent.reciveChaseAlert(rig.Target);
        Assert.True(rig.Agent.chasing);
        rig.Agent.reciveLookAlert(new Vector3(5f, 0f, 0f));
        rig.Agent.reciveCheckAlert(new Vector3(5f, 0f, 0f));
        // Four alerts were sent in all, but the refused ones must not count as taken.
        Assert.Equal(1, rig.Agent.regularAlertsTaken);
        Assert.NotEqual(actions.AlertLook, rig.Agent.currentAction);
        Assert.NotEqual(actions.AlertCheck, rig.Agent.currentAction);
    }

    [Fact]
    public void AHitFromASideTurnsAPatrollingAgentTowardIt()
    {
        using var rig = new AgentRig();
        rig.Scene.Run(2);
        rig.Agent.OnHit(new Vector3(-4f, 1f, 0f));
        Assert.Equal(actions.AlertLook, rig.Agent.currentAction);
        // 1.5 s is within the 1.728 s a look lasts, so the agent is still in it but has had time
        // for the quarter turn to the left.
        rig.Scene.RunSeconds(1.5f);
        Assert.InRange(Vectors.Angle(rig.Base.Forward, -Vector3.UnitX), 0f, 2f);
    }

    [Theory]
    // the default cone of 0 defends only a strike coming exactly head-on
    [InlineData(0f, 0f, true)]
    [InlineData(0f, 1f, false)]
    [InlineData(30f, 29f, true)]
    [InlineData(30f, 31f, false)]
    public void ADangerAlertIsDefendedOnlyInsideTheConeButAlwaysReported(float cone, float off, bool defended)
    {
        using var rig = new AgentRig(p =>
        {
            SureDodge(p);
            p.maxAcceptableDogeBlockAngle = cone;
        });
        var reported = 0;
        rig.Agent.onDangerAlert = new BoundEvent();
        rig.Agent.onDangerAlert.AddListener(() => reported++);
        rig.Scene.Run(2);
        // the strike travels toward the agent, which faces +z
        var dir = Vector3.Transform(-Vector3.UnitZ, Rotation.Euler(0f, off, 0f));
        // Stepping back along the strike puts its origin 2 m away, on the side the strike comes
        // from.
        rig.Agent.reciveDangerAlert(dir, rig.Base.Position - dir * 2f);
        Assert.Equal(1, reported);
        Assert.Equal(defended, rig.Agent.currentAction == actions.additionalAction);
    }

    [Fact]
    public void AfterADefenceDangerAlertsAreIgnoredForTheReallowTimeButAnUndefendedOneStartsNoWait()
    {
        using var rig = new AgentRig(p =>
        {
            SureDodge(p);
            // With a chance of 0 the first alert is reported but not defended, which is the case
            // that must leave the next alert open.
            p.dogeBlockChance = 0f;
        });
        var reported = 0;
        rig.Agent.onDangerAlert = new BoundEvent();
        rig.Agent.onDangerAlert.AddListener(() => reported++);
        rig.Scene.Run(2);
        var dir = -Vector3.UnitZ;
        rig.Agent.reciveDangerAlert(dir, new Vector3(0f, 1f, 2f));
        Assert.NotEqual(actions.additionalAction, rig.Agent.currentAction);

        rig.Profile.dogeBlockChance = 100f;
        // No time passes between the two alerts, so this one can be defended only if the failed
        // chance started no wait.
        rig.Agent.reciveDangerAlert(dir, new Vector3(0f, 1f, 2f));
        Assert.Equal(actions.additionalAction, rig.Agent.currentAction);
        Assert.Equal(2, reported);

        // The wait is about 3 s: an alert after 2.9 s is dropped without even being reported, and
        // one after 3.1 s is taken again.
        rig.Scene.RunSeconds(2.9f);
        // The agent may have turned since the dodge, and with a cone of 0 any deviation would
        // prevent a defence for the wrong reason, so it is faced to +Z again.
        rig.Base.Rotation = Quaternion.Identity;
        rig.Agent.reciveDangerAlert(dir, new Vector3(0f, 1f, 2f));
        Assert.Equal(2, reported);
        rig.Scene.RunSeconds(0.2f);
        rig.Base.Rotation = Quaternion.Identity;
        rig.Agent.reciveDangerAlert(dir, new Vector3(0f, 1f, 2f));
        Assert.Equal(3, reported);
        Assert.Equal(actions.additionalAction, rig.Agent.currentAction);
    }

    [Fact]
    public void TheFirstDangerAlertToAPatrollingAgentOnlyStartsTheChase()
    {
        using var rig = new AgentRig(p =>
        {
            SureDodge(p);
            p.defenceMode = defenceM.whenPatrolingJustStartChaseElseBlock;
        });
        var reported = 0;
        rig.Agent.onDangerAlert = new BoundEvent();
        rig.Agent.onDangerAlert.AddListener(() => reported++);
        rig.Scene.Run(2);
        rig.Agent.reciveDangerAlert(-Vector3.UnitZ, new Vector3(0f, 1f, 2f));
        Assert.True(rig.Agent.chasing);
        // The alert is used up by starting the chase, so neither the event nor a defence follows
        // from it.
        Assert.Equal(0, reported);
        Assert.Equal(actions.fightStand, rig.Agent.currentAction);

        // The identical alert now meets a chasing agent and is defended in the same frame, which
        // also shows that the first one started no wait.
        rig.Agent.reciveDangerAlert(-Vector3.UnitZ, new Vector3(0f, 1f, 2f));
        Assert.Equal(1, reported);
        Assert.Equal(actions.additionalAction, rig.Agent.currentAction);
    }

    [Theory]
    // without the profile's leave the attack goes on; with it the pending hit is taken back, and a dodge takes over
    // while the arm blocks with the attack state left as it is
    [InlineData(false, false, 92f, actions.attack)]
    [InlineData(true, false, 100f, actions.additionalAction)]
    [InlineData(true, true, 100f, actions.attack)]
    public void AnAllowedDefenceDuringAnAttackTakesBackItsPendingHit(bool allow, bool arm, float healthAfter, actions state)
    {
        // The rig is built later, since the attacks and the arm blocker have to be handed to the
        // agent while it is being set up.
        using var rig = new AgentRig(p =>
        {
            SureDodge(p);
            p.allowDefenceOnAttack = allow;
            p.dogeBlockChoose = arm ? 100f : 0f;
        }, build: false);
        var victim = AiFixture.Target(rig.Scene, new Vector3(0f, 1f, 1f));
        // The victim is put on the player layer for the punch to reach it; otherwise its health
        // would stay at 100 in the first case as well.
        victim.Health.SceneObject.Layer = RoomBoxer.Game.Scenes.GameLayers.Player;
        rig.Build(Vector3.Zero, a =>
        {
            a.attacks = new[] { RoomBoxer.Game.Scenes.Arena.Agents.ArenaAgentKit.Punch(a.NavMeshBase!, "Jab", 0.6f, 0.3f, 8f) };
            if (arm)
            {
                a.dynamicBlock = rig.Scene.CreateObject("blocker").AddComponent(new DynamicBlocker
                {
                    InterfaceHolder = rig.Scene.CreateObject("arm").AddComponent(new FakeArm { Hand = rig.Scene.CreateObject("hand").Transform }),
                    armTarget = rig.Scene.CreateObject("arm target").Transform,
                    inside = rig.Scene.CreateObject("chest").Transform,
                });
            }
        });
        rig.Target.Position = new Vector3(0f, 1.6f, 1f);
        // The alert arrives 0.15 s into the attack, before the punch has landed, so there is still
        // a pending hit to take back.
        rig.Scene.RunSeconds(0.15f);
        Assert.Equal(actions.attack, rig.Agent.currentAction);
        rig.Agent.reciveDangerAlert(-Vector3.UnitZ, new Vector3(0f, 1.5f, 1f));
        Assert.Equal(state, rig.Agent.currentAction);
        rig.Scene.RunSeconds(0.3f);
        // An untouched punch costs 8, leaving 100 - 8 = 92; a withdrawn one leaves 100. By now
        // about 0.45 s have passed, so an attack that goes on has landed its hit.
        Assert.Equal(healthAfter, victim.Health.health);
    }

    [Fact]
    public void ABlockWithoutAnArmPlaysOneOfTheProfilesBlocksAndGrantsItsImmunity()
    {
        using var rig = new AgentRig(p =>
        {
            SureDodge(p);
            p.dogeBlockChoose = 100f;
            p.blocks = new[] { new behaviourProfile.defenceSettings { additionalAction = new additionalActionsSettings(0.5f), immuneTime = 1f } };
        }, build: false);
        // No dynamicBlock is set, so the block has to come from the profile, and the health value
        // gives the agent the handler that carries the immunity.
        var agent = rig.Build(Vector3.Zero, health: 100f);
        rig.Scene.Run(2);
        agent.reciveDangerAlert(-Vector3.UnitZ, new Vector3(0f, 1f, 2f));
        Assert.Equal(actions.additionalAction, agent.currentAction);
        Assert.True(agent.healthHandeler!.Immune);
        // The immunity of 1 s outlasts the 0.5 s action and has its own clock, so it is checked
        // after 1.1 s.
        rig.Scene.RunSeconds(1.1f);
        Assert.False(agent.healthHandeler.Immune);
    }

    [Fact]
    public void BrokenAlertsAreIgnoredWithOneWarning()
    {
        // The dodge is certain here, so a zero direction that slipped through would be able to
        // show up as a defence.
        using var rig = new AgentRig(SureDodge);
        rig.Scene.Run(2);
        rig.Agent.reciveLookAlert(new Vector3(float.NaN, 0f, 1f));
        rig.Agent.reciveCheckAlert(new Vector3(float.PositiveInfinity, 0f, 1f));
        rig.Agent.reciveDangerAlert(Vector3.Zero, new Vector3(0f, 1f, 2f));
        // Three broken alerts of different kinds share a single warning, which keeps a faulty
        // sender from flooding the log.
        Assert.Single(rig.Log.Of(LogLevel.Warning));
        Assert.Equal(actions.patrolStand, rig.Agent.currentAction);
        Assert.Equal(0, rig.Agent.regularAlertsTaken);
        // A value of 0 means the rejected danger alert did not start the wait that would block
        // real ones.
        Assert.Equal(0f, rig.Agent.allowDefencesOnTime);
    }
}
