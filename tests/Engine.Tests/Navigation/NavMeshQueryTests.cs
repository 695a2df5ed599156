/*
 * Exercises the mesh queries for nearest point, raycast, closest edge and random point, then the
 * builder's limits and the NavigationSystem that holds several meshes. The query tests read one
 * furnished room, baked once and shared, and compare hits with furniture faces moved out by the
 * agent radius. The builder tests make their own geometry to try slopes, empty input, settings out
 * of range and excessive size. The last test registers, replaces and removes meshes and watches
 * the answers change.
 */
using System.Numerics;
using RoomBoxer.Engine.Navigation;

namespace RoomBoxer.Engine.Tests.Navigation;

public class NavMeshQueryTests
{
    private static readonly NavMeshBuildSettings Agent = new();
    private static readonly NavTestRoom Room = NavTestRoom.Furnished();
    /// <summary>
    /// Static fields initialise in textual order, so this one must stay below Agent and Room, which
    /// it reads.
    /// </summary>
    private static readonly NavMeshData Mesh = Room.Build(Agent);

    [Fact]
    public void SamplePositionFindsTheNearestNavigablePointWithinRange()
    {
        // inside the couch (x 1 to 3, z 2.05 to 2.95), close to its -z face
        Assert.True(Mesh.SamplePosition(new Vector3(2f, 0f, 2.15f), 1f, out var hit));
        // With a radius of 0.3 the edge lies near z 1.75. The window reaches 6 cm further out
        // because the outline follows 5 cm cells.
        Assert.InRange(hit.Position.Z, 2.05f - Agent.AgentRadius - 0.06f, 2.05f - Agent.AgentRadius + 0.01f);
        Assert.Equal(2.15f - hit.Position.Z, hit.Distance, 3);

        // The couch's centre is 0.45 m from its nearest long face, so no navigable point lies
        // within 0.2 m. Reusing hit shows that a miss overwrites the earlier result.
        Assert.False(Mesh.SamplePosition(new Vector3(2f, 0f, 2.5f), 0.2f, out hit));
        Assert.False(hit.Hit);
        // A NaN position is answered with false, not with an exception.
        Assert.False(Mesh.SamplePosition(new Vector3(float.NaN, 0f, 0f), 1f, out _));
    }

    [Fact]
    public void RaycastStopsAtTheEdgeInFrontOfAnObstacleAndPassesOpenFloor()
    {
        // towards the shelves' -x face at x 8.2
        Assert.True(Mesh.Raycast(new Vector3(6f, 0, 2f), new Vector3(9.5f, 0, 2f), out var hit));
        Assert.InRange(hit.Position.X, 8.2f - Agent.AgentRadius - 0.06f, 8.2f - Agent.AgentRadius + 0.01f);
        Assert.Equal(-1f, hit.Normal.X, 2);
        Assert.Equal(hit.Position.X - 6f, hit.Distance, 2);

        // False means nothing was in the way, and the hit then carries the ray's target.
        Assert.False(Mesh.Raycast(new Vector3(0.5f, 0, 4f), new Vector3(4f, 0, 3.5f), out hit));
        Assert.Equal(new Vector3(4f, 0, 3.5f), hit.Position);
    }

    [Fact]
    public void FindClosestEdgeReportsTheNearestWallMargin()
    {
        Assert.True(Mesh.FindClosestEdge(new Vector3(0.6f, 0, 5f), out var hit));
        Assert.InRange(hit.Position.X, Agent.AgentRadius - 0.01f, Agent.AgentRadius + 0.06f);
        Assert.Equal(0.6f - hit.Position.X, hit.Distance, 3);
        Assert.Equal(1f, hit.Normal.X, 2); // from the edge into the walkable area

        Assert.False(Mesh.FindClosestEdge(new Vector3(5f, 0, -4f), out _));
    }

    [Fact]
    public void RandomPointsLieOnTheMeshAndRepeatUnderTheSameSeed()
    {
        var first = new List<Vector3>();
        var random = new Random(42);
        for (int i = 0; i < 200; i++)
        {
            Assert.True(Mesh.RandomPoint(random, out var hit));
            // ClearanceAt measures footprints only and is negative over furniture, so it can judge
            // floor points but not points on top of a piece.
            bool onFloor = hit.Position.Y < 0.01f; // the rest lie on the ottoman's top
            Assert.True(!onFloor || Room.ClearanceAt(hit.Position) >= Agent.AgentRadius - Agent.CellSize);
            Assert.True(Mesh.SamplePosition(hit.Position, 1e-3f, out _));
            first.Add(hit.Position);
        }
        // A new Random with the same seed repeats the sequence only if the mesh draws from it in
        // the same way on each call.
        random = new Random(42);
        foreach (var expected in first)
        {
            Mesh.RandomPoint(random, out var hit);
            Assert.Equal(expected, hit.Position);
        }
    }

    [Theory]
    [InlineData(30f, true)]
    [InlineData(60f, false)]
    public void RampsAreWalkableUpToTheSlopeLimit(float degrees, bool walkable)
    {
        var g = new NavTestRoom(8f, 8f).Geometry();
        // a 2 m wide ramp rising along +z from z = 2, up to a platform 0.6 m high
        float rise = 0.6f;
        // The run follows from the slope: 0.6 m of rise takes about 1.04 m at 30 degrees and 0.35
        // m at 60. The platform starts where the ramp ends, so the two always meet.
        float run = rise / MathF.Tan(degrees * MathF.PI / 180f);
        g.AddQuad(new Vector3(3, 0, 2), new Vector3(3, rise, 2 + run), new Vector3(5, rise, 2 + run), new Vector3(5, 0, 2));
        g.AddBox(new Vector3(3, 0, 2 + run), new Vector3(5, rise, 6));
        var mesh = NavMeshBuilder.Build(g, Agent);

        var onRamp = new Vector3(4f, rise * 0.5f, 2f + run * 0.5f);
        // The sample sits halfway up the ramp with a 5 cm range, too short to reach the floor or
        // the platform instead.
        Assert.Equal(walkable, mesh.SamplePosition(onRamp, 0.05f, out _));
        var path = new NavPath();
        mesh.CalculatePath(new Vector3(4f, 0, 0.6f), new Vector3(4f, rise, 5f), path);
        Assert.Equal(walkable ? NavPathStatus.Complete : NavPathStatus.Partial, path.Status);
    }

    [Fact]
    public void EmptyOrBrokenGeometryGivesAnEmptyMeshWithoutErrors()
    {
        var g = new NavMeshGeometry();
        // The only triangle has a NaN corner, so nothing usable is left to build from.
        g.AddTriangle(new Vector3(float.NaN, 0, 0), new Vector3(1, 0, 1), new Vector3(1, 0, 0));
        var mesh = NavMeshBuilder.Build(g, Agent);

        Assert.True(mesh.IsEmpty);
        var path = new NavPath();
        Assert.False(mesh.CalculatePath(Vector3.Zero, Vector3.One, path));
        Assert.Equal(NavPathStatus.Invalid, path.Status);
        Assert.False(mesh.SamplePosition(Vector3.Zero, 10f, out _));
        Assert.False(mesh.RandomPoint(new Random(1), out _));
        // On an empty mesh Raycast returns true, meaning blocked, whereas the other queries return
        // false for nothing found.
        Assert.True(mesh.Raycast(Vector3.Zero, Vector3.One, out _));
    }

    /// <summary>
    /// Each row breaks a single setting and keeps the others valid, so a refusal can be traced to
    /// that value.
    /// </summary>
    [Theory]
    [InlineData(-0.1f, 1.8f, 45f, 0.05f)]
    [InlineData(0.3f, 0f, 45f, 0.05f)]
    [InlineData(0.3f, 1.8f, 90f, 0.05f)]
    [InlineData(0.3f, 1.8f, 45f, 0f)]
    [InlineData(float.NaN, 1.8f, 45f, 0.05f)]
    public void SettingsOutOfRangeAreRefused(float radius, float height, float slope, float cell)
    {
        var settings = new NavMeshBuildSettings { AgentRadius = radius, AgentHeight = height, MaxSlope = slope, CellSize = cell };
        Assert.Throws<ArgumentException>(() => NavMeshBuilder.Build(new NavTestRoom().Geometry(), settings));
    }

    [Fact]
    public void GeometryTooLargeForOneBuildIsRefusedWithItsSize()
    {
        var g = new NavMeshGeometry();
        g.AddQuad(new Vector3(0, 0, 0), new Vector3(0, 0, 1000), new Vector3(1000, 0, 1000), new Vector3(1000, 0, 0));
        var error = Assert.Throws<ArgumentException>(() => NavMeshBuilder.Build(g, Agent));
        Assert.Contains("1000", error.Message);
    }

    [Fact]
    public void SystemQueriesUseTheMeshUnderTheStartAndForgetRemovedMeshes()
    {
        var system = new NavigationSystem();
        var near = new NavTestRoom(4f, 4f).Build(Agent);
        var farGeometry = new NavMeshGeometry();
        farGeometry.AddQuad(new Vector3(20, 0, 0), new Vector3(20, 0, 4), new Vector3(24, 0, 4), new Vector3(24, 0, 0));
        var far = NavMeshBuilder.Build(farGeometry, Agent);
        system.Add(near);
        system.Add(far);
        var path = new NavPath();

        Assert.True(system.CalculatePath(new Vector3(22, 0, 2), new Vector3(23, 0, 3), path));
        Assert.Equal(NavPathStatus.Complete, path.Status);
        // The start picks the mesh, here the near one, and the path can only go as far as that
        // mesh allows.
        Assert.True(system.CalculatePath(new Vector3(1, 0, 1), new Vector3(22, 0, 2), path));
        Assert.Equal(NavPathStatus.Partial, path.Status); // meshes do not join

        int version = system.Version;
        var rebuilt = new NavTestRoom(4f, 4f).WithBox(2f, 2f, 1f, 1f, 1f).Build(Agent);
        system.Replace(near, rebuilt);
        Assert.NotEqual(version, system.Version);
        // The new box covers (2, 2) and its grown outline is 0.8 m away, so a hit within 0.2 m
        // could only come from the replaced mesh.
        Assert.False(system.SamplePosition(new Vector3(2f, 0f, 2f), 0.2f, out _));

        system.Remove(far);
        // This same query was complete before the far mesh was removed.
        Assert.False(system.CalculatePath(new Vector3(22, 0, 2), new Vector3(23, 0, 3), path));
    }
}
