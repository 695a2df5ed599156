using System.Numerics;
using Playspace;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Navigation;
using RoomBoxer.Game.Scenes;

namespace RoomBoxer.Game.Tests.Navigation;

public class BuiltInRoomWalkTests
{
    private const float Frame = 1f / 90f;

    public static TheoryData<string> Rooms()
    {
        var data = new TheoryData<string>();
        foreach (var name in BuiltInRooms.Names)
        {
            data.Add(name);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Rooms))]
    public void AnAgentWalksAcrossTheFreeFloorAroundTheFurniture(string room)
    {
        using var log = Log.Capture();
        using var scene = new Scene("Walk");
        var channels = new GameChannels();
        DefaultScene.Build(scene, channels, new DefaultSceneOptions
        {
            Room = BuiltInRooms.Load(room),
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

        var (from, to) = FarthestBlockedPair(mesh, floorY);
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

    // the two points of the free floor farthest apart whose straight line is blocked, so the walk must go around
    private static (Vector3 From, Vector3 To) FarthestBlockedPair(NavMeshData mesh, float floorY)
    {
        var random = new Random(11);
        var points = new List<Vector3>();
        for (int i = 0; i < 400 && points.Count < 60; i++)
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
        return best;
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
