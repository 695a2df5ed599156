using System.Numerics;

namespace RoomBoxer.Engine.Navigation;

/// <summary>
/// Builds navigation meshes from world triangles: the geometry is voxelised into columns of solid spans,
/// the up-facing tops with room for the agent become walkable cells, those closer than the agent radius to a
/// wall, obstacle or drop are removed, and the outlines of what is left are simplified and triangulated.
/// </summary>
public static class NavMeshBuilder
{
    /// <summary>Largest number of grid columns one build may use (about 100 × 100 m at 5 cm cells).</summary>
    public const int MaxColumns = 4_000_000;

    // outline corners may move this far (in cells) when straightening stair-stepped outlines
    private const float SimplifyTolerance = 0.8f;

    // rows are voxelised in up to this many bands side by side, each at least MinBandRows deep
    private const int MaxBands = 4;
    private const int MinBandRows = 32;

    /// <summary>Builds a navigation mesh over <paramref name="geometry"/> for the agent of <paramref name="settings"/>.</summary>
    /// <exception cref="ArgumentException">A setting is out of range, or the geometry spans more than <see cref="MaxColumns"/> cells.</exception>
    public static NavMeshData Build(NavMeshGeometry geometry, NavMeshBuildSettings settings)
    {
        ArgumentNullException.ThrowIfNull(geometry);
        ArgumentNullException.ThrowIfNull(settings);
        settings.Validate();
        var vertices = geometry.Vertices;
        var indices = geometry.Indices;

        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        bool any = false;
        for (int i = 0; i + 2 < indices.Count; i += 3)
        {
            if (TryTriangle(vertices, indices, i, out var a, out var b, out var c))
            {
                min = Vector3.Min(min, Vector3.Min(a, Vector3.Min(b, c)));
                max = Vector3.Max(max, Vector3.Max(a, Vector3.Max(b, c)));
                any = true;
            }
        }
        if (!any)
        {
            return new NavMeshData(settings, Array.Empty<Vector3>(), Array.Empty<int>());
        }

        float cs = settings.CellSize;
        // one empty cell of margin on every side, so every walkable cell has an outline edge inside the grid
        float originX = MathF.Floor(min.X / cs) * cs - cs;
        float originZ = MathF.Floor(min.Z / cs) * cs - cs;
        double width = Math.Ceiling((max.X - originX) / cs) + 2;
        double depth = Math.Ceiling((max.Z - originZ) / cs) + 2;
        if (width * depth > MaxColumns)
        {
            throw new ArgumentException(
                $"The navigation geometry spans {max.X - min.X:0.#} × {max.Z - min.Z:0.#} m, more than {MaxColumns} cells of {cs} m.", nameof(geometry));
        }
        // triangles first, then the grid's rows in bands voxelised side by side: every band sees every
        // triangle and keeps only its own rows, so the result does not depend on the number of bands
        var triangles = new List<(Vector3 A, Vector3 B, Vector3 C, bool Walkable)>(indices.Count / 3);
        float walkableNormalY = MathF.Cos(settings.MaxSlope * MathF.PI / 180f) - 1e-5f;
        for (int i = 0; i + 2 < indices.Count; i += 3)
        {
            if (TryTriangle(vertices, indices, i, out var a, out var b, out var c))
            {
                var n = Vector3.Cross(b - a, c - a);
                float len = n.Length();
                triangles.Add((a, b, c, len > 0f && n.Y / len >= walkableNormalY));
            }
        }
        int rows = (int)depth;
        // the band count depends on the grid only, never on the machine, so every machine builds the same mesh
        int bandCount = Math.Clamp(rows / MinBandRows, 1, MaxBands);
        var bands = new Heightfield[bandCount];
        try
        {
            for (int b = 0; b < bandCount; b++)
            {
                int start = rows * b / bandCount;
                int end = rows * (b + 1) / bandCount;
                bands[b] = new Heightfield((int)width, end - start, originX, originZ + start * cs, cs, settings.StepHeight);
            }
            if (bandCount == 1)
            {
                Voxelise(bands[0], triangles);
            }
            else
            {
                Parallel.For(0, bandCount, b => Voxelise(bands[b], triangles));
            }
            using var walk = new WalkableField(bands, settings);
            return Triangulate(walk, settings);
        }
        finally
        {
            foreach (var band in bands)
            {
                band?.Dispose();
            }
        }
    }

    private static void Voxelise(Heightfield band, List<(Vector3 A, Vector3 B, Vector3 C, bool Walkable)> triangles)
    {
        float bandMin = band.OriginZ;
        float bandMax = band.OriginZ + band.Depth * band.CellSize;
        foreach (var (a, b, c, walkable) in triangles)
        {
            if (MathF.Max(a.Z, MathF.Max(b.Z, c.Z)) < bandMin || MathF.Min(a.Z, MathF.Min(b.Z, c.Z)) >= bandMax)
            {
                continue;
            }
            band.RasterizeTriangle(a, b, c, walkable);
        }
    }

    /// <summary>Builds from every source's triangles.</summary>
    public static NavMeshData Build(IEnumerable<INavGeometrySource> sources, NavMeshBuildSettings settings)
    {
        ArgumentNullException.ThrowIfNull(sources);
        var geometry = new NavMeshGeometry();
        foreach (var source in sources)
        {
            source.CollectNavGeometry(geometry);
        }
        return Build(geometry, settings);
    }

    private static bool TryTriangle(IReadOnlyList<Vector3> vertices, IReadOnlyList<int> indices, int i, out Vector3 a, out Vector3 b, out Vector3 c)
    {
        a = b = c = default;
        int ia = indices[i], ib = indices[i + 1], ic = indices[i + 2];
        if ((uint)ia >= (uint)vertices.Count || (uint)ib >= (uint)vertices.Count || (uint)ic >= (uint)vertices.Count)
        {
            return false;
        }
        a = vertices[ia];
        b = vertices[ib];
        c = vertices[ic];
        return Finite(a) && Finite(b) && Finite(c);
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static NavMeshData Triangulate(WalkableField walk, NavMeshBuildSettings settings)
    {
        // spans ordered by component (a counting sort), so each component's outline is traced from its own spans
        var first = new int[walk.ComponentCount + 1];
        for (int s = 0; s < walk.SpanCount; s++)
        {
            int c = walk.Component(s);
            if (c >= 0)
            {
                first[c + 1]++;
            }
        }
        for (int c = 0; c < walk.ComponentCount; c++)
        {
            first[c + 1] += first[c];
        }
        var byComponent = System.Buffers.ArrayPool<int>.Shared.Rent(Math.Max(1, first[^1]));
        var fill = (int[])first.Clone();
        for (int s = 0; s < walk.SpanCount; s++)
        {
            int c = walk.Component(s);
            if (c >= 0)
            {
                byComponent[fill[c]++] = s;
            }
        }

        using var tracer = new ContourTracer(walk);
        var outVertices = new List<Vector3>();
        var outIndices = new List<int>();
        var triangles = new List<(int X, int Z)>();
        var weld = new Dictionary<(int, int), int>();
        for (int component = 0; component < walk.ComponentCount; component++)
        {
            var raw = tracer.Trace(component, byComponent.AsSpan(first[component], first[component + 1] - first[component]));
            var loops = raw.ConvertAll(l => ContourTracer.Simplify(l, SimplifyTolerance));
            if (AnyCrossing(loops))
            {
                loops = raw; // straightening made outlines cross in a tight spot; keep the exact stairs there
            }
            triangles.Clear();
            TriangulateLoops(loops, triangles);
            weld.Clear();
            for (int i = 0; i + 2 < triangles.Count; i += 3)
            {
                var p0 = triangles[i];
                var p1 = triangles[i + 1];
                var p2 = triangles[i + 2];
                if ((long)(p1.X - p0.X) * (p2.Z - p0.Z) - (long)(p1.Z - p0.Z) * (p2.X - p0.X) <= 0)
                {
                    continue; // flat or inverted from a forced ear
                }
                outIndices.Add(Vertex(p0));
                outIndices.Add(Vertex(p1));
                outIndices.Add(Vertex(p2));
            }

            int Vertex((int X, int Z) p)
            {
                if (!weld.TryGetValue(p, out int index))
                {
                    index = outVertices.Count;
                    outVertices.Add(new Vector3(walk.OriginX + p.X * walk.CellSize, CornerHeight(walk, p.X, p.Z, component), walk.OriginZ + p.Z * walk.CellSize));
                    weld[p] = index;
                }
                return index;
            }
        }
        System.Buffers.ArrayPool<int>.Shared.Return(byComponent);
        return new NavMeshData(settings, outVertices.ToArray(), outIndices.ToArray());
    }

    private static void TriangulateLoops(List<List<(int X, int Z)>> loops, List<(int X, int Z)> triangles)
    {
        var outers = new List<List<(int X, int Z)>>();
        var holes = new List<List<(int X, int Z)>>();
        foreach (var loop in loops)
        {
            if (loop.Count < 3)
            {
                continue;
            }
            long area = ContourTracer.SignedArea2(loop);
            if (area > 0)
            {
                outers.Add(loop);
            }
            else if (area < 0)
            {
                holes.Add(loop);
            }
        }
        if (outers.Count == 1)
        {
            PolygonTriangulator.Triangulate(outers[0], holes, triangles);
            return;
        }
        // each hole belongs to the smallest outline around it
        var holesOf = outers.ConvertAll(_ => new List<List<(int X, int Z)>>());
        foreach (var hole in holes)
        {
            int owner = -1;
            long ownerArea = long.MaxValue;
            var probe = hole[0];
            for (int o = 0; o < outers.Count; o++)
            {
                long area = ContourTracer.SignedArea2(outers[o]);
                if (area < ownerArea && Contains(outers[o], probe))
                {
                    owner = o;
                    ownerArea = area;
                }
            }
            if (owner != -1)
            {
                holesOf[owner].Add(hole);
            }
        }
        for (int o = 0; o < outers.Count; o++)
        {
            PolygonTriangulator.Triangulate(outers[o], holesOf[o], triangles);
        }
    }

    private static bool Contains(List<(int X, int Z)> loop, (int X, int Z) p)
    {
        // probes at the point nudged a quarter cell inward-right so that points on the outline count
        double px = p.X + 0.25, pz = p.Z + 0.25;
        bool inside = false;
        for (int i = 0, j = loop.Count - 1; i < loop.Count; j = i++)
        {
            var a = loop[i];
            var b = loop[j];
            if ((a.Z > pz) != (b.Z > pz) && px < (b.X - a.X) * (pz - a.Z) / (double)(b.Z - a.Z) + a.X)
            {
                inside = !inside;
            }
        }
        return inside;
    }

    private static bool AnyCrossing(List<List<(int X, int Z)>> loops)
    {
        var edges = new List<((int X, int Z) A, (int X, int Z) B)>();
        foreach (var loop in loops)
        {
            for (int i = 0, j = loop.Count - 1; i < loop.Count; j = i++)
            {
                edges.Add((loop[j], loop[i]));
            }
        }
        for (int i = 0; i < edges.Count; i++)
        {
            var (a, b) = edges[i];
            int minX = Math.Min(a.X, b.X), maxX = Math.Max(a.X, b.X), minZ = Math.Min(a.Z, b.Z), maxZ = Math.Max(a.Z, b.Z);
            for (int k = i + 1; k < edges.Count; k++)
            {
                var (c, d) = edges[k];
                if (Math.Max(c.X, d.X) < minX || Math.Min(c.X, d.X) > maxX || Math.Max(c.Z, d.Z) < minZ || Math.Min(c.Z, d.Z) > maxZ)
                {
                    continue;
                }
                if (ProperlyCross(a, b, c, d))
                {
                    return true;
                }
            }
        }
        return false;
    }

    // crossing or overlapping in more than a shared corner
    private static bool ProperlyCross((int X, int Z) a, (int X, int Z) b, (int X, int Z) c, (int X, int Z) d)
    {
        long d1 = Cross(a, b, c), d2 = Cross(a, b, d), d3 = Cross(c, d, a), d4 = Cross(c, d, b);
        if (((d1 > 0 && d2 < 0) || (d1 < 0 && d2 > 0)) && ((d3 > 0 && d4 < 0) || (d3 < 0 && d4 > 0)))
        {
            return true;
        }
        // a corner lying on the inside of another edge
        return (d1 == 0 && c != a && c != b && Between(a, b, c)) || (d2 == 0 && d != a && d != b && Between(a, b, d))
            || (d3 == 0 && a != c && a != d && Between(c, d, a)) || (d4 == 0 && b != c && b != d && Between(c, d, b));
    }

    private static long Cross((int X, int Z) a, (int X, int Z) b, (int X, int Z) c)
        => (long)(b.X - a.X) * (c.Z - a.Z) - (long)(b.Z - a.Z) * (c.X - a.X);

    private static bool Between((int X, int Z) a, (int X, int Z) b, (int X, int Z) p)
        => Math.Min(a.X, b.X) <= p.X && p.X <= Math.Max(a.X, b.X) && Math.Min(a.Z, b.Z) <= p.Z && p.Z <= Math.Max(a.Z, b.Z);

    private static float CornerHeight(WalkableField walk, int vx, int vz, int component)
    {
        float sum = 0f;
        int n = 0;
        for (int dz = -1; dz <= 0; dz++)
        {
            for (int dx = -1; dx <= 0; dx++)
            {
                int s = walk.SpanOfComponent(vx + dx, vz + dz, component);
                if (s != -1)
                {
                    sum += walk.Floor(s);
                    n++;
                }
            }
        }
        return n > 0 ? sum / n : 0f;
    }
}
