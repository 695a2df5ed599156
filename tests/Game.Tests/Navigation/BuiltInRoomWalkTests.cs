using System.Numerics;
using Playspace;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Navigation;
using RoomBoxer.Game.Scenes;

namespace RoomBoxer.Game.Tests.Navigation;

public class BuiltInRoomWalkTests
{
    private const float Frame = 1f / 90f;

    public static TheoryData<string> Rooms() => BuiltInRoomCases.All();

    [Theory]
    [MemberData(nameof(Rooms))]
    public void AnAgentWalksAcrossTheFreeFloorAroundTheFurniture(string room)
    {
        using var log = Log.Capture();
        // some rooms' free floor is open all round (the small bedroom's is), so a crate stands in the middle of
        // every room's widest open floor: there is always something to walk round
        var map = BuiltInRooms.Load(room);
        var (crate, crateHalf) = WidestOpenPoint(map);
        map.anchors.Add(new PlayspaceAnchor.SerializedPlayspaceAnchor("Crate", false, [PlayspaceClass.Label.Unknown],
            crate + new Vector3(0f, 0.4f, 0f), Quaternion.Identity, new Vector3(2f * crateHalf, 0.8f, 2f * crateHalf)));
        using var scene = new Scene("Walk");
        var channels = new GameChannels();
        DefaultScene.Build(scene, channels, new DefaultSceneOptions
        {
            Room = map,
            SparringPartner = false,
            SandboxProps = false,
        });
        Assert.True(scene.RunUntil(() => channels.Playspace.Manager?.NavMesh is not null, maxFrames: 900), "no navigation mesh was built");
        var topic = channels.Playspace;
        var mesh = topic.Manager!.NavMesh!;
        Assert.False(mesh.IsEmpty);
        float radius = mesh.Settings.AgentRadius;
        var floorY = topic.Floor!.Center.Y;
        // nothing walkable without head room under the ceiling (the ceiling's own top is not a floor)
        Assert.True(mesh.BoundsMax.Y <= topic.Ceiling!.Center.Y - mesh.Settings.AgentHeight + 0.1f, $"{room}: walkable up to {mesh.BoundsMax.Y} m");
        var furniture = topic.Anchors
            .Where(a => !a.IsOfClass(PlayspaceClass.Label.Floor) && !a.IsOfClass(PlayspaceClass.Label.Ceiling) && !a.IsOfClass(PlayspaceClass.Label.Wall))
            .Select(a => a.OrientedBoundingBox)
            .ToArray();

        var (from, to, blocked) = FarthestBlockedPair(mesh, floorY, crate, crateHalf);
        Assert.True(blocked, $"{room}: no two points of one piece of floor have furniture between them");
        Assert.InRange(from.Y - floorY, -0.05f, 0.1f);
        Assert.InRange(to.Y - floorY, -0.05f, 0.1f);

        var obj = scene.CreateObject("Walker");
        obj.Transform.Position = from;
        var agent = obj.AddComponent(new NavMeshAgent { Speed = 1.5f, Radius = radius });
        Assert.True(agent.IsOnNavMesh);
        Assert.True(agent.SetDestination(to));
        Assert.Equal(NavPathStatus.Complete, agent.PathStatus);
        float planned = agent.RemainingDistance;

        float seconds = 0f;
        while (agent.HasPath && seconds < planned / agent.Speed + 10f)
        {
            scene.Step(Frame);
            seconds += Frame;
            var p = obj.Transform.Position;
            Assert.True(agent.IsOnNavMesh);
            Assert.InRange(p.Y - floorY, -0.05f, 0.1f);
            foreach (var box in furniture)
            {
                // the mesh keeps agents a radius away from furniture; a few centimetres of rasterising slack
                Assert.False(InsideFootprint(box, p, radius - 0.06f), $"{room}: walker entered furniture at {p} after {seconds:F2} s");
            }
        }
        Assert.False(agent.HasPath, $"{room}: still walking after {seconds:F1} s, {agent.RemainingDistance:F2} m left");
        Assert.True(Vector2.Distance(new(obj.Transform.Position.X, obj.Transform.Position.Z), new(to.X, to.Z)) < 0.05f);
        // around the furniture at about its speed: not much longer than the planned path takes
        Assert.InRange(seconds, planned / agent.Speed, planned / agent.Speed + 3f);
        Assert.Empty(log.Of(LogLevel.Error));
    }

    // the floor point farthest from any edge of the room's walkable floor, and the half-width of a crate there that
    // leaves room to walk round it
    private static (Vector3 Point, float CrateHalf) WidestOpenPoint(PlayspaceLoader.SerializedRoomMap map)
    {
        var (scene, topic, manager) = RoomBoxer.Game.Tests.Playspace.BuiltInRoomThroughDeviceTests.LoadRoom(map);
        using (scene)
        {
            var mesh = manager.NavMesh!;
            float floorY = topic.Floor!.Center.Y;
            var random = new Random(3);
            var best = Vector3.Zero;
            float clearance = -1f;
            for (int i = 0; i < 300; i++)
            {
                Assert.True(mesh.RandomPoint(random, out var hit));
                if (MathF.Abs(hit.Position.Y - floorY) < 0.05f && mesh.FindClosestEdge(hit.Position, out var edge) && edge.Distance > clearance)
                {
                    clearance = edge.Distance;
                    best = hit.Position;
                }
            }
            float half = Math.Clamp(clearance - 2f * mesh.Settings.AgentRadius - 0.15f, 0.05f, 0.2f);
            return (best, half);
        }
    }

    // the two points of the free floor farthest apart whose straight line is blocked, so the walk must go around;
    // points on the four sides of the crate make sure there is such a pair
    private static (Vector3 From, Vector3 To, bool Blocked) FarthestBlockedPair(NavMeshData mesh, float floorY, Vector3 crate, float crateHalf)
    {
        var random = new Random(11);
        var points = new List<Vector3>();
        float away = crateHalf + mesh.Settings.AgentRadius + 0.3f;
        foreach (var side in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ })
        {
            if (mesh.SamplePosition(crate + side * away, 0.3f, out var beside) && MathF.Abs(beside.Position.Y - floorY) < 0.05f)
            {
                points.Add(beside.Position);
            }
        }
        int sides = points.Count;
        for (int i = 0; i < 400 && points.Count < sides + 60; i++)
        {
            Assert.True(mesh.RandomPoint(random, out var hit));
            // furniture tops are walkable too, but separate: walk the floor
            if (MathF.Abs(hit.Position.Y - floorY) < 0.05f)
            {
                points.Add(hit.Position);
            }
        }
        var path = new NavPath();
        (Vector3, Vector3) best = (points[0], points[1]);
        float bestScore = -1f;
        for (int i = 0; i < points.Count; i++)
        {
            for (int j = i + 1; j < points.Count; j++)
            {
                float d = Vector3.Distance(points[i], points[j]);
                if (d + 100f <= bestScore || !mesh.CalculatePath(points[i], points[j], path) || path.Status != NavPathStatus.Complete)
                {
                    continue; // furniture may part the floor: stay on one piece of it
                }
                // blocked pairs first, then the longest
                float score = d + (mesh.Raycast(points[i], points[j], out _) ? 100f : 0f);
                if (score > bestScore)
                {
                    bestScore = score;
                    best = (points[i], points[j]);
                }
            }
        }
        return (best.Item1, best.Item2, bestScore >= 100f);
    }

    private static bool InsideFootprint(OrientedBoundingBox box, Vector3 point, float margin)
    {
        var d = point - box.Center;
        foreach (var axis in new[] { box.HalfExtents.right, box.HalfExtents.up, box.HalfExtents.forward })
        {
            float half = axis.Length();
            if (half < 1e-6f)
            {
                continue;
            }
            var unit = axis / half;
            if (MathF.Abs(unit.Y) > 0.9f)
            {
                continue; // the vertical axis: furniture blocks at every height the walker has
            }
            if (MathF.Abs(Vector3.Dot(new Vector3(d.X, 0f, d.Z), unit)) > half + margin)
            {
                return false;
            }
        }
        return true;
    }
}
