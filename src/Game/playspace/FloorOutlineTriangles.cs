using System.Numerics;

namespace Playspace;

/// <summary>Cuts a floor outline (a simple polygon on the floor plane) into upward-facing triangles.</summary>
internal static class FloorOutlineTriangles
{
    /// <summary>
    /// Appends triangles (three points each, wound so that Cross(b − a, c − a) points up) covering the polygon;
    /// false when the points do not make a simple polygon of some area, and nothing is appended then.
    /// </summary>
    public static bool TryTriangulate(IReadOnlyList<Vector3> outline, List<Vector3> triangles)
    {
        var ring = new List<Vector3>(outline.Count);
        foreach (var p in outline)
        {
            // the outline may repeat its first point at the end, or hold points that coincide
            if (ring.Count == 0 || Vector3.DistanceSquared(ring[^1], p) > 1e-8f)
                ring.Add(p);
        }
        if (ring.Count > 1 && Vector3.DistanceSquared(ring[0], ring[^1]) <= 1e-8f)
            ring.RemoveAt(ring.Count - 1);
        if (ring.Count < 3)
            return false;
        float area = SignedArea(ring);
        if (MathF.Abs(area) < 1e-4f)
            return false;
        if (area < 0f)
            ring.Reverse();

        var found = new List<Vector3>();
        // ear clipping: quadratic in corners, and room outlines have a handful of them
        while (ring.Count > 3)
        {
            int ear = FindEar(ring);
            if (ear < 0)
                return false;
            int prev = (ear + ring.Count - 1) % ring.Count;
            int next = (ear + 1) % ring.Count;
            AddUpward(found, ring[prev], ring[ear], ring[next]);
            ring.RemoveAt(ear);
        }
        AddUpward(found, ring[0], ring[1], ring[2]);
        triangles.AddRange(found);
        return true;
    }

    /// <summary>Twice the signed area in the x–z plane, positive for counter-clockwise seen from above (+y).</summary>
    private static float SignedArea(List<Vector3> ring)
    {
        float sum = 0f;
        for (int i = 0; i < ring.Count; i++)
        {
            var a = ring[i];
            var b = ring[(i + 1) % ring.Count];
            sum += a.Z * b.X - a.X * b.Z;
        }
        return sum;
    }

    private static float Turn(Vector3 a, Vector3 b, Vector3 c) => (b.Z - a.Z) * (c.X - b.X) - (b.X - a.X) * (c.Z - b.Z);

    private static int FindEar(List<Vector3> ring)
    {
        int n = ring.Count;
        for (int i = 0; i < n; i++)
        {
            var a = ring[(i + n - 1) % n];
            var b = ring[i];
            var c = ring[(i + 1) % n];
            if (Turn(a, b, c) <= 1e-7f)
                continue;
            bool empty = true;
            for (int j = 0; j < n && empty; j++)
            {
                var p = ring[j];
                if (j == i || j == (i + n - 1) % n || j == (i + 1) % n)
                    continue;
                empty = !Inside(p, a, b, c);
            }
            if (empty)
                return i;
        }
        return -1;
    }

    private static bool Inside(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
        => Turn(a, b, p) >= 0f && Turn(b, c, p) >= 0f && Turn(c, a, p) >= 0f;

    private static void AddUpward(List<Vector3> triangles, Vector3 a, Vector3 b, Vector3 c)
    {
        if (Vector3.Cross(b - a, c - a).Y < 0f)
            (b, c) = (c, b);
        triangles.Add(a);
        triangles.Add(b);
        triangles.Add(c);
    }
}
