using System.Numerics;

namespace RoomBoxer.Engine.Navigation;

public sealed partial class NavMeshData
{
    /// <summary>Finds the point of the mesh nearest to <paramref name="point"/> within <paramref name="maxDistance"/> metres.</summary>
    public bool SamplePosition(Vector3 point, float maxDistance, out NavMeshHit hit)
    {
        hit = default;
        if (!TryClosestPoint(point, maxDistance, -1, out _, out var found, out float distance))
        {
            hit.Position = point;
            hit.Distance = float.PositiveInfinity;
            return false;
        }
        hit.Position = found;
        hit.Normal = Vector3.UnitY;
        hit.Distance = distance;
        hit.Hit = true;
        return true;
    }

    /// <summary>
    /// Walks the straight line from <paramref name="from"/> to <paramref name="to"/> over the mesh surface.
    /// </summary>
    /// <returns>True when an edge of the walkable area blocks the line (the hit holds the blocking point); false when
    /// the line stays on the mesh to its end (the hit holds the end, on the surface).</returns>
    /// <remarks>A start off the mesh counts as blocked at once: true, with the hit at <paramref name="from"/>.</remarks>
    public bool Raycast(Vector3 from, Vector3 to, out NavMeshHit hit)
    {
        const double EdgeTolerance = 1e-5;
        hit = default;
        hit.Position = from;
        if (!TryClosestPoint(from, StartSnapDistance, -1, out int t, out var start, out _) || !float.IsFinite(to.X) || !float.IsFinite(to.Z))
        {
            hit.Hit = true;
            return true;
        }
        double sx = start.X, sz = start.Z, ex = to.X, ez = to.Z;
        double tEnter = 0;
        for (int guard = 0; guard <= TriangleCount; guard++)
        {
            Corners(t, out var a, out var b, out var c);
            double exitT = double.PositiveInfinity;
            int exitEdge = -1;
            for (int e = 0; e < 3; e++)
            {
                var p = e == 0 ? a : e == 1 ? b : c;
                var q = e == 0 ? b : e == 1 ? c : a;
                double dx = q.X - p.X, dz = q.Z - p.Z;
                double cs = dx * (sz - p.Z) - dz * (sx - p.X);
                double ce = dx * (ez - p.Z) - dz * (ex - p.X);
                // an end within a hair of the edge's line counts as inside: a walk along an edge of the walkable
                // area (paths bend at its corners) must not read rounding as leaving it
                if (ce >= -EdgeTolerance * Math.Sqrt(dx * dx + dz * dz) || cs <= ce)
                {
                    continue; // the end is on the inner side of this edge, or the line runs away from it
                }
                double at = cs / (cs - ce);
                // a line through a corner leaves by two edges at once: take the one into a neighbour, so a path
                // that bends at a corner of the walkable area is not stopped by the edge beside it
                bool sameT = exitEdge != -1 && Math.Abs(at - exitT) <= 1e-9;
                bool better = sameT ? _neighbours[t * 3 + exitEdge] == -1 && _neighbours[t * 3 + e] != -1 : at < exitT;
                if (better)
                {
                    exitT = at;
                    exitEdge = e;
                }
            }
            if (exitEdge == -1 || exitT >= 1)
            {
                var endPoint = new Vector3(to.X, HeightAt(t, to.X, to.Z), to.Z);
                hit.Position = endPoint;
                hit.Distance = Vector3.Distance(start, endPoint);
                hit.Normal = Vector3.UnitY;
                hit.Hit = false;
                return false;
            }
            exitT = Math.Max(exitT, tEnter);
            int next = _neighbours[t * 3 + exitEdge];
            if (next == -1)
            {
                float hx = (float)(sx + (ex - sx) * exitT);
                float hz = (float)(sz + (ez - sz) * exitT);
                var blocked = new Vector3(hx, HeightAt(t, hx, hz), hz);
                hit.Position = blocked;
                hit.Distance = Vector3.Distance(start, blocked);
                hit.Normal = InwardNormal(t, exitEdge);
                hit.Hit = true;
                return true;
            }
            tEnter = exitT;
            t = next;
        }
        hit.Hit = true;
        return true;
    }

    /// <summary>Finds the boundary of the walkable area nearest to <paramref name="position"/> (horizontal distance).</summary>
    /// <returns>False when the position is not on this mesh.</returns>
    public bool FindClosestEdge(Vector3 position, out NavMeshHit hit)
    {
        hit = default;
        hit.Position = position;
        if (!TryClosestPoint(position, StartSnapDistance, -1, out int startTri, out var start, out _))
        {
            hit.Distance = float.PositiveInfinity;
            return false;
        }
        int component = _components[startTri];
        float best = float.PositiveInfinity;
        foreach (var (t, e) in _boundaryEdges)
        {
            if (_components[t] != component)
            {
                continue;
            }
            var a = _vertices[_indices[t * 3 + e]];
            var b = _vertices[_indices[t * 3 + (e + 1) % 3]];
            var ab = new Vector2(b.X - a.X, b.Z - a.Z);
            var ap = new Vector2(start.X - a.X, start.Z - a.Z);
            float len = ab.LengthSquared();
            float s = len > 0f ? Math.Clamp(Vector2.Dot(ap, ab) / len, 0f, 1f) : 0f;
            var q = Vector3.Lerp(a, b, s);
            float d = new Vector2(q.X - start.X, q.Z - start.Z).Length();
            if (d < best)
            {
                best = d;
                hit.Position = q;
                hit.Normal = InwardNormal(t, e);
            }
        }
        hit.Distance = best;
        hit.Hit = !float.IsPositiveInfinity(best);
        return hit.Hit;
    }

    /// <summary>A uniformly distributed random point of the mesh surface, drawn from <paramref name="random"/>.</summary>
    /// <returns>False (and the origin) when the mesh is empty.</returns>
    public bool RandomPoint(Random random, out NavMeshHit hit)
    {
        ArgumentNullException.ThrowIfNull(random);
        return RandomPoint(random.NextSingle(), random.NextSingle(), random.NextSingle(), out hit);
    }

    /// <summary>A uniformly distributed random point of the mesh surface, drawn from an engine random stream.</summary>
    public bool RandomPoint(Mathematics.RandomStream random, out NavMeshHit hit)
    {
        ArgumentNullException.ThrowIfNull(random);
        return RandomPoint(random.Value, random.Value, random.Value, out hit);
    }

    /// <summary>A random point of the mesh chosen by three numbers in [0, 1): triangle by area, then place in it.</summary>
    internal bool RandomPoint(float pick, float u, float v, out NavMeshHit hit)
    {
        hit = default;
        if (IsEmpty || Area <= 0f)
        {
            return false;
        }
        float target = Math.Clamp(pick, 0f, 1f) * Area;
        int t = Array.BinarySearch(_areaPrefix, target);
        t = t < 0 ? ~t : t;
        t = Math.Min(t, TriangleCount - 1);
        Corners(t, out var a, out var b, out var c);
        float r = MathF.Sqrt(Math.Clamp(u, 0f, 1f));
        var p = a * (1f - r) + b * (r * (1f - v)) + c * (r * v);
        hit.Position = p;
        hit.Normal = Vector3.UnitY;
        hit.Hit = true;
        return true;
    }

    /// <summary>Whether a point lies on the walkable surface: over a triangle and within <paramref name="verticalTolerance"/> of its height.</summary>
    internal bool IsOnSurface(Vector3 p, float verticalTolerance, out Vector3 onSurface)
    {
        onSurface = p;
        if (!TryClosestPoint(p, verticalTolerance, -1, out int t, out var q, out _))
        {
            return false;
        }
        if (!ContainsXZ(t, p.X, p.Z))
        {
            return false;
        }
        onSurface = q;
        return true;
    }

    private Vector3 InwardNormal(int t, int e)
    {
        var a = _vertices[_indices[t * 3 + e]];
        var b = _vertices[_indices[t * 3 + (e + 1) % 3]];
        // the walkable side is on the left of a counter-clockwise edge
        var n = new Vector3(-(b.Z - a.Z), 0f, b.X - a.X);
        float len = n.Length();
        return len > 0f ? n / len : Vector3.UnitX;
    }
}
