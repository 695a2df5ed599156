/*
 * Turns a triangle list into a mesh that can be queried by position. The constructor derives
 * everything once, in dependency order: edge neighbours first, then the connected components and
 * boundary edges that read them, then bounds, and last the bucket grid laid over those bounds.
 * Point look-ups go through TryClosestPoint, which gathers candidate triangles from the grid or
 * scans them all, and ClosestOnTriangle does the geometry for each candidate. HeightAt and
 * ContainsXZ work on a triangle already known, in the horizontal XZ plane.
 */
using System.Numerics;

namespace RoomBoxer.Engine.Navigation;

/// <summary>
/// A built navigation mesh: walkable triangles with their neighbours, and the queries over them.
/// </summary>
/// <remarks>
/// Made by <see cref="NavMeshBuilder"/> and immutable afterwards. Queries reuse scratch buffers of the mesh,
/// so call them from the main thread only.
/// </remarks>
public sealed partial class NavMeshData
{
    private readonly Vector3[] _vertices;
    private readonly int[] _indices;
    private readonly int[] _neighbours; // per triangle edge i (corner i to corner i+1): the triangle across, or -1
    /// <summary>
    /// Connected-area number per triangle. Two triangles carry the same number exactly when a chain
    /// of shared edges joins them.
    /// </summary>
    private readonly int[] _components;
    /// <summary>
    /// Running sum of horizontal triangle areas, so it never decreases and can be binary searched.
    /// Areas 2, 3 and 1 give 2, 5, 6, and a target of 4 falls to triangle 1.
    /// </summary>
    private readonly float[] _areaPrefix;
    private readonly (int Triangle, int Edge)[] _boundaryEdges;

    // a coarse grid of triangle lists over the mesh for point look-ups
    private readonly float _bucketSize;
    private readonly float _bucketOriginX;
    private readonly float _bucketOriginZ;
    private readonly int _bucketsX;
    private readonly int _bucketsZ;
    /// <summary>
    /// Bucket i owns the items from _bucketStart[i] up to, not including, _bucketStart[i + 1]. The
    /// array has one entry more than there are buckets, so the last bucket has an end too.
    /// </summary>
    private readonly int[] _bucketStart;
    private readonly int[] _bucketItems;

    /// <summary>
    /// Keeps both arrays by reference, so the caller must not change them afterwards: all the
    /// derived tables would go stale.
    /// </summary>
    internal NavMeshData(NavMeshBuildSettings settings, Vector3[] vertices, int[] indices)
    {
        Settings = settings;
        _vertices = vertices;
        _indices = indices;
        int triangles = indices.Length / 3;
        _neighbours = new int[indices.Length];
        Array.Fill(_neighbours, -1);
        // Holds directed edges still waiting for a partner, keyed by start and end corner, with
        // the flat slot t * 3 + e as value. Matching is by corner index, so triangles that merely
        // have equal positions under different indices stay unconnected.
        var edges = new Dictionary<long, int>(indices.Length);
        for (int t = 0; t < triangles; t++)
        {
            for (int e = 0; e < 3; e++)
            {
                int a = indices[t * 3 + e];
                int b = indices[t * 3 + (e + 1) % 3];
                // Neighbours with the same winding run along their shared edge in opposite
                // directions. With triangles (0,1,2) and (2,1,3), edge 1 to 2 waits as slot 1; the
                // second triangle's edge 2 to 1 looks up 1 to 2, finds slot 1, and links triangles
                // 0 and 1 both ways. Removing the entry keeps a third triangle from joining the
                // same pair.
                long reverse = ((long)b << 32) | (uint)a;
                if (edges.Remove(reverse, out int other))
                {
                    _neighbours[t * 3 + e] = other / 3;
                    _neighbours[other] = t;
                }
                else
                {
                    edges[((long)a << 32) | (uint)b] = t * 3 + e;
                }
            }
        }

        _components = new int[triangles];
        Array.Fill(_components, -1);
        // Flood fill with an explicit stack, so a large area cannot exhaust the call stack.
        // Triangles are numbered when pushed, not when popped, so none is pushed twice.
        var stack = new Stack<int>();
        int component = 0;
        for (int t = 0; t < triangles; t++)
        {
            if (_components[t] != -1)
            {
                continue;
            }
            _components[t] = component;
            stack.Push(t);
            while (stack.Count > 0)
            {
                int u = stack.Pop();
                for (int e = 0; e < 3; e++)
                {
                    int n = _neighbours[u * 3 + e];
                    if (n != -1 && _components[n] == -1)
                    {
                        _components[n] = component;
                        stack.Push(n);
                    }
                }
            }
            component++;
        }
        ComponentCount = component;

        _areaPrefix = new float[triangles];
        float area = 0f;
        var boundary = new List<(int, int)>();
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int t = 0; t < triangles; t++)
        {
            Corners(t, out var a, out var b, out var c);
            // Only the XZ footprint counts, so a sloped triangle adds less than its true surface.
            area += 0.5f * MathF.Abs((b.X - a.X) * (c.Z - a.Z) - (b.Z - a.Z) * (c.X - a.X));
            _areaPrefix[t] = area;
            for (int e = 0; e < 3; e++)
            {
                if (_neighbours[t * 3 + e] == -1)
                {
                    boundary.Add((t, e));
                }
            }
            min = Vector3.Min(min, Vector3.Min(a, Vector3.Min(b, c)));
            max = Vector3.Max(max, Vector3.Max(a, Vector3.Max(b, c)));
        }
        Area = area;
        _boundaryEdges = boundary.ToArray();
        // Without triangles min and max still hold their extreme start values; zero bounds give
        // the grid a single bucket instead.
        BoundsMin = triangles > 0 ? min : Vector3.Zero;
        BoundsMax = triangles > 0 ? max : Vector3.Zero;

        float extent = MathF.Max(BoundsMax.X - BoundsMin.X, BoundsMax.Z - BoundsMin.Z);
        // About 32 buckets along the longer side, but none smaller than 0.25. An extent of 64
        // gives size 2; an extent of 4 would give 0.125 and is raised to 0.25.
        _bucketSize = MathF.Max(0.25f, extent / 32f);
        _bucketOriginX = BoundsMin.X;
        _bucketOriginZ = BoundsMin.Z;
        // The extra bucket takes points exactly on the upper bound: with extent 64 and size 2,
        // floor(64 / 2) is 32, which needs 33 buckets.
        _bucketsX = Math.Max(1, (int)MathF.Ceiling((BoundsMax.X - BoundsMin.X) / _bucketSize) + 1);
        _bucketsZ = Math.Max(1, (int)MathF.Ceiling((BoundsMax.Z - BoundsMin.Z) / _bucketSize) + 1);
        _bucketStart = new int[_bucketsX * _bucketsZ + 1];
        // The first pass counts and the second writes. Counts go one slot late, so the running sum
        // turns counts 2, 0, 3 into starts 0, 2, 2, 5. The second pass advances a clone as write
        // cursors, leaving the starts intact. A triangle is listed in each bucket its bounding
        // rectangle touches.
        for (int pass = 0; pass < 2; pass++)
        {
            var fill = pass == 1 ? (int[])_bucketStart.Clone() : null;
            for (int t = 0; t < triangles; t++)
            {
                Corners(t, out var a, out var b, out var c);
                BucketRange(MathF.Min(a.X, MathF.Min(b.X, c.X)), MathF.Min(a.Z, MathF.Min(b.Z, c.Z)),
                    MathF.Max(a.X, MathF.Max(b.X, c.X)), MathF.Max(a.Z, MathF.Max(b.Z, c.Z)), out int x0, out int z0, out int x1, out int z1);
                for (int z = z0; z <= z1; z++)
                {
                    for (int x = x0; x <= x1; x++)
                    {
                        if (fill == null)
                        {
                            _bucketStart[x + z * _bucketsX + 1]++;
                        }
                        else
                        {
                            _bucketItems![fill[x + z * _bucketsX]++] = t;
                        }
                    }
                }
            }
            if (pass == 0)
            {
                for (int i = 1; i < _bucketStart.Length; i++)
                {
                    _bucketStart[i] += _bucketStart[i - 1];
                }
                _bucketItems = new int[_bucketStart[^1]];
            }
        }
        _bucketItems ??= Array.Empty<int>();
        _stamp = new int[triangles];
        _cost = new float[triangles];
        _parent = new int[triangles];
        _entry = new Vector3[triangles];
    }

    /// <summary>The settings the mesh was built with (its agent radius, height, step height and slope).</summary>
    public NavMeshBuildSettings Settings { get; }

    /// <summary>Number of walkable triangles.</summary>
    public int TriangleCount => _indices.Length / 3;

    /// <summary>Corner positions of the triangles.</summary>
    public ReadOnlySpan<Vector3> Vertices => _vertices;

    /// <summary>Three corner indices per triangle, counter-clockwise seen from above.</summary>
    public ReadOnlySpan<int> Indices => _indices;

    /// <summary>Number of separate walkable areas (areas no path joins).</summary>
    public int ComponentCount { get; }

    /// <summary>Walkable floor area, square metres.</summary>
    public float Area { get; }

    /// <summary>Lower corner of the box around the mesh.</summary>
    public Vector3 BoundsMin { get; }

    /// <summary>Upper corner of the box around the mesh.</summary>
    public Vector3 BoundsMax { get; }

    /// <summary>Whether the mesh has no walkable area at all.</summary>
    public bool IsEmpty => _indices.Length == 0;

    internal int ComponentOf(int triangle) => _components[triangle];

    private void Corners(int t, out Vector3 a, out Vector3 b, out Vector3 c)
    {
        a = _vertices[_indices[t * 3]];
        b = _vertices[_indices[t * 3 + 1]];
        c = _vertices[_indices[t * 3 + 2]];
    }

    /// <summary>
    /// Clamping sends a rectangle beyond the grid to the border buckets, so the ranges are always
    /// valid indices.
    /// </summary>
    private void BucketRange(float minX, float minZ, float maxX, float maxZ, out int x0, out int z0, out int x1, out int z1)
    {
        x0 = Math.Clamp((int)MathF.Floor((minX - _bucketOriginX) / _bucketSize), 0, _bucketsX - 1);
        z0 = Math.Clamp((int)MathF.Floor((minZ - _bucketOriginZ) / _bucketSize), 0, _bucketsZ - 1);
        x1 = Math.Clamp((int)MathF.Floor((maxX - _bucketOriginX) / _bucketSize), 0, _bucketsX - 1);
        z1 = Math.Clamp((int)MathF.Floor((maxZ - _bucketOriginZ) / _bucketSize), 0, _bucketsZ - 1);
    }

    /// <summary>
    /// Twice the signed XZ area of a-b-c; positive when c lies on the inner side of edge a-b for
    /// this mesh's winding.
    /// </summary>
    private static float Cross2(Vector3 a, Vector3 b, Vector3 c) => (b.X - a.X) * (c.Z - a.Z) - (b.Z - a.Z) * (c.X - a.X);

    /// <summary>Height of triangle t's plane at (x, z).</summary>
    private float HeightAt(int t, float x, float z)
    {
        // Weighs the corner heights by barycentric coordinates in XZ. A point outside the triangle
        // extrapolates its plane, and a triangle with almost no footprint falls back to the mean
        // height, avoiding a division by nearly zero.
        Corners(t, out var a, out var b, out var c);
        float area = Cross2(a, b, c);
        if (MathF.Abs(area) < 1e-12f)
        {
            return (a.Y + b.Y + c.Y) / 3f;
        }
        var p = new Vector3(x, 0f, z);
        float wa = Cross2(b, c, p) / area;
        float wb = Cross2(c, a, p) / area;
        return wa * a.Y + wb * b.Y + (1f - wa - wb) * c.Y;
    }

    /// <summary>
    /// The small negative slack admits points that rounding puts just outside, so a point on a
    /// shared edge can count as inside both triangles.
    /// </summary>
    private bool ContainsXZ(int t, float x, float z)
    {
        Corners(t, out var a, out var b, out var c);
        var p = new Vector3(x, 0f, z);
        const float Slack = -1e-6f;
        return Cross2(a, b, p) >= Slack && Cross2(b, c, p) >= Slack && Cross2(c, a, p) >= Slack;
    }

    /// <summary>The nearest point of the mesh to p within maxDistance (3D), optionally within one component.</summary>
    internal bool TryClosestPoint(Vector3 p, float maxDistance, int component, out int triangle, out Vector3 point, out float distance)
    {
        triangle = -1;
        point = p;
        distance = float.PositiveInfinity;
        // The negated comparison also rejects a NaN distance, which a plain "less than zero" test
        // would let through.
        if (IsEmpty || !(maxDistance >= 0f) || !float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z))
        {
            return false;
        }
        float best = maxDistance * maxDistance;
        int bestTri = -1;
        var bestPoint = p;
        // A reach as wide as the grid would visit nearly all buckets anyway, so a plain scan is
        // used. A component filter also scans everything; -1 means no filter.
        bool everywhere = maxDistance >= _bucketSize * Math.Max(_bucketsX, _bucketsZ) || component >= 0;
        if (everywhere)
        {
            for (int t = 0; t < TriangleCount; t++)
            {
                Consider(t);
            }
        }
        else
        {
            BucketRange(p.X - maxDistance, p.Z - maxDistance, p.X + maxDistance, p.Z + maxDistance, out int x0, out int z0, out int x1, out int z1);
            // A triangle may sit in several buckets; its stamp lets this query test it once. A new
            // generation number outdates earlier stamps without clearing the array.
            _generation++;
            for (int z = z0; z <= z1; z++)
            {
                for (int x = x0; x <= x1; x++)
                {
                    int bucket = x + z * _bucketsX;
                    for (int i = _bucketStart[bucket]; i < _bucketStart[bucket + 1]; i++)
                    {
                        int t = _bucketItems[i];
                        if (_stamp[t] != _generation)
                        {
                            _stamp[t] = _generation;
                            Consider(t);
                        }
                    }
                }
            }
        }
        if (bestTri == -1)
        {
            return false;
        }
        triangle = bestTri;
        point = bestPoint;
        distance = MathF.Sqrt(best);
        return true;

        void Consider(int t)
        {
            if (component >= 0 && _components[t] != component)
            {
                return;
            }
            Corners(t, out var a, out var b, out var c);
            var q = ClosestOnTriangle(p, a, b, c);
            float d = Vector3.DistanceSquared(p, q);
            // Starting from the squared limit and accepting equality lets a point exactly
            // maxDistance away count, and makes a limit of 0 match points on the surface. On a tie
            // the later candidate wins.
            if (d <= best)
            {
                best = d;
                bestTri = t;
                bestPoint = q;
            }
        }
    }

    // the classic region test over the triangle's vertices, edges and face
    private static Vector3 ClosestOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        var ab = b - a;
        var ac = c - a;
        var ap = p - a;
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0f && d2 <= 0f)
        {
            return a;
        }
        var bp = p - b;
        float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0f && d4 <= d3)
        {
            return b;
        }
        float vc = d1 * d4 - d3 * d2;
        if (vc <= 0f && d1 >= 0f && d3 <= 0f)
        {
            // d1 - d3 equals the squared length of ab, so the ratio is the fraction along the
            // edge. For length 4 and a projection 1 from a, d1 is 4 and d3 is -12, giving 0.25.
            return a + ab * (d1 / (d1 - d3));
        }
        var cp = p - c;
        float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0f && d5 <= d6)
        {
            return c;
        }
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0f && d2 >= 0f && d6 <= 0f)
        {
            return a + ac * (d2 / (d2 - d6));
        }
        float va = d3 * d6 - d5 * d4;
        if (va <= 0f && d4 - d3 >= 0f && d5 - d6 >= 0f)
        {
            return b + (c - b) * ((d4 - d3) / (d4 - d3 + (d5 - d6)));
        }
        // Past the corner and edge regions the projection lies inside the face, and va, vb and vc
        // are in proportion to the weights of a, b and c. Dividing by their sum makes the weights
        // add up to 1.
        float denom = 1f / (va + vb + vc);
        return a + ab * (vb * denom) + ac * (vc * denom);
    }
}
