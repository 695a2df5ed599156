/*
 * Checks how one agent moves between patrol, chase, attack, investigation, disabling and death.
 * Each test builds an AgentRig, places the scripted target or calls the agent directly, lets the
 * scene run and then reads the agent's state, flags or logged errors. Time adds up over the runs
 * in one test, so waits are chosen to fall on either side of a timer. The rig's target starts 100
 * m away, so the agent sees nothing until a test brings it closer.
 */
using System.Numerics;
using RoomBoxer.Engine.Core;
using TovikGames.TovikAISystem.Profiles;
using TovikGames.TovikAISystem.Shared;
using TovikGames.TovikAISystem.Systems.Main;
using static TovikGames.TovikAISystem.Systems.Main.EnemyBehaviour;

namespace RoomBoxer.Game.Tests.Ai.Agents;

public class AgentStateTests
{
    /// <summary>
    /// The field is cleared in the configure callback, which the rig runs before it adds the
    /// component, so the agent starts without it. Five frames then pass, so an error repeated per
    /// frame would break the single-entry check.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void WithoutAProfileOrABaseTheAgentSaysSoOnceAndSwitchesOff(bool noProfile, bool noBase)
    {
        using var rig = new AgentRig(build: false);
        rig.Build(Vector3.Zero, a =>
        {
            if (noProfile) a.AIBehaviorProfile = null;
            if (noBase) a.NavMeshBase = null;
        });
        rig.Scene.Run(5);
        var errors = rig.Log.Of(LogLevel.Error);
        Assert.Single(errors);
        Assert.Contains("brawler", errors[0]);
        Assert.False(rig.Agent.Enabled);
    }

    [Fact]
    public void ASeenTargetIsChasedToTheDesiredBandThenInvestigatedWhereItWasLost()
    {
        using var rig = new AgentRig(p => p.investigationTime = 6f);
        rig.Target.Position = new Vector3(0f, 1.6f, 8f);
        rig.Scene.Run(1);
        // a reloading agent keeps the desired band instead of closing to its reach
        rig.Agent.canAttack = false;
        rig.Scene.RunSeconds(0.5f);
        Assert.True(rig.Agent.chasing);
        Assert.Equal(actions.chase, rig.Agent.currentAction);
        rig.Scene.RunSeconds(4f);
        Assert.Equal(actions.fightStand, rig.Agent.currentAction);
        // Height is left out, because the base walks on the floor while the target hangs at 1.6 m.
        // On a straight walk from the origin, a gap of 1.8 to 2.4 m means the agent stopped
        // between z = 5.6 and 6.2.
        var d = Vector2.Distance(new Vector2(rig.Base.Position.X, rig.Base.Position.Z), new Vector2(0f, 8f));
        Assert.InRange(d, 1.8f, 2.4f);

        // gone from sight: the chase ends 2 s later and the agent walks to where it last saw the head
        rig.Target.Position = new Vector3(0f, 1.6f, 60f);
        rig.Scene.RunSeconds(2.5f);
        Assert.False(rig.Agent.chasing);
        Assert.Equal(actions.patrolInvestigationMove, rig.Agent.currentAction);
        // The point is the target's position at z = 60, which it had taken up while the chase was
        // still running out, not z = 8 where it stood in view.
        Assert.Equal(new Vector3(0f, 1.6f, 60f), rig.Agent.investigationPos);
    }

    [Fact]
    public void AnInvestigationArrivesAtAHeadHighPointWithoutWaitingOutItsTime()
    {
        using var rig = new AgentRig(p => p.investigationTime = 20f);
        rig.Scene.Run(2);
        rig.Agent.investigationPos = new Vector3(0f, 1.6f, 3f);
        rig.Agent.startInvestigation();
        // Six seconds are too few for the 20 s to run out, so standing here comes from arriving,
        // although the point lies 1.6 m above the floor.
        rig.Scene.RunSeconds(6f);
        Assert.Equal(actions.patrolInvestigationStand, rig.Agent.currentAction);
        // That makes 21 s since the investigation began, just over its 20 s, so patrol has
        // resumed.
        rig.Scene.RunSeconds(15f);
        Assert.Equal(actions.patrolStand, rig.Agent.currentAction);
    }

    [Fact]
    public void TillStopChasingIgnoresASeenTargetUntilHitThenLooksForAbout1_39Seconds()
    {
        using var rig = new AgentRig(p => p.agroMode = agroM.tillStopChasing);
        rig.Target.Position = new Vector3(0f, 1.6f, 4f);
        rig.Scene.RunSeconds(1f);
        Assert.False(rig.Agent.chasing);

        // hit while the target is hidden: the agent looks for it only for 250 / 180 s
        rig.Target.Position = new Vector3(0f, 1.6f, 60f);
        rig.Agent.OnHit(null);
        Assert.True(rig.Agent.wantAttackTarget);
        // 250 / 180 is about 1.39 s, so the checks at 1.3 s and 1.5 s after the hit lie on either
        // side of the moment the flag falls.
        rig.Scene.RunSeconds(1.3f);
        Assert.True(rig.Agent.wantAttackTarget);
        rig.Scene.RunSeconds(0.2f);
        Assert.False(rig.Agent.wantAttackTarget);
        rig.Target.Position = new Vector3(0f, 1.6f, 4f);
        rig.Scene.RunSeconds(1f);
        Assert.False(rig.Agent.chasing);

        rig.Agent.OnHit(null);
        rig.Scene.RunSeconds(0.5f);
        Assert.True(rig.Agent.chasing);
    }

    [Fact]
    public void DisableGivesBackTheFlagsItsCancelledCallsWouldHaveRestored()
    {
        using var rig = new AgentRig(p => p.agroMode = agroM.tillStopChasing);
        rig.Scene.Run(2);
        rig.Agent.OnHit(null);
        // Both flags are cleared by hand, as if the agent were disabled in mid-action. Were they
        // not handed back, they would stay false, since disabling cancels the calls that restore
        // them.
        rig.Agent.canLooseSightA = false;
        rig.Agent.canLooseSightAA = false;
        var saved = rig.Agent.Disable(true, false);
        rig.Agent.Enable(saved);
        rig.Scene.RunSeconds(2f);
        Assert.True(rig.Agent.canLooseSightA && rig.Agent.canLooseSightAA);
        Assert.False(rig.Agent.wantAttackTarget);
    }

    [Fact]
    public void EnablingOffTheMeshRetriesUntilOnItAndKeepsTheHandOver()
    {
        using var rig = new AgentRig();
        rig.Agent.wayPoints = new List<WayPoint> { new(new Vector3(0f, 0f, 0f), 0f), new(new Vector3(4f, 0f, 0f), 0f), new(new Vector3(4f, 0f, 4f), 0f) };
        rig.Scene.Run(2);
        rig.Agent.Disable(true, false);
        // The floor is 30 m wide around the origin, so its edge is at z = 15 and this point lies 5
        // m outside the mesh.
        rig.Base.Position = new Vector3(3f, 0f, 20f);
        rig.Agent.Enable(new info(false, rig.Target, 2));
        // The first try fails, so the agent has to hold on to the info until the base is back on
        // the mesh. Index 2 then becomes the current waypoint and its point (4, 0, 4) the
        // destination.
        Assert.False(rig.Agent.Enabled);
        rig.Scene.Run(5);
        Assert.True(rig.Base.Position.Z < 15.01f, rig.Base.Position.ToString());
        Assert.True(rig.Agent.Enabled);
        Assert.Equal(2, rig.Agent.currentWayPoint);
        Assert.Equal(actions.patroling, rig.Agent.currentAction);
        Assert.Equal(new Vector3(4f, 0f, 4f), rig.Agent.destination);
    }

    [Fact]
    public void ADestroyedTargetIsDroppedAndLeavesTheAgentInfinitelyFarFromAny()
    {
        using var rig = new AgentRig(p => p.sightRefreshTimeStamps = 5f);
        rig.Target.Position = new Vector3(0f, 1.6f, 4f);
        rig.Scene.Run(2);
        Assert.True(rig.Agent.chasing);

        // between two sight tests
        rig.Scene.Destroy(rig.Target.SceneObject);
        rig.Scene.Run(2);
        Assert.False(rig.Agent.chasing);
        Assert.Same(rig.Base, rig.Agent.target);
        // The agent's own base now stands in as target, and a plain distance to it would be 0, as
        // if in reach. The largest float is returned instead.
        Assert.Equal(3.4028235e38f, rig.Agent.getToTargetDistance());
        Assert.Equal(actions.patrolInvestigationMove, rig.Agent.currentAction);
    }

    [Fact]
    public void TheHealthHandsHitsToItsAgentAndItsDeathTakesTheAgentDown()
    {
        using var rig = new AgentRig(p => p.agroMode = agroM.tillStopChasing, build: false);
        var agent = rig.Build(Vector3.Zero, health: 100f);
        rig.Scene.Run(2);
        var health = agent.healthHandeler!;
        Assert.Same(agent, health.getBehaviour());

        // The first hit leaves 90 of 100 health, so the agent lives and is only told of it. The
        // next 200 exceed what is left, and one frame lets the destruction take effect.
        health.Damage(10f, null);
        Assert.True(agent.wantAttackTarget);
        health.Damage(200f, null);
        rig.Scene.Run(1);
        Assert.True(agent.IsDestroyed);
        Assert.Null(agent.SceneObject.GetComponent<TovikGames.TovikAISystem.Shared.IAgent>());
    }

    [Fact]
    public void WithoutANavigationAgentTheAgentSaysSoAndSwitchesOff()
    {
        // The objects are made by hand because the rig's Build adds a controller. Comparing the
        // whole error list also proves that the message comes once in three frames.
        using var rig = new AgentRig(build: false);
        var root = rig.Scene.CreateObject("loner");
        var body = rig.Scene.CreateObject("base", root.Transform);
        var agent = root.AddComponent(new EnemyBehaviour { AIBehaviorProfile = rig.Profile, NavMeshBase = body.Transform, target = rig.Target });
        rig.Scene.Run(3);
        Assert.Equal(new[] { "no IAgent found in AI. that is just not going to work" }, rig.Log.Of(LogLevel.Error));
        Assert.False(agent.Enabled);
    }

    /// <summary>
    /// Three waypoints have indices 0 to 2, so 5 wraps to 2, -1 to 2 and 3 to 0. A bare C#
    /// remainder would leave -1 as it is, which is no valid index.
    /// </summary>
    [Theory]
    [InlineData(5, 2)]
    [InlineData(-1, 2)]
    [InlineData(3, 0)]
    public void ASavedWaypointOutsideTheListIsWrappedIntoIt(int saved, int expected)
    {
        using var rig = new AgentRig();
        rig.Agent.wayPoints = new List<WayPoint> { new(new Vector3(0f, 0f, 0f), 0f), new(new Vector3(4f, 0f, 0f), 0f), new(new Vector3(4f, 0f, 4f), 0f) };
        rig.Scene.Run(2);
        rig.Agent.Disable(true, false);
        rig.Agent.Enable(new info(false, rig.Target, saved));
        Assert.Equal(expected, rig.Agent.currentWayPoint);
        Assert.Equal(rig.Agent.wayPoints[expected].point, rig.Agent.destination);
    }

    [Fact]
    public void AChaseStoppedMidAttackEndsTheAttackAndPlaysTheEndOfChaseActionBeforeInvestigating()
    {
        using var rig = new AgentRig(p => p.onEndChaseAA = new additionalActionsSettings(0.5f) { distanceXZ = Vector2.Zero, autoEndMode = additionalActionsSettings.autoEndM.none }, build: false);
        var ended = 0;
        rig.Build(Vector3.Zero, a =>
        {
            a.attacks = new[] { new EnemyAttacks { weight = 1f, profile = new attackProfile { sequences = new[] { new attackSequence { time = 5f } } } } };
            a.onEndAttacking = new BoundEvent();
            a.onEndAttacking.AddListener(() => ended++);
        });
        rig.Target.Position = new Vector3(0f, 1.6f, 1f);
        rig.Scene.RunSeconds(0.3f);
        Assert.Equal(actions.attack, rig.Agent.currentAction);
        rig.Agent.stopChase(true);
        // No frame runs between the call and these checks: stopChase itself ends the attack,
        // starts the 0.5 s action and allows sight to be lost again.
        Assert.Equal(1, ended);
        Assert.Equal(actions.additionalAction, rig.Agent.currentAction);
        Assert.True(rig.Agent.canLooseSightA);
        // With the target out of view and the wish to attack cleared, no new chase cuts in while
        // the 0.5 s action plays out within 0.6 s.
        rig.Target.Position = new Vector3(0f, 1.6f, 60f);
        rig.Agent.wantAttackTarget = false;
        rig.Scene.RunSeconds(0.6f);
        Assert.Equal(actions.patrolInvestigationMove, rig.Agent.currentAction);
    }

    [Fact]
    public void AnAgentSetUpInCodeTakesTheBasesFirstChildAsItsEyeAndTheMainCameraAsItsTarget()
    {
        using var rig = new AgentRig(build: false);
        rig.Target.SceneObject.Tag = Tags.MainCamera;
        rig.Target.Position = new Vector3(0f, 1.6f, 5f);
        var root = rig.Scene.CreateObject("made in code");
        // The object stays inactive while it is put together, so the agent does not start before
        // setup has given it its profile, base and controller. Neither eye nor target is passed
        // in, so it has to find both.
        root.SetActive(false);
        var body = rig.Scene.CreateObject("base", root.Transform);
        body.AddComponent(new RoomBoxer.Engine.Navigation.NavMeshAgent { Radius = 0.3f });
        var eye = rig.Scene.CreateObject("eye", body.Transform);
        eye.Transform.LocalPosition = new Vector3(0f, 1.6f, 0f);
        var controller = root.AddComponent(new TovikGames.TovikAISystem.Systems.Integrations.NavMeshAgentController());
        var agent = root.AddComponent(new EnemyBehaviour());
        agent.setup(rig.Profile, body.Transform, controller, null, null, Array.Empty<EnemyAttacks>(), Array.Empty<string>());
        root.SetActive(true);
        rig.Scene.Run(3);
        Assert.Same(eye.Transform, agent.getForwardAxis());
        Assert.Same(rig.Target, agent.getTarget());
        Assert.True(agent.chasing);
    }
}
