using System.Numerics;
using RoomBoxer.Engine.Mathematics;
using RoomBoxer.Engine.Rendering;

namespace RoomBoxer.Game.Content.Materials;

/// <summary>
/// Bakes ambient occlusion into the vertex colours of static room meshes: each vertex looks out over its
/// hemisphere and darkens by how much of it other boxes (walls, floor, furniture) close within reach, so
/// corners, the floor along the walls and under furniture read as tucked away from the room's light.
/// </summary>
public static class AmbientOcclusionBaker
{
    /// <summary>How far an occluder still darkens, in metres.</summary>
    public const float Reach = 0.7f;

    /// <summary>How dark a fully closed-in vertex gets (0 black, 1 no darkening).</summary>
    public const float Floor = 0.35f;

    /// <summary>
    /// How many of the boxes within reach a vertex looks at, nearest first. A room's vertex has a handful (the floor,
    /// a wall or two, a piece of furniture); a crowded or doubly scanned map can put hundreds around one, and those
    /// past the nearest hide behind them while costing a ray test each in every direction.
    /// </summary>
    public const int MaxOccludersPerVertex = 8;

    private static readonly Vector3[] s_directions = Directions(24);

    /// <summary>An occluding box: its local-to-world matrix and its half size in local units.</summary>
    public readonly record struct Occluder(Matrix4x4 LocalToWorld, Vector3 HalfSize);

    /// <summary>Writes the occlusion of every vertex of <paramref name="mesh"/>, placed by <paramref name="localToWorld"/>, into its vertex colours (rgb; alpha stays 1).</summary>
    public static void Bake(Mesh mesh, Matrix4x4 localToWorld, IReadOnlyList<Occluder> occluders) =>
        Bake(mesh, localToWorld, new OccluderGrid(occluders));

    /// <summary>As <see cref="Bake(Mesh, Matrix4x4, IReadOnlyList{Occluder})"/>, with the occluders filed once for many meshes.</summary>
    public static void Bake(Mesh mesh, Matrix4x4 localToWorld, OccluderGrid occluders)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(occluders);
        var normalMatrix = Matrix4x4.Invert(localToWorld, out var invWorld) ? Matrix4x4.Transpose(invWorld) : localToWorld;
        var colours = mesh.Colors.Length == mesh.VertexCount ? mesh.Colors : new Color[mesh.VertexCount];
        var vertices = mesh.Vertices;
        var normals = mesh.Normals.Length == mesh.VertexCount ? mesh.Normals : null;
        void One(int v, (Matrix4x4 ToLocal, Vector3 Half)[] near, float[] distances)
        {
            var p = Vector3.Transform(vertices[v], localToWorld);
            var n = normals is null ? Vector3.UnitY : Vectors.SafeNormalize(Vector3.TransformNormal(normals[v], normalMatrix));
            int count = Nearest(p, n, occluders, near, distances);
            float a = Occlusion(p, n, near.AsSpan(0, count));
            colours[v] = new Color(a, a, a, 1f);
        }
        // every vertex is independent, so large meshes share the cores and the result stays the same
        if (vertices.Length < 2048)
        {
            var near = new (Matrix4x4, Vector3)[MaxOccludersPerVertex];
            var distances = new float[MaxOccludersPerVertex];
            for (int v = 0; v < vertices.Length; v++)
            {
                One(v, near, distances);
            }
        }
        else
        {
            Parallel.For(0, (vertices.Length + 1023) / 1024, chunk =>
            {
                var near = new (Matrix4x4, Vector3)[MaxOccludersPerVertex];
                var distances = new float[MaxOccludersPerVertex];
                for (int v = chunk * 1024, end = Math.Min(v + 1024, vertices.Length); v < end; v++)
                {
                    One(v, near, distances);
                }
            });
        }
        mesh.Colors = colours;
    }

    /// <summary>
    /// Gathers into <paramref name="near"/> the boxes that a ray from <paramref name="p"/> over its hemisphere could
    /// hit within reach, at most <see cref="MaxOccludersPerVertex"/> of them by the distance to their bounds.
    /// </summary>
    private static int Nearest(Vector3 p, Vector3 n, OccluderGrid grid, (Matrix4x4 ToLocal, Vector3 Half)[] near, float[] distances)
    {
        var origin = p + n * 0.01f;
        var absN = Vector3.Abs(n);
        int count = 0;
        foreach (int i in grid.Near(origin))
        {
            var min = grid.Min[i];
            var max = grid.Max[i];
            var gap = Vector3.Max(Vector3.Max(min - origin, origin - max), Vector3.Zero);
            float distance = gap.LengthSquared();
            if (!(distance < Reach * Reach))
            {
                continue;
            }
            // bounds wholly below the vertex's tangent plane: no ray of the hemisphere reaches them
            var centre = (min + max) * 0.5f;
            if (Vector3.Dot(centre - origin, n) + Vector3.Dot((max - min) * 0.5f, absN) < 0f)
            {
                continue;
            }
            // keep the list sorted by distance, in the grid's order among equals, so the cap keeps the nearest
            int at = count;
            if (count == near.Length)
            {
                if (distance >= distances[count - 1])
                {
                    continue;
                }
                at--;
            }
            else
            {
                count++;
            }
            while (at > 0 && distances[at - 1] > distance)
            {
                distances[at] = distances[at - 1];
                near[at] = near[at - 1];
                at--;
            }
            distances[at] = distance;
            near[at] = grid.Boxes[i];
        }
        return count;
    }

    /// <summary>The light share (1 open, <see cref="Floor"/> closed in) of a point with normal <paramref name="n"/>.</summary>
    internal static float Occlusion(Vector3 p, Vector3 n, ReadOnlySpan<(Matrix4x4 ToLocal, Vector3 Half)> boxes)
    {
        var t = MathF.Abs(n.Y) < 0.9f ? Vector3.Normalize(Vector3.Cross(n, Vector3.UnitY)) : Vector3.Normalize(Vector3.Cross(n, Vector3.UnitX));
        var b = Vector3.Cross(n, t);
        var origin = p + n * 0.01f;
        float closed = 0f;
        foreach (var d in s_directions)
        {
            var dir = t * d.X + b * d.Z + n * d.Y;
            float nearest = Reach;
            foreach (var box in boxes)
            {
                if (Hit(origin, dir, box.ToLocal, box.Half, nearest) is float hit)
                {
                    nearest = hit;
                }
            }
            // a near occluder closes its direction almost fully; the share falls off towards the reach
            float share = nearest / Reach;
            closed += 1f - share * share;
        }
        return 1f - (1f - Floor) * closed / s_directions.Length;
    }

    /// <summary>Distance along the ray to the box, when it is nearer than <paramref name="maxDistance"/>.</summary>
    private static float? Hit(Vector3 origin, Vector3 dir, Matrix4x4 toLocal, Vector3 half, float maxDistance)
    {
        var o = Vector3.Transform(origin, toLocal);
        // a direction scaled by the box's matrix keeps the ray parameter in world metres
        var d = Vector3.TransformNormal(dir, toLocal);
        float tMin = 0f, tMax = maxDistance;
        for (int axis = 0; axis < 3; axis++)
        {
            float oa = axis == 0 ? o.X : axis == 1 ? o.Y : o.Z;
            float da = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
            float ha = axis == 0 ? half.X : axis == 1 ? half.Y : half.Z;
            if (MathF.Abs(da) < 1e-8f)
            {
                if (oa < -ha || oa > ha) return null;
                continue;
            }
            float t1 = (-ha - oa) / da, t2 = (ha - oa) / da;
            if (t1 > t2) (t1, t2) = (t2, t1);
            tMin = MathF.Max(tMin, t1);
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax) return null;
        }
        return tMin < maxDistance ? tMin : null;
    }

    /// <summary>Directions over the upper hemisphere (y up), spread evenly and weighted towards the top as diffuse light is.</summary>
    private static Vector3[] Directions(int count)
    {
        var dirs = new Vector3[count];
        float golden = MathF.PI * (3f - MathF.Sqrt(5f));
        for (int i = 0; i < count; i++)
        {
            float r = MathF.Sqrt((i + 0.5f) / count);
            float phi = i * golden;
            dirs[i] = new Vector3(r * MathF.Cos(phi), MathF.Sqrt(1f - r * r), r * MathF.Sin(phi));
        }
        return dirs;
    }
}
