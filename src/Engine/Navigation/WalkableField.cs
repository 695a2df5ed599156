using System.Buffers;

namespace RoomBoxer.Engine.Navigation;

/// <summary>
/// The open spans an agent can stand in, with their links to neighbouring columns, shrunk by the agent radius
/// and split into connected components.
/// </summary>
internal sealed class WalkableField : IDisposable
{
    internal static readonly int[] DirX = { 1, 0, -1, 0 };
    internal static readonly int[] DirZ = { 0, 1, 0, -1 };

    private readonly int[] _columnStart;
    private readonly byte[] _columnCount;
    private readonly float[] _floor; // spans 0..SpanCount-1 are in use; the arrays may be longer
    private readonly float[] _ceiling;
    private readonly int[] _column;
    private readonly int[] _x;
    private readonly int[] _z;
    private readonly int[] _links; // four per span: the linked span in each direction, or -1
    private readonly int[] _component; // -1 for spans removed by the radius or the island filter

    /// <summary>Collects the open spans of the bands (consecutive row ranges of one grid, in order).</summary>
    public WalkableField(IReadOnlyList<Heightfield> bands, NavMeshBuildSettings settings)
    {
        var first = bands[0];
        Width = first.Width;
        OriginX = first.OriginX;
        OriginZ = first.OriginZ;
        CellSize = first.CellSize;
        int depth = 0;
        int capacity = 0;
        foreach (var band in bands)
        {
            depth += band.Depth;
            capacity += band.SpanCapacity;
        }
        Depth = depth;
        int columns = Width * Depth;
        _columnStart = ArrayPool<int>.Shared.Rent(columns);
        _columnCount = ArrayPool<byte>.Shared.Rent(columns);
        Array.Clear(_columnCount, 0, columns);
        _floor = ArrayPool<float>.Shared.Rent(Math.Max(1, capacity));
        _ceiling = ArrayPool<float>.Shared.Rent(Math.Max(1, capacity));
        _column = ArrayPool<int>.Shared.Rent(Math.Max(1, capacity));
        _x = ArrayPool<int>.Shared.Rent(Math.Max(1, capacity));
        _z = ArrayPool<int>.Shared.Rent(Math.Max(1, capacity));
        int n = 0;
        int c = 0;
        int cz = 0;
        foreach (var field in bands)
        {
            for (int bz = 0; bz < field.Depth; bz++, cz++)
            {
                for (int cx = 0; cx < Width; cx++, c++)
                {
                    _columnStart[c] = n;
                    bool previousWalkable = false;
                    float previousTop = 0f;
                    for (int s = field.Head(cx + bz * Width); s != -1; s = field.Next(s))
                    {
                        float top = field.Max(s);
                        bool walkable = field.IsWalkable(s);
                        // a blocking top within a step above a walkable one can be stepped onto (a door sill, a thin mat)
                        if (!walkable && previousWalkable && top - previousTop <= settings.StepHeight)
                        {
                            walkable = true;
                            field.SetWalkable(s, true);
                        }
                        previousWalkable = walkable;
                        previousTop = top;
                        if (!walkable || _columnCount[c] == byte.MaxValue)
                        {
                            continue;
                        }
                        int next = field.Next(s);
                        float ceiling = next == -1 ? float.PositiveInfinity : field.Min(next);
                        if (ceiling - top < settings.AgentHeight)
                        {
                            continue;
                        }
                        _floor[n] = top;
                        _ceiling[n] = ceiling;
                        _column[n] = c;
                        _x[n] = cx;
                        _z[n] = cz;
                        _columnCount[c]++;
                        n++;
                    }
                }
            }
        }
        SpanCount = n;
        _links = ArrayPool<int>.Shared.Rent(n * 4);
        _component = ArrayPool<int>.Shared.Rent(n);

        Link(settings);
        Erode(settings.AgentRadius);
        FindComponents((int)MathF.Ceiling(settings.MinRegionArea / (CellSize * CellSize)));
    }

    public int Width { get; }
    public int Depth { get; }
    public float OriginX { get; }
    public float OriginZ { get; }
    public float CellSize { get; }
    public int SpanCount { get; }
    public int ComponentCount { get; private set; }

    public int ColumnStart(int column) => _columnStart[column];
    public int ColumnCount(int column) => _columnCount[column];
    public float Floor(int span) => _floor[span];
    public int Component(int span) => _component[span];
    public int ColumnOf(int span) => _column[span];
    public int X(int span) => _x[span];
    public int Link(int span, int direction) => _links[span * 4 + direction];
    public int Z(int span) => _z[span];

    /// <summary>The span of <paramref name="component"/> in a column, or -1.</summary>
    public int SpanOfComponent(int x, int z, int component)
    {
        if ((uint)x >= (uint)Width || (uint)z >= (uint)Depth)
        {
            return -1;
        }
        int column = x + z * Width;
        int start = _columnStart[column];
        int end = start + _columnCount[column];
        for (int s = start; s < end; s++)
        {
            if (_component[s] == component)
            {
                return s;
            }
        }
        return -1;
    }

    private void Link(NavMeshBuildSettings settings)
    {
        var links = _links;
        Array.Fill(links, -1, 0, SpanCount * 4);
        float step = settings.StepHeight;
        float height = settings.AgentHeight;
        // each pair of neighbouring columns is looked at once, from its -x / -z side
        for (int z = 0; z < Depth; z++)
        {
            for (int x = 0; x < Width; x++)
            {
                int column = x + z * Width;
                if (_columnCount[column] == 0)
                {
                    continue;
                }
                if (x + 1 < Width)
                {
                    LinkColumns(column, column + 1, 0, step, height);
                }
                if (z + 1 < Depth)
                {
                    LinkColumns(column, column + Width, 1, step, height);
                }
            }
        }
    }

    private void LinkColumns(int c, int nc, int d, float step, float height)
    {
        int count = _columnCount[c];
        int ncount = _columnCount[nc];
        if (ncount == 0)
        {
            return;
        }
        int back = d + 2;
        int s0 = _columnStart[c];
        int t0 = _columnStart[nc];
        if (count == 1 && ncount == 1)
        {
            if (Linkable(s0, t0, step, height))
            {
                _links[s0 * 4 + d] = t0;
                _links[t0 * 4 + back] = s0;
            }
            return;
        }
        for (int s = s0; s < s0 + count; s++)
        {
            _links[s * 4 + d] = Nearest(s, t0, ncount, step, height);
        }
        for (int t = t0; t < t0 + ncount; t++)
        {
            _links[t * 4 + back] = Nearest(t, s0, count, step, height);
        }
    }

    private bool Linkable(int s, int t, float step, float height)
        => MathF.Abs(_floor[t] - _floor[s]) <= step
           && MathF.Min(_ceiling[t], _ceiling[s]) - MathF.Max(_floor[t], _floor[s]) >= height;

    // the span of the other column the agent can cross to with the smallest height change
    private int Nearest(int s, int start, int count, float step, float height)
    {
        int best = -1;
        float bestDiff = float.MaxValue;
        for (int t = start; t < start + count; t++)
        {
            float diff = MathF.Abs(_floor[t] - _floor[s]);
            if (diff < bestDiff && Linkable(s, t, step, height))
            {
                best = t;
                bestDiff = diff;
            }
        }
        return best;
    }

    // Each span learns the nearest blocked cell (a missing neighbour), passed on from neighbour to neighbour;
    // spans whose centre is closer than the radius plus half a cell to it are dropped, so the outline along the
    // cell edges keeps the full radius.
    private void Erode(float radius)
    {
        int count = SpanCount;
        var seedX = ArrayPool<float>.Shared.Rent(count);
        var seedZ = ArrayPool<float>.Shared.Rent(count);
        var dist = ArrayPool<float>.Shared.Rent(count);
        var links = _links;
        var xs = _x;
        var zs = _z;
        // seeds farther than this cannot decide whether a span stays, so they are not passed on
        float keep = radius / CellSize + 1f; // centre-to-blocked-centre distance, in cells
        float keepSq = keep * keep;
        float reachSq = (keep + 1.5f) * (keep + 1.5f);

        for (int s = 0; s < count; s++)
        {
            float cx = xs[s] + 0.5f;
            float cz = zs[s] + 0.5f;
            float best = float.PositiveInfinity, bx = float.NaN, bz = float.NaN;
            int l0 = links[s * 4], l1 = links[s * 4 + 1], l2 = links[s * 4 + 2], l3 = links[s * 4 + 3];
            if ((l0 | l1 | l2 | l3) < 0)
            {
                // a missing neighbour is blocked: its centre is one cell away
                if (l0 < 0) { best = 1f; bx = cx + 1f; bz = cz; }
                else if (l1 < 0) { best = 1f; bx = cx; bz = cz + 1f; }
                else if (l2 < 0) { best = 1f; bx = cx - 1f; bz = cz; }
                else { best = 1f; bx = cx; bz = cz - 1f; }
            }
            // a span with all four neighbours learns of a missing diagonal from those neighbours in the sweeps
            dist[s] = best;
            seedX[s] = bx;
            seedZ[s] = bz;
        }

        // the nearest blocked cells spread from the edge spans outwards, through the eight neighbours, only as far as
        // they can still decide whether a span stays: open floor far from any edge is never visited
        var queue = ArrayPool<int>.Shared.Rent(Math.Max(1, count));
        var queued = ArrayPool<bool>.Shared.Rent(Math.Max(1, count));
        Array.Clear(queued, 0, count);
        int head = 0, size = 0;
        for (int s = 0; s < count; s++)
        {
            if (dist[s] <= 1f)
            {
                queue[(head + size++) % count] = s;
                queued[s] = true;
            }
        }
        Span<int> around = stackalloc int[8];
        while (size > 0)
        {
            int s = queue[head];
            head = head + 1 == count ? 0 : head + 1;
            size--;
            queued[s] = false;
            float sx = seedX[s], sz = seedZ[s];
            int n = 0;
            for (int d = 0; d < 4; d++)
            {
                int o = links[s * 4 + d];
                if (o < 0)
                {
                    continue;
                }
                around[n++] = o;
                int diagonal = links[o * 4 + ((d + 1) & 3)];
                if (diagonal < 0)
                {
                    int other = links[s * 4 + ((d + 1) & 3)];
                    diagonal = other < 0 ? -1 : links[other * 4 + d];
                }
                if (diagonal >= 0)
                {
                    around[n++] = diagonal;
                }
            }
            for (int i = 0; i < n; i++)
            {
                int t = around[i];
                float dx = xs[t] + 0.5f - sx, dz = zs[t] + 0.5f - sz;
                float candidate = dx * dx + dz * dz;
                if (candidate < dist[t] && candidate <= reachSq)
                {
                    dist[t] = candidate;
                    seedX[t] = sx;
                    seedZ[t] = sz;
                    if (!queued[t])
                    {
                        queued[t] = true;
                        queue[(head + size++) % count] = t;
                    }
                }
            }
        }
        ArrayPool<int>.Shared.Return(queue);
        ArrayPool<bool>.Shared.Return(queued);

        for (int s = 0; s < count; s++)
        {
            _component[s] = dist[s] >= keepSq - 1e-4f ? 0 : -1;
        }
        ArrayPool<float>.Shared.Return(seedX);
        ArrayPool<float>.Shared.Return(seedZ);
        ArrayPool<float>.Shared.Return(dist);
    }

    public void Dispose()
    {
        ArrayPool<int>.Shared.Return(_columnStart);
        ArrayPool<byte>.Shared.Return(_columnCount);
        ArrayPool<float>.Shared.Return(_floor);
        ArrayPool<float>.Shared.Return(_ceiling);
        ArrayPool<int>.Shared.Return(_column);
        ArrayPool<int>.Shared.Return(_x);
        ArrayPool<int>.Shared.Return(_z);
        ArrayPool<int>.Shared.Return(_links);
        ArrayPool<int>.Shared.Return(_component);
    }

    private void FindComponents(int minCells)
    {
        // members of the component being filled sit at the front of 'order'; the stack grows from the back
        var order = ArrayPool<int>.Shared.Rent(Math.Max(1, SpanCount));
        int next = 0;
        const int Unvisited = 0, Visited = -2;
        for (int s = 0; s < SpanCount; s++)
        {
            if (_component[s] != Unvisited)
            {
                continue;
            }
            int members = 0;
            int stack = SpanCount;
            _component[s] = Visited;
            order[--stack] = s;
            while (stack < SpanCount)
            {
                int t = order[stack++];
                order[members++] = t;
                for (int d = 0; d < 4; d++)
                {
                    int n = _links[t * 4 + d];
                    if (n != -1 && _component[n] == Unvisited)
                    {
                        _component[n] = Visited;
                        order[--stack] = n;
                    }
                }
            }
            int id = members >= Math.Max(1, minCells) ? next++ : -1;
            for (int i = 0; i < members; i++)
            {
                _component[order[i]] = id == -1 ? -1 : id + 1;
            }
        }
        ArrayPool<int>.Shared.Return(order);
        // ids are stored one up while filling so that 0 can mean unvisited
        for (int s = 0; s < SpanCount; s++)
        {
            if (_component[s] > 0)
            {
                _component[s]--;
            }
        }
        ComponentCount = next;
    }
}
