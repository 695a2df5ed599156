/*
 * Checks how an agent turns, patrols and walks: the limit on its turning speed, the order and
 * waits of waypoints, the choice of random patrol points and the end of a chase that cannot reach
 * its target. Waypoints, patrol mode and animator are set before or during the build of the rig,
 * since the agent begins its patrol in the first frames. Some tests call rotateTowards or the
 * waypoint pickers directly, others let the scene run and look at where the agent ended up.
 */
using System.Numerics;
using RoomBoxer.Engine.Animation;
using RoomBoxer.Engine.Animation.Rig;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Mathematics;
using RoomBoxer.Game.Content.Fighters;
using TovikGames.TovikAISystem.Shared;
using static TovikGames.TovikAISystem.Systems.Main.EnemyBehaviour;

namespace RoomBoxer.Game.Tests.Ai.Agents;

public class AgentMovementTests
{
    [Fact]
    public void RotateTowardsTurnsAtMostSpeedTimesDtAndSpeedZeroKeepsTheWish()
    {
        using var rig = new AgentRig(p => p.rotationMode = rotMode.rotateTowards);
        // This frame also sets the frame time of 1/60 s that the direct rotateTowards calls below
        // work with.
        rig.Scene.Run(1, 1f / 60f);
        var before = rig.Base.Rotation;
        var wish = rig.Agent.desiredRot;
        rig.Agent.rotateTowards(Rotation.Euler(0f, 0.01f, 0f) * Rotation.Euler(0f, 90f, 0f), 0f);
        Assert.True(rig.Agent.updatedRot);
        Assert.Equal(wish, rig.Agent.desiredRot);

        rig.Agent.rotateTowards(Rotation.Euler(0f, 90f, 0f), 250f);
        // 250 degrees per second over 1/60 s allows about 4.17 degrees of the 90 asked for. The
        // angle is taken from before both calls, so it also shows that the call with speed 0 did
        // not turn the agent.
        Assert.Equal(250f / 60f, Rotation.Angle(before, rig.Base.Rotation), 0.05f);
    }

    [Fact]
    public void APausedFrameAfterATurnLeavesTheSpeedAlone()
    {
        using var rig = new AgentRig();
        rig.Scene.Run(2);
        Assert.Equal(1f, rig.Agent.getAgent()!.speed);
        // a 40 degree turn over no time would count as the fastest turn there is and stop the agent
        rig.Base.Rotation = Rotation.Euler(0f, 40f, 0f);
        // The override asks for a heading 40 degrees away from the pose just set, so the paused
        // frame has a turn to deal with.
        rig.Agent.lookRotOverride = Quaternion.Identity;
        rig.Scene.Run(1, 0f);
        Assert.Equal(1f, rig.Agent.getAgent()!.speed);
    }

    [Theory]
    [InlineData(wpType.loop, 3, new[] { 1, 2, 0, 1, 2 })]
    [InlineData(wpType.reverse, 2, new[] { 1, 0, 1, 0 })]
    [InlineData(wpType.reverse, 3, new[] { 1, 2, 1, 0, 1, 2 })]
    public void WaypointsAreVisitedInTheirModesOrder(wpType mode, int count, int[] visits)
    {
        using var rig = new AgentRig(p => p.wayPointMode = mode, build: false);
        rig.Build(Vector3.Zero, a => a.wayPoints = Enumerable.Range(0, count).Select(i => new WayPoint(new Vector3(i * 2f, 0f, 2f), 0f)).ToList());
        // the first frame leaves waypoint 0, where the agent counts as standing
        rig.Scene.Run(1);
        Assert.Equal(visits[0], rig.Agent.currentWayPoint);
        // The remaining picks are made by hand without walking. In reverse mode the end points are
        // not repeated: three points give 1, 2, 1, 0, 1, 2.
        foreach (var expected in visits.Skip(1))
        {
            rig.Agent.pickNextWaypoint();
            Assert.Equal(expected, rig.Agent.currentWayPoint);
        }
    }

    [Fact]
    public void ALoopPatrolWalksItsRouteAndWaitsWhereItIsTold()
    {
        using var rig = new AgentRig(build: false);
        rig.Build(Vector3.Zero, a => a.wayPoints = new List<WayPoint> { new(Vector3.Zero, 0f), new(new Vector3(3f, 0f, 0f), 1.5f), new(new Vector3(3f, 0f, 3f), 0f) });
        rig.Scene.Run(2);
        // standing at waypoint 0, the first point walked to is 1
        Assert.Equal(1, rig.Agent.currentWayPoint);
        // The 3 m to waypoint 1 take at least 3 s at a speed of 1, so the wait of 1.5 s cannot be
        // over before 4.5 s; after 6 s the agent must be on its way to waypoint 2.
        rig.Scene.RunSeconds(4.5f);
        Assert.Equal(actions.patrolStand, rig.Agent.currentAction);
        Assert.True(rig.Agent.waitForPatrol);
        rig.Scene.RunSeconds(1.5f);
        Assert.Equal(2, rig.Agent.currentWayPoint);
        Assert.Equal(actions.patroling, rig.Agent.currentAction);
    }

    [Fact]
    public void RandomPatrolWithoutGroundReturnsNoPointWarnsOnceAndRetriesAfterTheWait()
    {
        using var rig = new AgentRig(p =>
        {
            p.wayPointMode = wpType.randomInSpawnRange;
            p.minMaxOnRandomWayPointWait = new Vector2(1f, 1f);
            // An empty mask matches no layer, so no candidate point finds ground below it.
            p.groundMask = 0;
        });
        rig.Scene.RunSeconds(5f);
        Assert.Equal(actions.patrolStand, rig.Agent.currentAction);
        // With a fixed wait of 1 s several attempts fit into the 5 s, yet the warning may appear
        // just once.
        Assert.Single(rig.Log.Of(LogLevel.Warning), w => w.StartsWith("failed to pick random wayPoint 75 times"));
        Assert.Null(rig.Agent.pickRandomWayPoint());

        // ground again: the next retry finds a point on the ring
        rig.Profile.groundMask = 1 << AgentRig.GroundLayer;
        // 1.5 s is longer than the 1 s wait, so a retry falls into this stretch whatever part of
        // the wait has already passed.
        rig.Scene.RunSeconds(1.5f);
        Assert.Equal(actions.patroling, rig.Agent.currentAction);
        var d = Vector2.Distance(new Vector2(rig.Agent.destination.X, rig.Agent.destination.Z), Vector2.Zero);
        Assert.InRange(d, 2.9f, 10.1f);
    }

    [Fact]
    public void WithoutAvoidanceEveryRandomCandidateIsTheCentre()
    {
        using var rig = new AgentRig(p =>
        {
            p.wayPointMode = wpType.randomInSpawnRange;
            // An avoidance of 0 shrinks the offset from the centre to nothing, so the random draws
            // no longer matter; the height is left out of the check.
            p.randomWayPointAIAvoidience = 0f;
        });
        rig.Scene.Run(1);
        for (var i = 0; i < 5; i++)
        {
            var point = rig.Agent.pickRandomWayPoint()!.Value;
            Assert.True(new Vector2(point.X, point.Z).Length() < 1e-4f, point.ToString());
        }
    }

    [Fact]
    public void AStuckChaserStandsAtTheEndOfItsShortPathPlayingIdle()
    {
        // The long path limit here and the wide sight range below keep the agent from giving up
        // the chase once the target is 25 m out.
        using var rig = new AgentRig(p => p.maxIncompleatePathLengh = 100f, build: false);
        rig.Build(Vector3.Zero, a =>
        {
            var fighter = rig.Scene.CreateObject("fighter");
            HumanoidRigBuilder.Build(fighter.Transform);
            a.animator = fighter.AddComponent(new Animator { Controller = FighterAnimatorController.Create() });
        });
        rig.Target.Position = new Vector3(0f, 1.6f, 9f);
        rig.Scene.Run(2);
        rig.Profile.chasingSightRange = 100f;
        // the target steps off the floor: the path ends at the edge and the chaser stops there
        rig.Target.Position = new Vector3(0f, 1.6f, 25f);
        rig.Scene.RunSeconds(8f);
        Assert.True(rig.Agent.chasing);
        Assert.True(rig.Agent.incompleatePathDifficulty);
        var animator = rig.Agent.animator!;
        // During a blend the current state is still the one being left, so the next state is read
        // instead; otherwise a blend into Idle would count as walking.
        var playing = animator.IsInTransition(0) ? animator.GetNextAnimatorStateInfo(0) : animator.GetCurrentAnimatorStateInfo(0);
        Assert.True(playing.IsName("Idle"));
    }
}
