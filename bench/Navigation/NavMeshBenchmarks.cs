/*
 * Times two things on the same furnished room: building the navigation mesh, and finding paths on
 * a mesh built once in setup. Setup must build that mesh before it draws the path ends, because
 * the drawing tests candidate points against it. The build benchmark returns a new mesh and leaves
 * the stored one alone, so the path benchmark is not affected by it.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using RoomBoxer.Engine.Navigation;

namespace RoomBoxer.Benchmarks.Navigation;

/// <summary>
/// Navigation mesh build and path queries for a 10 × 10 m walled room with six pieces of furniture
/// (three of them turned). Targets: build under 5 ms median, 1,000 paths across the room under 10 ms.
/// </summary>
[MemoryDiagnoser]
public class NavMeshBenchmarks
{
    private NavMeshGeometry _room = null!;
    private NavMeshData _mesh = null!;
    private readonly NavMeshBuildSettings _settings = new();
    /// <summary>
    /// Handed to each path query in turn, so a query's corners have to be read before the next one.
    /// </summary>
    private readonly NavPath _path = new();
    private Vector3[] _from = null!;
    private Vector3[] _to = null!;

    [GlobalSetup]
    public void Setup()
    {
        _room = FurnishedRoom();
        _mesh = NavMeshBuilder.Build(_room, _settings);
        // start and end points spread over the floor, each pair on opposite halves so the paths cross the room
        var random = new Random(7);
        _from = new Vector3[1000];
        _to = new Vector3[1000];
        for (int i = 0; i < 1000; i++)
        {
            _from[i] = FloorPoint(random, 0.3f, 4.5f);
            _to[i] = FloorPoint(random, 5.5f, 9.7f);
        }
    }

    /// <summary>
    /// Draws points until one lies within 0.01 m of the mesh, which rejects those under furniture
    /// or too close to a wall. It ends only on a hit, so the x range must contain walkable floor.
    /// </summary>
    private Vector3 FloorPoint(Random random, float xMin, float xMax)
    {
        while (true)
        {
            var p = new Vector3(xMin + random.NextSingle() * (xMax - xMin), 0f, 0.3f + random.NextSingle() * 9.4f);
            if (_mesh.SamplePosition(p, 0.01f, out var hit))
            {
                return hit.Position;
            }
        }
    }

    [Benchmark]
    public NavMeshData BuildRoom() => NavMeshBuilder.Build(_room, _settings);

    /// <summary>
    /// One invocation counts as one operation, so the reported time is for all 1,000 paths.
    /// Returning the corner sum keeps the work from being optimized away.
    /// </summary>
    [Benchmark(OperationsPerInvoke = 1)]
    public int ThousandPathsAcrossRoom()
    {
        int corners = 0;
        for (int i = 0; i < _from.Length; i++)
        {
            _mesh.CalculatePath(_from[i], _to[i], _path);
            corners += _path.CornerCount;
        }
        return corners;
    }

    internal static NavMeshGeometry FurnishedRoom()
    {
        var g = new NavMeshGeometry();
        const float W = 10f, D = 10f, H = 2.5f, T = 0.1f;
        // The corner order makes the floor's normal point up; the ceiling's order is reversed, so
        // its normal points down into the room.
        g.AddQuad(new Vector3(0, 0, 0), new Vector3(0, 0, D), new Vector3(W, 0, D), new Vector3(W, 0, 0));
        g.AddQuad(new Vector3(0, H, 0), new Vector3(W, H, 0), new Vector3(W, H, D), new Vector3(0, H, D));
        g.AddBox(new Vector3(-T, 0, -T), new Vector3(0, H, D + T));
        g.AddBox(new Vector3(W, 0, -T), new Vector3(W + T, H, D + T));
        g.AddBox(new Vector3(-T, 0, -T), new Vector3(W + T, H, 0));
        g.AddBox(new Vector3(-T, 0, D), new Vector3(W + T, H, D + T));
        Box(g, 2.0f, 2.5f, 2.0f, 0.8f, 0.9f, 0f);
        Box(g, 5.0f, 5.0f, 1.2f, 0.75f, 0.8f, 30f);
        Box(g, 8.5f, 2.0f, 0.6f, 1.8f, 2.0f, 0f);
        Box(g, 7.5f, 7.5f, 1.0f, 0.5f, 1.0f, 45f);
        Box(g, 2.5f, 7.5f, 1.6f, 1.0f, 0.6f, -20f);
        Box(g, 5.0f, 9.3f, 1.4f, 0.9f, 0.5f, 0f);
        return g;
    }

    /// <summary>
    /// The height h sits between the two footprint sizes. The box is turned about its own centre
    /// first and then moved, and raising it by h / 2 stands it on the floor: h = 0.75 puts the
    /// centre at y = 0.375.
    /// </summary>
    private static void Box(NavMeshGeometry g, float x, float z, float sx, float h, float sz, float yaw)
        => g.AddBox(Vector3.Zero, new Vector3(sx, h, sz), Matrix4x4.CreateRotationY(yaw * MathF.PI / 180f) * Matrix4x4.CreateTranslation(x, h * 0.5f, z));
}
