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
    // for each corridor triangle after the first: the off-mesh hop that led into it, or -1 over a shared edge
    private readonly List<int> _corridorVia = new();
    private readonly List<Hop> _hops = new();
    private readonly Dictionary<int, List<int>> _hopsFrom = new();
    private readonly Stack<List<int>> _hopListPool = new();
    private readonly HashSet<int> _reachableComponents = new();
    private int[] _via = Array.Empty<int>();

    /// <summary>An off-mesh link taken onto this mesh, one way: from a point of one triangle to a point of another.</summary>
    private readonly record struct Hop(int FromTri, Vector3 From, int ToTri, Vector3 To);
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
    public bool CalculatePath(Vector3 from, Vector3 to, NavPath path) => CalculatePath(from, to, path, Array.Empty<NavMeshLink>());

    /// <summary>Plans a path that may also cross the given off-mesh links (see <see cref="NavMeshLink"/>).</summary>
    internal bool CalculatePath(Vector3 from, Vector3 to, NavPath path, IReadOnlyList<NavMeshLink> links)
    {
        ArgumentNullException.ThrowIfNull(path);
        path.Clear();
        if (!TryClosestPoint(from, StartSnapDistance, -1, out int startTri, out var start, out _)
            || !float.IsFinite(to.X) || !float.IsFinite(to.Y) || !float.IsFinite(to.Z))
        {
            return false;
        }
        ResolveLinks(links);
        int component = _components[startTri];
        ClosestReachable(to, component, out int endTri, out var end);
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
        PullCorridor(start, end, path);
        // a straight path cannot be bettered
        if (_hops.Count == 0 && path.CornerCount > 2 && FindCorridor(endTri, end, startTri, start, out _))
        {
            // the corridor search is not exact (a triangle's cost depends on where it is entered), so the way
            // searched from the other end is tried too and the shorter way kept
            _corridor.Reverse();
            _alternative.Clear();
            StringPull(start, end, 0, _corridor.Count - 1, _alternative);
            if (_alternative.Length < path.Length - 1e-4f)
            {
                path.CopyFrom(_alternative);
            }
        }
        path.Status = reached ? NavPathStatus.Complete : NavPathStatus.Partial;
        return true;
    }

    /// <summary>Takes the links whose two ends both lie on this mesh onto it, as one-way hops.</summary>
    private void ResolveLinks(IReadOnlyList<NavMeshLink> links)
    {
        _hops.Clear();
        foreach (var list in _hopsFrom.Values)
        {
            list.Clear();
            _hopListPool.Push(list);
        }
        _hopsFrom.Clear();
        for (int i = 0; i < links.Count; i++)
        {
            var link = links[i];
            if (!link.IsActiveAndEnabled
                || !TryClosestPoint(link.WorldStart, StartSnapDistance, -1, out int a, out var pa, out _)
                || !TryClosestPoint(link.WorldEnd, StartSnapDistance, -1, out int b, out var pb, out _))
            {
                continue;
            }
            AddHop(new Hop(a, pa, b, pb));
            if (link.Bidirectional)
            {
                AddHop(new Hop(b, pb, a, pa));
            }
        }
    }

    private void AddHop(Hop hop)
    {
        if (!_hopsFrom.TryGetValue(hop.FromTri, out var list))
        {
            list = _hopListPool.Count > 0 ? _hopListPool.Pop() : new List<int>();
            _hopsFrom.Add(hop.FromTri, list);
        }
        list.Add(_hops.Count);
        _hops.Add(hop);
    }

    /// <summary>The mesh point nearest to <paramref name="p"/> on the start's area or any area its links lead to.</summary>
    private void ClosestReachable(Vector3 p, int startComponent, out int triangle, out Vector3 point)
    {
        TryClosestPoint(p, float.PositiveInfinity, startComponent, out triangle, out point, out float best);
        if (_hops.Count == 0)
        {
            return;
        }
        // the areas reachable over links, breadth first
        _reachableComponents.Clear();
        _reachableComponents.Add(startComponent);
        bool grew = true;
        while (grew)
        {
            grew = false;
            foreach (var hop in _hops)
            {
                if (_reachableComponents.Contains(_components[hop.FromTri]) && _reachableComponents.Add(_components[hop.ToTri]))
                {
                    grew = true;
                }
            }
        }
        foreach (int component in _reachableComponents)
        {
            if (component != startComponent && TryClosestPoint(p, float.PositiveInfinity, component, out int t, out var q, out float d) && d < best)
            {
                best = d;
                triangle = t;
                point = q;
            }
        }
    }

    /// <summary>String-pulls the corridor run by run; runs are joined by the off-mesh links between them.</summary>
    private void PullCorridor(Vector3 start, Vector3 end, NavPath path)
    {
        int runStart = 0;
        var from = start;
        for (int i = 1; i < _corridor.Count; i++)
        {
            int via = _corridorVia[i];
            if (via < 0)
            {
                continue;
            }
            var hop = _hops[via];
            StringPull(from, hop.From, runStart, i - 1, path);
            path.AddLink(hop.From, hop.To);
            from = hop.To;
            runStart = i;
        }
        StringPull(from, end, runStart, _corridor.Count - 1, path);
    }

    private readonly NavPath _alternative = new();

    private bool FindCorridor(int startTri, Vector3 start, int endTri, Vector3 end, out int closestTri)
    {
        _corridor.Clear();
        _corridorVia.Clear();
        closestTri = startTri;
        if (startTri == endTri)
        {
            _corridor.Add(startTri);
            _corridorVia.Add(-1);
            return true;
        }
        _generation++;
        _open.Clear();
        if (_via.Length < TriangleCount)
        {
            _via = new int[TriangleCount];
        }
        _stamp[startTri] = _generation;
        _cost[startTri] = 0f;
        _parent[startTri] = -1;
        _via[startTri] = -1;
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
                Relax(t, n, g, mid, -1, endTri, end);
            }
            if (_hopsFrom.Count > 0 && _hopsFrom.TryGetValue(t, out var hops))
            {
                foreach (int index in hops)
                {
                    var hop = _hops[index];
                    int n = hop.ToTri;
                    float g = _cost[t] + Vector3.Distance(_entry[t], hop.From) + Vector3.Distance(hop.From, hop.To);
                    if (n == endTri)
                    {
                        g += Vector3.Distance(hop.To, end);
                    }
                    if (_stamp[n] == _generation && g >= _cost[n])
                    {
                        continue;
                    }
                    Relax(t, n, g, hop.To, index, endTri, end);
                }
            }
        }
        int last = found ? endTri : closestTri;
        for (int t = last; t != -1; t = _parent[t])
        {
            _corridor.Add(t);
            _corridorVia.Add(_via[t]);
        }
        _corridor.Reverse();
        _corridorVia.Reverse();
        return found;
    }

    private void Relax(int from, int n, float g, Vector3 entry, int via, int endTri, Vector3 end)
    {
        // a triangle reached more cheaply is opened again: its entry point, and so its costs, depend on the way in
        _stamp[n] = _generation;
        _closed[n] = 0;
        _cost[n] = g;
        _parent[n] = from;
        _entry[n] = entry;
        _via[n] = via;
        _open.Enqueue(n, g + (n == endTri ? 0f : Vector3.Distance(entry, end)));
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
    private void StringPull(Vector3 start, Vector3 end, int first, int last, NavPath path)
    {
        _portals.Clear();
        _portals.Add((start, start));
        for (int i = first; i < last; i++)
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
