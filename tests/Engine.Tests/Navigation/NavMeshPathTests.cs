using System.Numerics;
using RoomBoxer.Engine.Navigation;

namespace RoomBoxer.Engine.Tests.Navigation;

public class NavMeshPathTests
{
    private static readonly NavMeshBuildSettings Agent = new();
    // outlines follow 5 cm cells, so the kept distance may fall short of the radius by up to a cell
    private static readonly float MinClearance = Agent.AgentRadius - Agent.CellSize;
    private static readonly NavTestRoom Room = NavTestRoom.Furnished();
    private static readonly NavMeshData Mesh = Room.Build(Agent);

    [Theory]
    [InlineData(0.5f, 0.5f, 9.5f, 9.5f)]   // corner to corner past the couch, table and ottoman
    [InlineData(2.0f, 1.0f, 2.0f, 4.0f)]   // round the couch
    [InlineData(7.5f, 2.0f, 9.5f, 4.0f)]   // round the shelves into the gap by the wall
    [InlineData(4.0f, 8.6f, 6.0f, 8.6f)]   // along the desk by the far wall
    [InlineData(0.5f, 9.5f, 9.5f, 0.5f)]
    [InlineData(5.0f, 3.5f, 5.0f, 6.5f)]   // through the turned table
    public void PathsGoAroundFurnitureAndAlongWallsKeepingTheAgentRadius(float x0, float z0, float x1, float z1)
    {
        var path = new NavPath();
        var from = new Vector3(x0, 0, z0);
        var to = new Vector3(x1, 0, z1);
        bool ok = Mesh.CalculatePath(from, to, path);

        Assert.True(ok);
        Assert.True(path.CornerCount >= 2);
        Assert.True(Room.MinClearanceAlong(path) >= MinClearance, $"clearance {Room.MinClearanceAlong(path)}");
        // an end against the desk is taken back to the reachable edge: complete only when it is itself reachable
        if (Room.ClearanceAt(to) >= Agent.AgentRadius + Agent.CellSize)
        {
            Assert.Equal(NavPathStatus.Complete, path.Status);
            Assert.True(Vector3.Distance(to, path.End) < 0.01f);
        }
        Assert.True(Vector3.Distance(path.Corners[0], from) < 0.05f);
    }

    [Fact]
    public void PathAroundAnObstacleBendsOnlyAtItsCorners()
    {
        var room = new NavTestRoom(6f, 6f).WithBox(3f, 3f, 2f, 1f, 2f);
        var mesh = room.Build(Agent);
        var path = new NavPath();

        mesh.CalculatePath(new Vector3(3f, 0, 1f), new Vector3(3f, 0, 5f), path);

        Assert.Equal(NavPathStatus.Complete, path.Status);
        Assert.InRange(path.CornerCount, 4, 6); // start, the two corners of one side (rounded outline may add one each), end
        // legs to the corners of the box grown by the radius, and along its side; rounded corners cut it a little
        float squareCorners = 2f * new Vector2(1.3f, 0.7f).Length() + 2.6f;
        Assert.InRange(path.Length, squareCorners - 0.2f, squareCorners + 0.05f);
        Assert.True(room.MinClearanceAlong(path) >= MinClearance);
    }

    [Theory]
    [InlineData(1.0f, 1.0f, 9.0f, 9.0f)]
    [InlineData(0.5f, 5.0f, 9.5f, 5.0f)]
    [InlineData(3.0f, 0.4f, 3.0f, 9.6f)]
    public void OpenFloorGivesAStraightPathWithTwoCorners(float x0, float z0, float x1, float z1)
    {
        var mesh = new NavTestRoom().Build(Agent);
        var path = new NavPath();
        var from = new Vector3(x0, 0, z0);
        var to = new Vector3(x1, 0, z1);

        Assert.True(mesh.CalculatePath(from, to, path));

        Assert.Equal(NavPathStatus.Complete, path.Status);
        Assert.Equal(2, path.CornerCount);
        Assert.Equal(Vector3.Distance(from, to), path.Length, 2);
    }

    [Fact]
    public void DestinationInsideFurnitureGivesAPartialPathToTheNearestReachablePoint()
    {
        var path = new NavPath();
        // inside the shelves (x 8.2 to 8.8), nearer their -x face: the nearest reachable point is a radius off that face
        Mesh.CalculatePath(new Vector3(1f, 0, 1f), new Vector3(8.4f, 0, 2.0f), path);

        Assert.Equal(NavPathStatus.Partial, path.Status);
        Assert.InRange(path.End.X, 7.9f - 0.06f, 7.9f + 0.06f);
        Assert.InRange(path.End.Z, 1.95f, 2.05f);
        Assert.True(Room.MinClearanceAlong(path) >= MinClearance);
    }

    [Fact]
    public void DestinationOutsideTheRoomEndsAtTheWallMargin()
    {
        var path = new NavPath();

        Mesh.CalculatePath(new Vector3(5f, 0, 3.5f), new Vector3(5f, 0, -3f), path);

        Assert.Equal(NavPathStatus.Partial, path.Status);
        Assert.InRange(path.End.Z, Agent.AgentRadius - 0.01f, Agent.AgentRadius + Agent.CellSize + 0.01f);
        Assert.InRange(path.End.X, 4.95f, 5.05f);
    }

    [Fact]
    public void DestinationOnAnIslandIsPartialAndAboveTheFloorIsComplete()
    {
        var path = new NavPath();
        // the ottoman's top has head room, so it is walkable but cannot be stepped onto
        Mesh.CalculatePath(new Vector3(1f, 0, 9f), new Vector3(7.5f, 0.5f, 7.5f), path);
        Assert.Equal(NavPathStatus.Partial, path.Status);
        Assert.True(path.End.Y < 0.01f);

        // a point at head height over open floor is reached at the floor below it
        Mesh.CalculatePath(new Vector3(1f, 0, 9f), new Vector3(4f, 1.7f, 4f), path);
        Assert.Equal(NavPathStatus.Complete, path.Status);
        Assert.True(Vector3.Distance(path.End, new Vector3(4f, 0f, 4f)) < 0.01f);
    }

    [Fact]
    public void RebuildAfterRemovingAnObstacleOpensTheWay()
    {
        // a cabinet across the whole room cuts it in two
        var room = new NavTestRoom(10f, 4f).WithBox(5f, 2f, 0.4f, 1.2f, 4.2f);
        var from = new Vector3(1f, 0, 2f);
        var to = new Vector3(9f, 0, 2f);
        var path = new NavPath();

        room.Build(Agent).CalculatePath(from, to, path);
        Assert.Equal(NavPathStatus.Partial, path.Status);
        Assert.InRange(path.End.X, 5f - 0.2f - Agent.AgentRadius - 0.06f, 5f - 0.2f - Agent.AgentRadius + 0.01f);

        room.WithoutBox(0).Build(Agent).CalculatePath(from, to, path);
        Assert.Equal(NavPathStatus.Complete, path.Status);
        Assert.Equal(2, path.CornerCount);
    }

    [Fact]
    public void StartOffTheMeshGivesAnInvalidEmptyPath()
    {
        var path = new NavPath();

        Assert.False(Mesh.CalculatePath(new Vector3(5f, 0, -5f), new Vector3(5f, 0, 5f), path));
        Assert.Equal(NavPathStatus.Invalid, path.Status);
        Assert.Equal(0, path.CornerCount);
    }
}
