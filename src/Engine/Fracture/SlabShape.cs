using System.Numerics;

namespace RoomBoxer.Engine.Fracture;

/// <summary>
/// The solid a mesh fills for breaking: its bounding box cut by every triangle plane that has the whole mesh on
/// one side. For a convex mesh that is the mesh itself, whatever way it is turned in its object; a mesh that is
/// not convex gets the convex shape around it.
/// </summary>
internal static class SlabShape
{
    public static ConvexCell Of(Vector3[] vertices, int[] triangles, Vector3 min, Vector3 max)
    {
        var cell = ConvexCell.Box(min, max);
        float tolerance = 1e-4f * MathF.Max(1f, (max - min).Length());
        // a merged mesh has many triangles in few planes: each plane is tested against the vertices once; the lists
        // are kept per thread, so a wall's build and its break reuse what an earlier one (or a warm-up) grew
        var planes = t_planes ??= new List<(Vector3 Normal, float Offset)>();
        var rejected = t_rejected ??= new List<(Vector3 Normal, float Offset)>();
        planes.Clear();
        rejected.Clear();
        for (int t = 0; t + 2 < triangles.Length; t += 3)
        {
            var a = vertices[triangles[t]];
            var cross = Vector3.Cross(vertices[triangles[t + 1]] - a, vertices[triangles[t + 2]] - a);
            float length = cross.Length();
            if (length < 1e-9f)
            {
                continue;
            }
            var normal = cross / length;
            // a face wound either way supports the mesh when all of it lies on one side of the face's plane
            for (int side = 0; side < 2; side++)
            {
                var n = side == 0 ? normal : -normal;
                float offset = Vector3.Dot(n, a);
                if (IsKnown(planes, n, offset, tolerance) || IsKnown(rejected, n, offset, tolerance))
                {
                    continue;
                }
                if (!AllBehind(vertices, n, offset, tolerance))
                {
                    rejected.Add((n, offset));
                    continue;
                }
                planes.Add((n, offset));
                cell.Clip(n, offset);
            }
        }
        return cell;
    }

    [ThreadStatic]
    private static List<(Vector3 Normal, float Offset)>? t_planes;

    [ThreadStatic]
    private static List<(Vector3 Normal, float Offset)>? t_rejected;

    private static bool IsKnown(List<(Vector3 Normal, float Offset)> planes, Vector3 n, float offset, float tolerance)
    {
        foreach (var (normal, o) in planes)
        {
            if (Vector3.Dot(normal, n) > 1f - 1e-5f && MathF.Abs(o - offset) < tolerance)
            {
                return true;
            }
        }
        return false;
    }

    private static bool AllBehind(Vector3[] vertices, Vector3 n, float offset, float tolerance)
    {
        foreach (var v in vertices)
        {
            if (Vector3.Dot(n, v) > offset + tolerance)
            {
                return false;
            }
        }
        return true;
    }
}
