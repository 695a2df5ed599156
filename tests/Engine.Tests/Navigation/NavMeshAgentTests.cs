/*
 * Runs NavMeshAgent in small rooms and checks how it plans, walks, turns, brakes and recovers. A
 * test creates a NavSceneFixture, adds boxes and rebuilds the surface so that they count, adds an
 * agent, sets a destination and then advances frames, with Run for a time in seconds or Scene.Step
 * for one frame when something must be watched on the way. Two tests switch off the agent's
 * updates and leave the transform to its owner. Distances are in metres and the floor is at y = 0.
 */
using System.Numerics;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Mathematics;
using RoomBoxer.Engine.Navigation;

namespace RoomBoxer.Engine.Tests.Navigation;

public class NavMeshAgentTests
{
    /// <summary>
    /// Leaves height out, so the distance is measured along the floor.
    /// </summary>
    private static float FlatDistance(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Z - b.Z).Length();

    private static void Near(Vector3 expected, Vector3 actual) => Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"{actual} is not {expected}");

    [Fact]
    public void AgentWalksItsPathAtItsSpeed()
    {
        using var world = new NavSceneFixture();
        // At 200 m/s² the speed of 2 is reached in 0.01 s, so a one second walk from x = 1 should
        // end just about at x = 3.
        var agent = world.AddAgent(new Vector3(1f, 0f, 5f), a => { a.Speed = 2f; a.Acceleration = 200f; });

        Assert.True(agent.SetDestination(new Vector3(9f, 0f, 5f)));
        Assert.True(agent.HasPath);
        Assert.False(agent.PathPending);
        Assert.Equal(8f, agent.RemainingDistance, 2);
        world.Run(1f);

        Assert.InRange(agent.Transform.Position.X, 3f - 0.05f, 3f + 0.01f);
        Assert.Equal(2f, agent.Velocity.Length(), 3);
        // Nothing stands in the way, so the path has no corner before the destination and the
        // agent steers straight at it.
        Near(new Vector3(9f, 0f, 5f), agent.SteeringTarget);
        Assert.Equal(6f, agent.RemainingDistance, 1);
    }

    [Fact]
    public void AgentTurnsTheObjectAtItsAngularSpeed()
    {
        using var world = new NavSceneFixture();
        // facing +z, sent off along +x: a quarter turn at 90 degrees a second takes a second
        var agent = world.AddAgent(new Vector3(2f, 0f, 5f), a => { a.AngularSpeed = 90f; a.Speed = 0.5f; });
        agent.SetDestination(new Vector3(8f, 0f, 5f));
        var start = agent.Transform.Rotation;

        world.Run(0.5f);
        // Half a second at 90 degrees a second is 45 degrees, give or take one.
        Assert.InRange(Rotation.Angle(start, agent.Transform.Rotation), 44f, 46f);

        // 1.1 s in all, a little more than the turn needs: it must have ended on +x and not swung
        // past it.
        world.Run(0.6f);
        Assert.True(Rotation.Angle(Rotation.LookRotation(Vector3.UnitX), agent.Transform.Rotation) < 0.5f);
    }

    [Theory]
    [InlineData(true, 0f)]
    [InlineData(true, 1.5f)]
    [InlineData(false, 1.5f)]
    public void AgentStopsWithinItsStoppingDistance(bool autoBraking, float stoppingDistance)
    {
        using var world = new NavSceneFixture();
        var agent = world.AddAgent(new Vector3(1f, 0f, 2f), a => { a.AutoBraking = autoBraking; a.StoppingDistance = stoppingDistance; });
        var destination = new Vector3(7f, 0f, 8f);
        agent.SetDestination(destination);

        world.Run(6f);

        float left = FlatDistance(agent.Transform.Position, destination);
        Assert.True(left <= stoppingDistance + 0.01f, $"{left} m left");
        Assert.True(agent.Velocity.Length() < 1e-3f);
        // Without braking the agent is allowed to run on inside the distance, and with a distance
        // of 0 the lower bound would be -0.1, which proves nothing.
        if (stoppingDistance > 0f && autoBraking)
        {
            Assert.True(left >= stoppingDistance - 0.1f, $"{left} m left"); // brakes to a stop at the distance, not short of it
        }
    }

    [Fact]
    public void AgentGoesAroundFurnitureWithoutEnteringIt()
    {
        using var world = new NavSceneFixture();
        world.AddBox(5f, 5f, 2f, 1f, 2f);
        // The fixture has already built a mesh without the box, so it must be built again before
        // the path is planned.
        world.Surface.BuildNavMesh();
        var agent = world.AddAgent(new Vector3(5f, 0f, 2f));
        agent.SetDestination(new Vector3(5f, 0f, 8f));
        // A straight path has just its start and end; a third corner shows that it bends round the
        // box.
        Assert.True(agent.Path.CornerCount > 2);

        float closest = float.MaxValue;
        // Stepped frame by frame, because the closest approach happens on the way and can't be
        // read from the end position.
        for (int i = 0; i < 90 * 5; i++)
        {
            world.Scene.Step(NavSceneFixture.Frame);
            var p = agent.Transform.Position;
            // Distance to the 2 by 2 m box around (5, 5): on each axis the half size of 1 is taken
            // off, and anything below 0 counts as 0. At (3.5, 5) this gives dx = 0.5 and dz = 0,
            // so 0.5 m; inside the box it gives 0.
            float dx = MathF.Max(MathF.Abs(p.X - 5f) - 1f, 0f), dz = MathF.Max(MathF.Abs(p.Z - 5f) - 1f, 0f);
            closest = MathF.Min(closest, new Vector2(dx, dz).Length());
        }

        Assert.True(closest >= 0.3f - 0.05f, $"came within {closest} m of the box");
        Assert.True(FlatDistance(agent.Transform.Position, new Vector3(5f, 0f, 8f)) < 0.01f);
        // Arriving drops the path, which the walking loop in the next test relies on to end early.
        Assert.False(agent.HasPath);
    }

    [Fact]
    public void AgentsHuggingTheCornersOfFurnitureAllReachTheirEnds()
    {
        // paths bend at the corners of the walkable area and run along its edges between them: rounding must not
        // read a walk along an edge, or through a corner, as leaving the mesh
        using var world = new NavSceneFixture();
        world.AddBox(3f, 3f, 1.4f, 0.8f, 0.9f);
        world.AddBox(7f, 3.2f, 0.6f, 1.8f, 2f);
        world.AddBox(5f, 7f, 2f, 0.5f, 0.7f);
        world.Surface.BuildNavMesh();
        var mesh = world.Navigation.Meshes[0];
        // The fixed seed gives the same 40 walks on each run, so a failure can be repeated.
        var random = new Random(4);
        var stuck = new List<string>();
        for (int walk = 0; walk < 40; walk++)
        {
            // ends beside the furniture, where paths hug it
            var from = new Vector3(1f + (float)random.NextDouble() * 8f, 0f, 1f + (float)random.NextDouble() * 8f);
            var to = new Vector3(1f + (float)random.NextDouble() * 8f, 0f, 1f + (float)random.NextDouble() * 8f);
            if (!mesh.SamplePosition(from, 0.5f, out var a) || !mesh.SamplePosition(to, 0.5f, out var b) || a.Position.Y > 0.05f || b.Position.Y > 0.05f)
            {
                continue; // on the floor: the furniture's tops are walkable too, but apart from it
            }
            var agent = world.AddAgent(a.Position, x => x.Speed = 3f);
            Assert.True(agent.SetDestination(b.Position));
            // Ends on arrival, when the path is dropped, or after 900 frames if the agent is
            // stuck.
            for (int i = 0; i < 90 * 10 && agent.HasPath; i++)
            {
                world.Scene.Step(NavSceneFixture.Frame);
            }
            // Still having a path means the time ran out; having none but standing elsewhere means
            // the agent gave up early. Failures are collected so that one run reports them all.
            if (agent.HasPath || FlatDistance(agent.Transform.Position, b.Position) > 0.05f)
            {
                stuck.Add($"{a.Position} → {b.Position} stopped at {agent.Transform.Position}");
            }
            // Removed so that it doesn't stand in the way of later walkers.
            world.Scene.Destroy(agent.SceneObject);
        }
        Assert.True(stuck.Count == 0, string.Join("; ", stuck));
    }

    [Fact]
    public void AgentEnabledBeforeAnyMeshIsOffTheMeshWithoutErrorsUntilOneIsBuilt()
    {
        // Capture starts before the fixture is made, so messages from setting up the scene and
        // enabling the agent are caught too.
        using var log = Log.Capture();
        using var world = new NavSceneFixture(build: false);
        var agent = world.AddAgent(new Vector3(2f, 0f, 2f));

        Assert.False(agent.IsOnNavMesh);
        // False says that no path could be planned now, but the destination is kept: PathPending
        // stays true, and the agent plans to it after the build below.
        Assert.False(agent.SetDestination(new Vector3(8f, 0f, 8f)));
        Assert.False(agent.HasPath);
        Assert.True(agent.PathPending);
        Assert.Equal(float.PositiveInfinity, agent.RemainingDistance); // not arrived: the path is not known yet
        Assert.Equal(agent.NextPosition, agent.SteeringTarget);
        world.Run(0.5f);
        Assert.False(agent.IsOnNavMesh);
        Assert.Equal(new Vector3(2f, 0f, 2f), agent.Transform.Position);

        world.Surface.BuildNavMesh();
        // The agent is checked only after a frame has run, which gives it the chance to take up
        // the new mesh.
        world.Scene.Step(NavSceneFixture.Frame);

        Assert.True(agent.IsOnNavMesh);
        Assert.True(agent.HasPath); // the destination asked for earlier is planned once the agent stands on the mesh
        Assert.Empty(log.Of(LogLevel.Error));
        Assert.Empty(log.Of(LogLevel.Warning));
    }

    [Fact]
    public void RebuildAfterAnObstacleIsRemovedKeepsTheAgentOnTheMeshAndOpensTheWay()
    {
        using var world = new NavSceneFixture(10f, 4f);
        // The room is 4 m deep and the cabinet 4.2 m, centred, so it closes the room from wall to
        // wall and the far side can't be reached. The path is then Partial.
        var cabinet = world.AddBox(5f, 2f, 0.4f, 1.2f, 4.2f);
        world.Surface.BuildNavMesh();
        var agent = world.AddAgent(new Vector3(1f, 0f, 2f));
        var destination = new Vector3(9f, 0f, 2f);
        agent.SetDestination(destination);
        Assert.Equal(NavPathStatus.Partial, agent.PathStatus);
        // Lets the agent walk for a while, so that the rebuild finds it on its way and not at its
        // start.
        world.Run(1f);

        cabinet.SetActive(false); // inactive children are left out of the build
        world.Surface.BuildNavMesh();
        // Building again replaces the surface's mesh; a second one beside it would still hold the
        // cabinet's gap.
        Assert.Single(world.Navigation.Meshes);
        world.Scene.Step(NavSceneFixture.Frame);

        Assert.True(agent.IsOnNavMesh);
        // No new SetDestination call was made: the agent planned again by itself on the new mesh.
        Assert.Equal(NavPathStatus.Complete, agent.PathStatus);
        world.Run(4f);
        Assert.True(FlatDistance(agent.Transform.Position, destination) < 0.01f);
    }

    [Fact]
    public void WithUpdatesOffTheAgentSimulatesAndLeavesTheTransformToItsOwner()
    {
        using var world = new NavSceneFixture();
        // With both updates off the simulated place shows only in NextPosition, and the transform
        // must stay exactly as it was.
        var agent = world.AddAgent(new Vector3(2f, 0f, 5f), a => { a.UpdatePosition = false; a.UpdateRotation = false; });
        agent.SetDestination(new Vector3(8f, 0f, 5f));

        world.Run(1f);

        Assert.Equal(new Vector3(2f, 0f, 5f), agent.Transform.Position);
        Assert.Equal(Quaternion.Identity, agent.Transform.Rotation);
        Assert.True(agent.NextPosition.X > 3f);
        Assert.True(agent.Velocity.X > 0f);
        Near(Vector3.UnitX, Vector3.Normalize(agent.DesiredVelocity));
    }

    [Fact]
    public void WarpMoveAndResetPath()
    {
        using var world = new NavSceneFixture();
        var agent = world.AddAgent(new Vector3(2f, 0f, 5f));
        agent.SetDestination(new Vector3(8f, 0f, 5f));

        // There is no mesh near (30, 30), outside the room, so the warp is refused. The next one
        // starts 0.4 m above the floor and is set down on it.
        Assert.False(agent.Warp(new Vector3(30f, 0f, 30f)));
        Assert.True(agent.Warp(new Vector3(5f, 0.4f, 2f)));
        Near(new Vector3(5f, 0f, 2f), agent.Transform.Position);
        Near(new Vector3(5f, 0f, 2f), agent.Path.Corners[0]); // re-planned from the new place

        agent.ResetPath();
        Assert.False(agent.HasPath);
        // Unchecked, the move would end at z = -3. X must stay at 5, since the push goes straight
        // at the wall and has nothing to slide along.
        agent.Move(new Vector3(0f, 0f, -5f)); // into the wall: stops at the walkable edge, a radius from it
        Assert.InRange(agent.Transform.Position.Z, 0.29f, 0.36f);
        Assert.Equal(5f, agent.Transform.Position.X, 2);
        Assert.False(agent.IsOnOffMeshLink);
    }

    [Fact]
    public void TwoAgentsMeetingHeadOnPassWithoutWalkingThroughEachOther()
    {
        using var world = new NavSceneFixture();
        // Both walk the line z = 5 towards each other's start, so neither arrives unless at least
        // one gives way.
        var a = world.AddAgent(new Vector3(2f, 0f, 5f));
        var b = world.AddAgent(new Vector3(8f, 0f, 5f));
        a.SetDestination(new Vector3(8f, 0f, 5f));
        b.SetDestination(new Vector3(2f, 0f, 5f));

        float closest = float.MaxValue;
        for (int i = 0; i < 90 * 8; i++)
        {
            world.Scene.Step(NavSceneFixture.Frame);
            // Taken on every frame, since the agents are closest while passing and far apart again
            // at the end.
            closest = MathF.Min(closest, FlatDistance(a.Transform.Position, b.Transform.Position));
        }

        // Closer than the sum of the radii would be an overlap; 2 cm of it are tolerated.
        Assert.True(closest >= a.Radius + b.Radius - 0.02f, $"came within {closest} m");
        Assert.True(FlatDistance(a.Transform.Position, new Vector3(8f, 0f, 5f)) < 0.3f);
        Assert.True(FlatDistance(b.Transform.Position, new Vector3(2f, 0f, 5f)) < 0.3f);
    }

    [Fact]
    public void AnOwnerMovingTheObjectByItsOwnTurningGaitStillGetsTheAgentPastEveryCornerToTheEnd()
    {
        // a character that turns at a limited rate and walks where it faces, writing its position back as the next
        // position after each frame: it never lands exactly on a corner, yet the agent must move on to the next one
        using var world = new NavSceneFixture();
        world.AddBox(5f, 5f, 2f, 1f, 2f);
        world.Surface.BuildNavMesh();
        // With the updates off, the agent only supplies a steering target and a speed; the loop
        // below turns and moves the object.
        var agent = world.AddAgent(new Vector3(5f, 0f, 2f), a => { a.UpdatePosition = false; a.UpdateRotation = false; a.Speed = 1.5f; a.StoppingDistance = 0.1f; });
        var goal = new Vector3(5f, 0f, 8f);
        agent.SetDestination(goal);
        Assert.True(agent.Path.CornerCount > 2);
        var position = agent.Transform.Position;
        float yaw = 0f;
        float seconds = 0f;
        // The usual arrival test, or 15 s. HasPath must still be true, so a path lost on the way
        // keeps the loop running to the limit and fails the time check below.
        while (seconds < 15f && !(agent.HasPath && !agent.PathPending && agent.RemainingDistance <= agent.StoppingDistance))
        {
            world.Scene.Step(NavSceneFixture.Frame);
            seconds += NavSceneFixture.Frame;
            var toSteer = agent.SteeringTarget - position;
            toSteer.Y = 0f;
            // Practically on the steering target the direction is only rounding noise, so the
            // heading is kept.
            if (toSteer.LengthSquared() > 1e-8f)
            {
                // X comes before Z because yaw counts from +z towards +x: straight ahead is 0 and
                // right is 90.
                float wanted = MathF.Atan2(toSteer.X, toSteer.Z) * 180f / MathF.PI;
                // Wraps the difference into -180 to 180 so that the turn takes the short way. From
                // yaw 170 to -170 the difference is -340; adding 540 gives 200, and taking off 180
                // leaves 20. The 540 keeps the second remainder from being negative.
                float delta = ((wanted - yaw) % 360f + 540f) % 360f - 180f;
                // At most 120 degrees a second, so the object swings wide at corners instead of
                // touching them.
                yaw += Math.Clamp(delta, -120f * NavSceneFixture.Frame, 120f * NavSceneFixture.Frame);
            }
            var forward = new Vector3(MathF.Sin(yaw * MathF.PI / 180f), 0f, MathF.Cos(yaw * MathF.PI / 180f));
            // The agent sets how fast to go, and the object's own heading sets where.
            position += forward * agent.Velocity.Length() * NavSceneFixture.Frame;
            agent.NextPosition = position;
            // Read back after writing, so that object and agent go on from the same place even if
            // the setter adjusts it.
            position = agent.NextPosition;
            agent.Transform.Position = position;
        }

        // The straight 6 m take 4 s at 1.5 m/s, so 10 s leave room for the detour and the wide
        // turns, but not for circling a missed corner until the loop gives up.
        Assert.True(seconds < 10f, $"after {seconds:F1} s the agent still steers to {agent.SteeringTarget} from {position}, {agent.RemainingDistance:F2} m left");
        Assert.True(FlatDistance(position, goal) < 0.2f, $"stopped at {position}");
    }
}
