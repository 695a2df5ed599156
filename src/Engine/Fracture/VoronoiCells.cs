using System.Numerics;
using RoomBoxer.Engine.Mathematics;

namespace RoomBoxer.Engine.Fracture;

/// <summary>Splits a box into the Voronoi cells of random seeds, with more seeds close to an impact point.</summary>
internal static class VoronoiCells
{
    private const int NearTries = 16;

    /// <summary>
    /// Draws <paramref name="count"/> seeds inside the box: <paramref name="nearShare"/> of them within
    /// <paramref name="nearRadius"/> of <paramref name="impact"/> (moved into the box first), the rest anywhere.
    /// </summary>
    public static Vector3[] Seeds(Vector3 min, Vector3 max, Vector3 impact, int count, float nearRadius, float nearShare, RandomStream random)
    {
        var seeds = new Vector3[count];
        impact = Vector3.Clamp(impact, min, max);
        int near = (int)MathF.Round(count * Math.Clamp(nearShare, 0f, 1f));
        for (int i = 0; i < count; i++)
        {
            if (i < near && nearRadius > 0f)
            {
                var p = impact;
                for (int attempt = 0; attempt < NearTries; attempt++)
                {
                    p = impact + random.InsideUnitSphere * nearRadius;
                    if (Inside(p, min, max))
                    {
                        break;
                    }
                }
                seeds[i] = Vector3.Clamp(p, min, max);
            }
            else
            {
                seeds[i] = new Vector3(random.Range(min.X, max.X), random.Range(min.Y, max.Y), random.Range(min.Z, max.Z));
            }
        }
        return seeds;
    }

    /// <summary>The cell of every seed (cells that came out empty are left out); together they fill the box.</summary>
    public static List<ConvexCell> Cells(Vector3 min, Vector3 max, Vector3[] seeds)
    {
        var cells = new List<ConvexCell>(seeds.Length);
        var order = new int[seeds.Length];
        var distances = new float[seeds.Length];
        for (int i = 0; i < seeds.Length; i++)
        {
            var seed = seeds[i];
            for (int j = 0; j < seeds.Length; j++)
            {
                order[j] = j;
                distances[j] = Vector3.DistanceSquared(seed, seeds[j]);
            }
            Array.Sort(distances, order);
            var cell = ConvexCell.Box(min, max);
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

    private static bool Inside(Vector3 p, Vector3 min, Vector3 max)
        => p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y && p.Z >= min.Z && p.Z <= max.Z;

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
