using System.Numerics;

namespace RoomBoxer.Engine.Navigation;

public sealed partial class NavMeshData
{
    // A* scratch, reused between queries; a triangle's entries are valid when its stamp is the current generation
    private readonly int[] _stamp;
    private readonly float[] _cost;
    private readonly int[] _parent;
    private readonly Vector3[] _entry;
    private int _generation;
    private readonly PriorityQueue<int, float> _open = new();
    private readonly List<int> _corridor = new();
    private readonly List<(Vector3 Left, Vector3 Right)> _portals = new();

    /// <summary>How far from the mesh (metres, any direction) a path's start may lie and still be taken onto it.</summary>
    internal float StartSnapDistance => MathF.Max(Settings.AgentHeight, 4f * Settings.CellSize);

    /// <summary>How far sideways from the mesh a destination may lie and still count as reached.</summary>
    internal float ReachTolerance => MathF.Max(0.01f, 0.5f * Settings.CellSize);

    /// <summary>
    /// Plans a path from <paramref name="from"/> to <paramref name="to"/> and writes it into <paramref name="path"/>.
    /// </summary>
    /// <returns>True when a complete or partial path was found; false (and an invalid, empty path) when the start is not on this mesh.</returns>
    /// <remarks>
    /// The start is taken onto the mesh within <see cref="NavMeshBuildSettings.AgentHeight"/>. A destination above or
    /// below the walkable surface counts as reached at the surface point under it; one that lies off the area the
    /// start can reach gives a <see cref="NavPathStatus.Partial"/> path to the reachable point nearest to it.
    /// </remarks>
    public bool CalculatePath(Vector3 from, Vector3 to, NavPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        path.Clear();
        if (!TryClosestPoint(from, StartSnapDistance, -1, out int startTri, out var start, out _)
            || !float.IsFinite(to.X) || !float.IsFinite(to.Y) || !float.IsFinite(to.Z))
        {
            return false;
        }
        int component = _components[startTri];
        TryClosestPoint(to, float.PositiveInfinity, component, out int endTri, out var end, out _);
        float side = new Vector2(to.X - end.X, to.Z - end.Z).Length();
        bool reached = side <= ReachTolerance;

        if (!FindCorridor(startTri, start, endTri, end, out int lastTri))
        {
            // the goal lies in the same area but no corridor joined it (a sliver); stop at the nearest point reached
            endTri = lastTri;
            Corners(endTri, out var a, out var b, out var c);
            end = ClosestOnTriangle(to, a, b, c);
            reached = false;
        }
        StringPull(start, end, path);
        if (_corridor.Count > 2 && FindCorridor(endTri, end, startTri, start, out _))
        {
            // the corridor search is not exact (a triangle's cost depends on where it is entered), so the way
            // searched from the other end is tried too and the shorter way kept
            _corridor.Reverse();
            _alternative.Clear();
            StringPull(start, end, _alternative);
            if (_alternative.Length < path.Length - 1e-4f)
            {
                path.CopyFrom(_alternative);
            }
        }
        path.Status = reached ? NavPathStatus.Complete : NavPathStatus.Partial;
        return true;
    }

    private readonly NavPath _alternative = new();

    private bool FindCorridor(int startTri, Vector3 start, int endTri, Vector3 end, out int closestTri)
    {
        _corridor.Clear();
        closestTri = startTri;
        if (startTri == endTri)
        {
            _corridor.Add(startTri);
            return true;
        }
        _generation++;
        _open.Clear();
        _stamp[startTri] = _generation;
        _cost[startTri] = 0f;
        _parent[startTri] = -1;
        _entry[startTri] = start;
        _open.Enqueue(startTri, Vector3.Distance(start, end));
        float closest = float.PositiveInfinity;
        bool found = false;
        var closed = _closed;
        if (closed.Length < TriangleCount)
        {
            closed = _closed = new int[TriangleCount];
        }
        while (_open.TryDequeue(out int t, out float f))
        {
            if (closed[t] == _generation)
            {
                continue;
            }
            closed[t] = _generation;
            float h = Vector3.Distance(_entry[t], end);
            if (h < closest)
            {
                closest = h;
                closestTri = t;
            }
            if (t == endTri)
            {
                found = true;
                break;
            }
            for (int e = 0; e < 3; e++)
            {
                int n = _neighbours[t * 3 + e];
                if (n == -1)
                {
                    continue;
                }
                var a = _vertices[_indices[t * 3 + e]];
                var b = _vertices[_indices[t * 3 + (e + 1) % 3]];
                // the edge is crossed where it comes nearest the straight line on to the goal: scoring its midpoint
                // sends a path round the long way when a sliver triangle's long edge lies across the shorter one
                var mid = NearestOnEdgeToSegment(a, b, _entry[t], end);
                float g = _cost[t] + Vector3.Distance(_entry[t], mid);
                if (n == endTri)
                {
                    g += Vector3.Distance(mid, end);
                }
                if (_stamp[n] == _generation && g >= _cost[n])
                {
                    continue;
                }
                // a triangle reached more cheaply is opened again: its entry point, and so its costs, depend on
                // the way in
                _stamp[n] = _generation;
                closed[n] = 0;
                _cost[n] = g;
                _parent[n] = t;
                _entry[n] = mid;
                _open.Enqueue(n, g + (n == endTri ? 0f : Vector3.Distance(mid, end)));
            }
        }
        int last = found ? endTri : closestTri;
        for (int t = last; t != -1; t = _parent[t])
        {
            _corridor.Add(t);
        }
        _corridor.Reverse();
        return found;
    }

    private int[] _closed = Array.Empty<int>();

    /// <summary>The point of edge <paramref name="a"/>–<paramref name="b"/> nearest to segment <paramref name="p"/>–<paramref name="q"/> (measured across the floor).</summary>
    internal static Vector3 NearestOnEdgeToSegment(Vector3 a, Vector3 b, Vector3 p, Vector3 q)
    {
        var e = new Vector2(b.X - a.X, b.Z - a.Z);
        var d = new Vector2(q.X - p.X, q.Z - p.Z);
        var ap = new Vector2(p.X - a.X, p.Z - a.Z);
        float denominator = Cross(e, d);
        if (MathF.Abs(denominator) > 1e-12f)
        {
            // where the two lines meet, if that lies on both segments
            float s = Cross(ap, d) / denominator;
            float u = Cross(ap, e) / denominator;
            if (s >= 0f && s <= 1f && u >= 0f && u <= 1f)
            {
                return Vector3.Lerp(a, b, s);
            }
        }
        // otherwise the nearest pair of points has an end of one of the segments
        float lengthSquared = e.LengthSquared();
        if (lengthSquared < 1e-12f)
        {
            return a;
        }
        var aq = new Vector2(q.X - a.X, q.Z - a.Z);
        float sp = Math.Clamp(Vector2.Dot(ap, e) / lengthSquared, 0f, 1f);
        float sq = Math.Clamp(Vector2.Dot(aq, e) / lengthSquared, 0f, 1f);
        // the edge's ends against the segment, then the segment's ends against the edge
        float bestS = 0f;
        float best = DistanceToSegment(Vector2.Zero, ap, aq);
        float toEnd = DistanceToSegment(e, ap, aq);
        if (toEnd < best)
        {
            best = toEnd;
            bestS = 1f;
        }
        float fromP = Vector2.Distance(ap, e * sp);
        if (fromP < best)
        {
            best = fromP;
            bestS = sp;
        }
        if (Vector2.Distance(aq, e * sq) < best)
        {
            bestS = sq;
        }
        return Vector3.Lerp(a, b, bestS);
    }

    private static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;

    private static float DistanceToSegment(Vector2 point, Vector2 from, Vector2 to)
    {
        var d = to - from;
        float lengthSquared = d.LengthSquared();
        float t = lengthSquared < 1e-12f ? 0f : Math.Clamp(Vector2.Dot(point - from, d) / lengthSquared, 0f, 1f);
        return Vector2.Distance(point, from + d * t);
    }

    // the funnel over the corridor's shared edges: corners appear only where the straight line must bend
    private void StringPull(Vector3 start, Vector3 end, NavPath path)
    {
        _portals.Clear();
        _portals.Add((start, start));
        for (int i = 0; i + 1 < _corridor.Count; i++)
        {
            int t = _corridor[i];
            int n = _corridor[i + 1];
            for (int e = 0; e < 3; e++)
            {
                if (_neighbours[t * 3 + e] == n)
                {
                    var a = _vertices[_indices[t * 3 + e]];
                    var b = _vertices[_indices[t * 3 + (e + 1) % 3]];
                    _portals.Add((b, a)); // leaving a counter-clockwise triangle, the edge's end is on the left
                    break;
                }
            }
        }
        _portals.Add((end, end));

        path.Add(start);
        var apex = start;
        var left = start;
        var right = start;
        int apexIndex = 0, leftIndex = 0, rightIndex = 0;
        for (int i = 1; i < _portals.Count; i++)
        {
            var (l, r) = _portals[i];
            if (Cross2(apex, right, r) >= 0f)
            {
                if (Same(apex, right) || Cross2(apex, left, r) < 0f)
                {
                    right = r;
                    rightIndex = i;
                }
                else
                {
                    path.Add(left);
                    apex = left;
                    apexIndex = leftIndex;
                    right = apex;
                    rightIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }
            if (Cross2(apex, left, l) <= 0f)
            {
                if (Same(apex, left) || Cross2(apex, right, l) > 0f)
                {
                    left = l;
                    leftIndex = i;
                }
                else
                {
                    path.Add(right);
                    apex = right;
                    apexIndex = rightIndex;
                    left = apex;
                    leftIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }
        }
        path.Add(end);
    }

    private static bool Same(Vector3 a, Vector3 b) => MathF.Abs(a.X - b.X) < 1e-6f && MathF.Abs(a.Z - b.Z) < 1e-6f;
}
