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
        path.Status = reached ? NavPathStatus.Complete : NavPathStatus.Partial;
        return true;
    }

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
                if (n == -1 || (_stamp[n] == _generation && closed[n] == _generation))
                {
                    continue;
                }
                var a = _vertices[_indices[t * 3 + e]];
                var b = _vertices[_indices[t * 3 + (e + 1) % 3]];
                var mid = (a + b) * 0.5f;
                float g = _cost[t] + Vector3.Distance(_entry[t], mid);
                if (n == endTri)
                {
                    g += Vector3.Distance(mid, end);
                }
                if (_stamp[n] == _generation && g >= _cost[n])
                {
                    continue;
                }
                _stamp[n] = _generation;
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
