using System.Numerics;
using RoomBoxer.Engine.Mathematics;

namespace RoomBoxer.Engine.Fracture;

/// <summary>Splits a convex solid into the Voronoi cells of random seeds, with more seeds close to an impact point.</summary>
internal static class VoronoiCells
{
    // a solid turned inside its box fills only part of it: draw until a point lands inside, within reason
    private const int Tries = 64;

    /// <summary>
    /// Draws <paramref name="count"/> seeds inside <paramref name="solid"/> (whose box runs from <paramref name="min"/>
    /// to <paramref name="max"/>): <paramref name="nearShare"/> of them within <paramref name="nearRadius"/> of
    /// <paramref name="impact"/>, the rest anywhere.
    /// </summary>
    public static Vector3[] Seeds(ConvexCell solid, Vector3 min, Vector3 max, Vector3 impact, int count, float nearRadius, float nearShare, RandomStream random)
    {
        var seeds = new Vector3[count];
        var fallback = solid.Centroid();
        int near = (int)MathF.Round(count * Math.Clamp(nearShare, 0f, 1f));
        for (int i = 0; i < count; i++)
        {
            bool dense = i < near && nearRadius > 0f;
            var p = fallback;
            for (int attempt = 0; attempt < Tries; attempt++)
            {
                var candidate = dense
                    ? impact + random.InsideUnitSphere * nearRadius
                    : new Vector3(random.Range(min.X, max.X), random.Range(min.Y, max.Y), random.Range(min.Z, max.Z));
                if (solid.Contains(candidate))
                {
                    p = candidate;
                    break;
                }
            }
            seeds[i] = p;
        }
        return seeds;
    }

    /// <summary>The cell of every seed within <paramref name="solid"/> (cells that came out empty are left out); together they fill it.</summary>
    public static List<ConvexCell> Cells(ConvexCell solid, Vector3[] seeds)
    {
        var cells = new List<ConvexCell>(seeds.Length);
        // kept per thread: a break sorts its seeds once for every seed
        if (t_order is null || t_order.Length != seeds.Length)
        {
            t_order = new int[seeds.Length];
            t_distances = new float[seeds.Length];
        }
        var order = t_order;
        var distances = t_distances!;
        for (int i = 0; i < seeds.Length; i++)
        {
            var seed = seeds[i];
            for (int j = 0; j < seeds.Length; j++)
            {
                order[j] = j;
                distances[j] = Vector3.DistanceSquared(seed, seeds[j]);
            }
            Array.Sort(distances, order);
            var cell = solid.Clone();
            float reach = Reach(cell, seed);
            bool duplicate = false;
            foreach (int j in order)
            {
                if (j == i)
                {
                    continue;
                }
                var other = seeds[j];
                var between = other - seed;
                float length = between.Length();
                if (length < 1e-6f)
                {
                    // the same point twice: the first one owns the cell
                    duplicate = j < i;
                    if (duplicate)
                    {
                        break;
                    }
                    continue;
                }
                // seeds are in order of distance: once the bisector lies beyond the cell's farthest corner, no later one cuts
                if (length * 0.5f > reach)
                {
                    break;
                }
                var normal = between / length;
                cell.Clip(normal, Vector3.Dot(normal, (seed + other) * 0.5f));
                if (cell.IsEmpty)
                {
                    break;
                }
                reach = Reach(cell, seed);
            }
            if (!duplicate && !cell.IsEmpty)
            {
                cells.Add(cell);
            }
        }
        return cells;
    }

    [ThreadStatic]
    private static int[]? t_order;

    [ThreadStatic]
    private static float[]? t_distances;

    private static float Reach(ConvexCell cell, Vector3 seed)
    {
        float reach = 0f;
        foreach (var face in cell.Faces)
        {
            foreach (var p in face.Points)
            {
                reach = MathF.Max(reach, Vector3.DistanceSquared(p, seed));
            }
        }
        return MathF.Sqrt(reach);
    }
}
