/*
 * Turns triangles into vertical solid intervals, held as one linked list per grid column.
 * RasterizeTriangle clips a triangle into rows and then cells, and hands each cell's height range
 * to AddSpan, which keeps the column sorted from bottom to top and fuses spans that touch. Spans
 * are indices into four parallel arrays; released ones go on a free list and are reused before the
 * arrays grow. The arrays are rented from the shared pool, so nothing may be read after Dispose.
 */
using System.Buffers;
using System.Numerics;

namespace RoomBoxer.Engine.Navigation;

/// <summary>
/// Solid spans per grid column: the voxelised geometry of a build (or of a band of its rows). Each span
/// remembers whether its top is a walkable surface.
/// </summary>
[System.Runtime.CompilerServices.SkipLocalsInit]
internal sealed class Heightfield : IDisposable
{
    // spans closer than this merge, so a box standing on the floor becomes one solid with the floor
    private const float MergeGap = 0.005f;

    /// <summary>
    /// First (lowest) span of each column, or -1 for an empty one.
    /// </summary>
    private readonly int[] _heads;
    private float[] _min;
    private float[] _max;
    private bool[] _walkable;
    /// <summary>
    /// Link to the next span up, or -1 at the top; for a released span it links the free list
    /// instead.
    /// </summary>
    private int[] _next;
    /// <summary>
    /// Indices handed out so far; it does not drop when spans are released.
    /// </summary>
    private int _count;
    private int _free = -1;
    private readonly float _mergeFlagThreshold;

    public Heightfield(int width, int depth, float originX, float originZ, float cellSize, float stepHeight)
    {
        Width = width;
        Depth = depth;
        OriginX = originX;
        OriginZ = originZ;
        CellSize = cellSize;
        _mergeFlagThreshold = stepHeight;
        // the buffers are large and a build runs often at run time, so they come from the shared pool
        _heads = ArrayPool<int>.Shared.Rent(width * depth);
        // The rented array may be longer than asked and hold old data, so just the used part is
        // set. The marker is -1 because 0 is a valid span.
        Array.Fill(_heads, -1, 0, width * depth);
        // Starts with room for two spans per column; Allocate grows it when needed.
        int capacity = Math.Max(64, width * depth * 2);
        _min = ArrayPool<float>.Shared.Rent(capacity);
        _max = ArrayPool<float>.Shared.Rent(capacity);
        _walkable = ArrayPool<bool>.Shared.Rent(capacity);
        _next = ArrayPool<int>.Shared.Rent(capacity);
    }

    public int Width { get; }
    public int Depth { get; }
    public float OriginX { get; }
    public float OriginZ { get; }
    public float CellSize { get; }

    /// <summary>Upper bound of span indices in use.</summary>
    public int SpanCapacity => _count;

    public int Head(int column) => _heads[column];
    public int Next(int span) => _next[span];
    public float Min(int span) => _min[span];
    public float Max(int span) => _max[span];
    public bool IsWalkable(int span) => _walkable[span];
    public void SetWalkable(int span, bool walkable) => _walkable[span] = walkable;

    /// <summary>Adds a solid span to a column, merging it with the spans it touches.</summary>
    public void AddSpan(int x, int z, float min, float max, bool walkable)
    {
        // Nothing checks the range here: x must be within 0 to Width - 1, or the span lands in
        // another row's column.
        int column = x + z * Width;
        int previous = -1;
        int current = _heads[column];
        while (current != -1)
        {
            // The list is sorted, so once a span starts above the new one, no later span can touch
            // it.
            if (_min[current] > max + MergeGap)
            {
                break;
            }
            if (_max[current] < min - MergeGap)
            {
                previous = current;
                current = _next[current];
                continue;
            }
            // tops within a step of each other share the walkable flag (a rug on the floor stays walkable);
            // otherwise the higher top decides
            if (MathF.Abs(max - _max[current]) <= _mergeFlagThreshold)
            {
                walkable |= _walkable[current];
            }
            else if (_max[current] > max)
            {
                walkable = _walkable[current];
            }
            // The widened range is what later spans are tested against, so one new span can bridge
            // and absorb several.
            min = MathF.Min(min, _min[current]);
            max = MathF.Max(max, _max[current]);
            // Read the link first, since Release overwrites it with the free-list link.
            int after = _next[current];
            Release(current);
            if (previous == -1)
            {
                _heads[column] = after;
            }
            else
            {
                _next[previous] = after;
            }
            current = after;
        }

        // May hand back a slot released above, or replace the arrays by larger ones; that is why
        // all four values are written afterwards.
        int span = Allocate();
        _min[span] = min;
        _max[span] = max;
        _walkable[span] = walkable;
        if (previous == -1)
        {
            _next[span] = _heads[column];
            _heads[column] = span;
        }
        else
        {
            _next[span] = _next[previous];
            _next[previous] = span;
        }
    }

    /// <summary>Voxelises one triangle: every column its footprint touches gets the triangle's height range there.</summary>
    public void RasterizeTriangle(Vector3 a, Vector3 b, Vector3 c, bool walkable)
    {
        float minX = MathF.Min(a.X, MathF.Min(b.X, c.X));
        float maxX = MathF.Max(a.X, MathF.Max(b.X, c.X));
        float minZ = MathF.Min(a.Z, MathF.Min(b.Z, c.Z));
        float maxZ = MathF.Max(a.Z, MathF.Max(b.Z, c.Z));
        float inv = 1f / CellSize;
        int z0 = Math.Clamp((int)MathF.Floor((minZ - OriginZ) * inv), 0, Depth - 1);
        int z1 = Math.Clamp((int)MathF.Floor((maxZ - OriginZ) * inv), 0, Depth - 1);
        // Needed because the clamping above would otherwise pull a triangle outside the grid into
        // its border rows.
        if (maxX < OriginX || minX > OriginX + Width * CellSize || maxZ < OriginZ || minZ > OriginZ + Depth * CellSize)
        {
            return;
        }

        // clipped polygons stay well under 12 corners; x, y, z per corner
        Span<float> polyIn = stackalloc float[12 * 3];
        Span<float> row = stackalloc float[12 * 3];
        Span<float> cell = stackalloc float[12 * 3];
        Span<float> rest = stackalloc float[12 * 3];
        Span<float> rowRest = stackalloc float[12 * 3];
        polyIn[0] = a.X; polyIn[1] = a.Y; polyIn[2] = a.Z;
        polyIn[3] = b.X; polyIn[4] = b.Y; polyIn[5] = b.Z;
        polyIn[6] = c.X; polyIn[7] = c.Y; polyIn[8] = c.Z;
        int nIn = 3;
        if (minZ < OriginZ)
        {
            // the triangle starts in an earlier band of rows: only the part from this band's first row on counts
            Divide(polyIn, nIn, row, out _, rest, out nIn, OriginZ, 2);
            // Swapping the spans exchanges buffers without copying and keeps Divide's input apart
            // from its outputs, which it writes while still reading.
            var swapStart = polyIn;
            polyIn = rest;
            rest = swapStart;
            if (nIn < 3)
            {
                return;
            }
        }

        // cells wholly inside a non-vertical triangle take their height range straight from its plane
        var normal = Vector3.Cross(b - a, c - a);
        // The limit is relative to the normal's length, so triangle size does not matter. Vertical
        // and zero-area triangles fail it, which avoids dividing by a near-zero Y.
        bool planar = MathF.Abs(normal.Y) > 1e-6f * normal.Length();
        float gx = planar ? -normal.X / normal.Y : 0f;
        float gz = planar ? -normal.Z / normal.Y : 0f;
        // The plane's height varies by this much either side of the cell centre: cell size 0.2
        // with slopes 0.5 and 0 gives 0.05.
        float halfRange = 0.5f * CellSize * (MathF.Abs(gx) + MathF.Abs(gz));

        for (int z = z0; z <= z1; z++)
        {
            float rowStart = OriginZ + z * CellSize;
            float rowEnd = rowStart + CellSize;
            Divide(polyIn, nIn, row, out int nRow, rest, out int nRest, rowEnd, 2);
            var swapIn = polyIn;
            polyIn = rest;
            rest = swapIn;
            // What lies beyond this row carries over to the next one, so rows must be visited in
            // rising z, and this update must come before the early continue.
            nIn = nRest;
            // Fewer than three corners means that at most an edge or a point touches the row.
            if (nRow < 3)
            {
                continue;
            }
            float rowMinX = row[0], rowMaxX = row[0];
            for (int i = 1; i < nRow; i++)
            {
                rowMinX = MathF.Min(rowMinX, row[i * 3]);
                rowMaxX = MathF.Max(rowMaxX, row[i * 3]);
            }
            int x0 = Math.Clamp((int)MathF.Floor((rowMinX - OriginX) * inv), 0, Width - 1);
            int x1 = Math.Clamp((int)MathF.Floor((rowMaxX - OriginX) * inv), 0, Width - 1);
            // This empty range never matches x, so each cell is clipped unless the test below
            // finds inner cells.
            int inner0 = int.MaxValue, inner1 = int.MinValue;
            if (planar && minZ <= rowStart && maxZ >= rowEnd
                && ExtentAt(a, b, c, rowStart, out float l0, out float r0) && ExtentAt(a, b, c, rowEnd, out float l1, out float r1))
            {
                // A triangle is convex, so cells between the inner bounds at both row edges are
                // fully covered. With origin 0, cell size 1, left bounds 0.3 and 1.2, right bounds
                // 5.8 and 4.5, these are cells 2 and 3.
                inner0 = Math.Max(x0, (int)MathF.Ceiling((MathF.Max(l0, l1) - OriginX) * inv));
                inner1 = Math.Min(x1, (int)MathF.Floor((MathF.Min(r0, r1) - OriginX) * inv) - 1);
            }
            for (int x = x0; x <= x1; x++)
            {
                if (x == inner0 && inner1 >= inner0)
                {
                    float cz = rowStart + 0.5f * CellSize;
                    for (int ix = inner0; ix <= inner1; ix++)
                    {
                        float cx = OriginX + (ix + 0.5f) * CellSize;
                        float y = a.Y + gx * (cx - a.X) + gz * (cz - a.Z);
                        AddSpan(ix, z, y - halfRange, y + halfRange, walkable);
                    }
                    // drop the part of the row just filled and go on clipping after it
                    Divide(row, nRow, cell, out _, rowRest, out int nAfter, OriginX + (inner1 + 1) * CellSize, 0);
                    var swapped = row;
                    row = rowRest;
                    rowRest = swapped;
                    nRow = nAfter;
                    // The loop's own increment then moves on to the first cell after the filled
                    // run.
                    x = inner1;
                    continue;
                }
                float cellEnd = OriginX + (x + 1) * CellSize;
                Divide(row, nRow, cell, out int nCell, rowRest, out int nRowRest, cellEnd, 0);
                var swap = row;
                row = rowRest;
                rowRest = swap;
                nRow = nRowRest;
                if (nCell < 3)
                {
                    continue;
                }
                // Corners are stored x, y, z, so index 1 is the first height.
                float lo = cell[1], hi = cell[1];
                for (int i = 1; i < nCell; i++)
                {
                    lo = MathF.Min(lo, cell[i * 3 + 1]);
                    hi = MathF.Max(hi, cell[i * 3 + 1]);
                }
                AddSpan(x, z, lo, hi, walkable);
            }
        }
    }

    // the x range a triangle covers along the line z = at
    private static bool ExtentAt(Vector3 a, Vector3 b, Vector3 c, float at, out float left, out float right)
    {
        left = float.MaxValue;
        right = float.MinValue;
        Edge(a, b, at, ref left, ref right);
        Edge(b, c, at, ref left, ref right);
        Edge(c, a, at, ref left, ref right);
        // If no edge meets the line, the start values remain, left exceeds right, and the result
        // is false.
        return left <= right;

        static void Edge(Vector3 p, Vector3 q, float at, ref float left, ref float right)
        {
            // A positive product means both ends lie strictly on one side; an end exactly on the
            // line still counts.
            if ((p.Z - at) * (q.Z - at) > 0f)
            {
                return;
            }
            float x;
            if (p.Z == q.Z)
            {
                // The edge lies on the line itself, so both ends count; interpolating would divide
                // by zero.
                left = MathF.Min(left, MathF.Min(p.X, q.X));
                right = MathF.Max(right, MathF.Max(p.X, q.X));
                return;
            }
            x = p.X + (at - p.Z) / (q.Z - p.Z) * (q.X - p.X);
            left = MathF.Min(left, x);
            right = MathF.Max(right, x);
        }
    }

    // splits a convex polygon by the plane coordinate[axis] = at; 'below' gets the part under it
    private static void Divide(ReadOnlySpan<float> poly, int n, Span<float> below, out int nBelow, Span<float> above, out int nAbove, float at, int axis)
    {
        // The class skips clearing of locals, so this memory starts undefined; the loop below
        // fills the n entries that are read. Twelve corners is the limit here and in the callers'
        // buffers.
        Span<float> d = stackalloc float[12];
        for (int i = 0; i < n; i++)
        {
            // Positive below the plane, negative above it, zero on it.
            d[i] = at - poly[i * 3 + axis];
        }
        nBelow = 0;
        nAbove = 0;
        for (int i = 0, j = n - 1; i < n; j = i, i++)
        {
            bool inA = d[j] >= 0f;
            bool inB = d[i] >= 0f;
            if (inA != inB)
            {
                // Share of the way from corner j to i where the edge crosses: from 1 to 4 with the
                // plane at 2, d is 1 and -2, s is 1/3, and the point lands on 2.
                float s = d[j] / (d[j] - d[i]);
                for (int k = 0; k < 3; k++)
                {
                    float v = poly[j * 3 + k] + (poly[i * 3 + k] - poly[j * 3 + k]) * s;
                    below[nBelow * 3 + k] = v;
                    above[nAbove * 3 + k] = v;
                }
                nBelow++;
                nAbove++;
                // A corner exactly on the plane is not copied here, as the crossing point just
                // added already stands for it.
                if (d[i] > 0f)
                {
                    Copy(poly, i, below, nBelow++);
                }
                else if (d[i] < 0f)
                {
                    Copy(poly, i, above, nAbove++);
                }
                continue;
            }
            if (d[i] >= 0f)
            {
                Copy(poly, i, below, nBelow++);
                // A corner on the plane belongs to both parts, so it falls through to the copy
                // into 'above' as well.
                if (d[i] != 0f)
                {
                    continue;
                }
            }
            Copy(poly, i, above, nAbove++);
        }
    }

    private static void Copy(ReadOnlySpan<float> from, int i, Span<float> to, int j)
    {
        to[j * 3] = from[i * 3];
        to[j * 3 + 1] = from[i * 3 + 1];
        to[j * 3 + 2] = from[i * 3 + 2];
    }

    private int Allocate()
    {
        if (_free != -1)
        {
            int span = _free;
            _free = _next[span];
            return span;
        }
        // Only _min's length is checked, so the four arrays must be grown together and by the same
        // size.
        if (_count == _min.Length)
        {
            int size = _count * 2;
            Grow(ref _min, size, _count);
            Grow(ref _max, size, _count);
            Grow(ref _walkable, size, _count);
            Grow(ref _next, size, _count);
        }
        return _count++;
    }

    private static void Grow<T>(ref T[] array, int size, int used)
    {
        var bigger = ArrayPool<T>.Shared.Rent(size);
        Array.Copy(array, bigger, used);
        // The old array may be rented by others from here on, so keep no reference to it across an
        // AddSpan call.
        ArrayPool<T>.Shared.Return(array);
        array = bigger;
    }

    /// <summary>
    /// Call once, when no reader needs the spans any more: the pool can hand these arrays to
    /// another renter straight away.
    /// </summary>
    public void Dispose()
    {
        ArrayPool<int>.Shared.Return(_heads);
        ArrayPool<float>.Shared.Return(_min);
        ArrayPool<float>.Shared.Return(_max);
        ArrayPool<bool>.Shared.Return(_walkable);
        ArrayPool<int>.Shared.Return(_next);
    }

    private void Release(int span)
    {
        // Last released is first reused; the span's heights and flag stay stale until AddSpan
        // overwrites them.
        _next[span] = _free;
        _free = span;
    }
}
