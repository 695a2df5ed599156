/*
 * Measures how close the navigation mesh's paths come to the shortest way possible. One test pins
 * a single clear line in one room, and the other compares many point pairs in each built-in room
 * against a brute-force reference. That reference, VisibilityGraph, uses the mesh's own raycast
 * for its straight hops, so both sides agree on what counts as blocked. Lengths come from
 * PathLength, which also insists that a path is complete.
 */
using System.Numerics;
using Playspace;
using RoomBoxer.Engine.Navigation;
using RoomBoxer.Game.Tests.Playspace;

namespace RoomBoxer.Game.Tests.Navigation;

public class PathQualityTests
{
    [Fact]
    public void APathPastASliverTriangleTakesTheShortSideBothWays()
    {
        var (scene, _, manager) = BuiltInRoomThroughDeviceTests.LoadRoom(BuiltInRooms.Load("LargeStudio"));
        using (scene)
        {
            var mesh = manager.NavMesh!;
            var a = new Vector3(3.69f, 0f, 0.11f);
            var b = new Vector3(-2.55f, 0f, -1.06f);
            // The ray must be clear first, since only then is the straight distance, about 6.35 m,
            // the right length to expect. Both directions are measured because a search can pick
            // different triangles each way.
            Assert.False(mesh.Raycast(a, b, out _), "the straight line is clear");
            float straight = Vector3.Distance(a, b);
            Assert.InRange(PathLength(mesh, a, b), straight - 0.02f, straight + 0.02f);
            Assert.InRange(PathLength(mesh, b, a), straight - 0.02f, straight + 0.02f);
        }
    }

    [Theory]
    [MemberData(nameof(RoomMapJsonTests.BuiltInRoomNames), MemberType = typeof(RoomMapJsonTests))]
    public void PathsAreWithinAFewPerCentOfTheShortestWayRound(string room)
    {
        var (scene, topic, manager) = BuiltInRoomThroughDeviceTests.LoadRoom(BuiltInRooms.Load(room));
        using (scene)
        {
            var mesh = manager.NavMesh!;
            float floorY = topic.Floor!.Center.Y;
            var random = new Random(5);
            var points = new List<Vector3>();
            while (points.Count < 24)
            {
                Assert.True(mesh.RandomPoint(random, out var hit));
                // Random points may land on furniture tops, which are walkable but apart from the
                // floor, so the loop draws until 24 lie on the floor.
                if (MathF.Abs(hit.Position.Y - floorY) < 0.05f)
                {
                    points.Add(hit.Position);
                }
            }
            var shortest = new VisibilityGraph(mesh);
            int compared = 0;
            for (int i = 0; i < points.Count; i++)
            {
                // Starting from 0 and not i + 1 tests each pair in both directions, at most 24 *
                // 23 = 552 comparisons.
                for (int j = 0; j < points.Count; j++)
                {
                    float best = shortest.Distance(points[i], points[j]);
                    if (i == j || float.IsPositiveInfinity(best))
                    {
                        continue; // furniture may part the floor
                    }
                    float length = PathLength(mesh, points[i], points[j]);
                    // The slack is 3 % plus 5 cm: a shortest way of 4 m allows up to 4.17 m. The
                    // fixed part keeps very short paths from failing on small offsets.
                    Assert.True(length <= best * 1.03f + 0.05f,
                        $"{room}: {points[i]} → {points[j]} takes {length:F2} m, the shortest way is {best:F2} m");
                    compared++;
                }
            }
            // Without this floor on the count, a mesh split into many pieces would skip nearly all
            // pairs and pass having compared little.
            Assert.True(compared > 200, $"{room}: only {compared} pairs on one piece of floor");
        }
    }

    private static float PathLength(NavMeshData mesh, Vector3 from, Vector3 to)
    {
        var path = new NavPath();
        Assert.True(mesh.CalculatePath(from, to, path));
        // A partial path stops short of its goal, so its length could slip under the upper bound
        // and hide a failure.
        Assert.Equal(NavPathStatus.Complete, path.Status);
        return path.Length;
    }

    /// <summary>Shortest ways over the mesh by brute force: straight hops between the mesh's corners where the mesh's own ray says the way is clear.</summary>
    private sealed class VisibilityGraph
    {
        private readonly NavMeshData _mesh;
        private readonly Vector3[] _corners;
        /// <summary>
        /// Symmetric table of corner-to-corner distances, with infinity where the ray is blocked.
        /// It is filled once, so each query casts rays only from and to its own end points.
        /// </summary>
        private readonly float[,] _hop;

        public VisibilityGraph(NavMeshData mesh)
        {
            _mesh = mesh;
            // corners pulled a hair into the mesh, so hops along an edge are not read as leaving it
            var indices = mesh.Indices;
            var vertices = mesh.Vertices;
            var corners = new List<Vector3>();
            for (int t = 0; t < indices.Length; t += 3)
            {
                var middle = (vertices[indices[t]] + vertices[indices[t + 1]] + vertices[indices[t + 2]]) / 3f;
                for (int k = 0; k < 3; k++)
                {
                    var v = vertices[indices[t + k]];
                    // Each triangle adds its own three corners, moved 5 mm towards its centre, so
                    // a vertex shared by several triangles appears once for each of them.
                    corners.Add(v + Vector3.Normalize(middle - v) * 0.005f);
                }
            }
            _corners = corners.ToArray();
            int n = _corners.Length;
            _hop = new float[n, n];
            for (int i = 0; i < n; i++)
            {
                for (int j = i + 1; j < n; j++)
                {
                    _hop[i, j] = _hop[j, i] = Hop(_corners[i], _corners[j]);
                }
            }
        }

        private float Hop(Vector3 a, Vector3 b) => _mesh.Raycast(a, b, out _) ? float.PositiveInfinity : Vector3.Distance(a, b);

        /// <summary>
        /// Dijkstra's algorithm over the corners, with a plain scan for the nearest open one. A
        /// clear straight line returns at once, as no detour can beat it; infinity means no way was
        /// found.
        /// </summary>
        public float Distance(Vector3 from, Vector3 to)
        {
            float direct = Hop(from, to);
            if (!float.IsPositiveInfinity(direct))
            {
                return direct;
            }
            int n = _corners.Length;
            var best = new float[n];
            var done = new bool[n];
            for (int i = 0; i < n; i++)
            {
                best[i] = Hop(from, _corners[i]);
            }
            float result = float.PositiveInfinity;
            while (true)
            {
                int next = -1;
                for (int i = 0; i < n; i++)
                {
                    if (!done[i] && (next == -1 || best[i] < best[next]))
                    {
                        next = i;
                    }
                }
                // Corners are taken in order of distance, so once the nearest is no closer than
                // the best finished route, no later one can improve it. If all that remain are
                // unreachable, infinity >= infinity ends the loop too.
                if (next == -1 || best[next] >= result)
                {
                    return result;
                }
                done[next] = true;
                // Blocked hops are infinite, and adding to infinity stays infinite, so the minimum
                // drops them without a separate check.
                result = MathF.Min(result, best[next] + Hop(_corners[next], to));
                for (int i = 0; i < n; i++)
                {
                    if (!done[i])
                    {
                        best[i] = MathF.Min(best[i], best[next] + _hop[next, i]);
                    }
                }
            }
        }
    }
}
