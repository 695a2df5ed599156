/*
 * Turns a connected set of grid spans into closed loops of cell corners. Trace marks each cell
 * side facing a column outside the component as a directed edge, then TraceLoop walks those edges
 * and clears them, so the shared edge buffer is empty again before the next component. SignedArea2
 * and Simplify are static and work on finished loops alone. The edge buffer is rented from the
 * shared pool, so dispose an instance only after its last Trace.
 */
using System.Buffers;

namespace RoomBoxer.Engine.Navigation;

/// <summary>
/// Traces the outlines of one walkable component along cell edges and simplifies them.
/// </summary>
/// <remarks>
/// Outlines are closed loops of lattice corners (integer cell-corner coordinates) with the walkable side on
/// their left: the outer rim runs counter-clockwise (x right, z up), holes clockwise. Cells that only touch at
/// a corner are kept apart, as the walkable links are four-way.
/// </remarks>
internal sealed class ContourTracer : IDisposable
{
    private readonly WalkableField _field;
    /// <summary>
    /// One mask per lattice corner: bit d means an untraced edge leaves it in direction d, with 0 =
    /// +x, 1 = +z, 2 = -x, 3 = -z.
    /// </summary>
    private readonly byte[] _edges;
    private readonly int _stride;
    /// <summary>
    /// Corners in the order they got their first edge, which spares a scan of the whole grid.
    /// </summary>
    private readonly List<int> _starts = new();

    public ContourTracer(WalkableField field)
    {
        _field = field;
        _stride = field.Width + 1;
        int size = (field.Width + 1) * (field.Depth + 1);
        _edges = ArrayPool<byte>.Shared.Rent(size);
        // A rented array may hold old data, and a stray bit would be traced as an edge.
        Array.Clear(_edges, 0, size);
    }

    /// <summary>Outlines of <paramref name="component"/>, one loop of (x, z) lattice corners each.</summary>
    public List<List<(int X, int Z)>> Trace(int component, ReadOnlySpan<int> spans)
    {
        _starts.Clear();
        foreach (int s in spans)
        {
            int x = _field.X(s);
            int z = _field.Z(s);
            // Sides are marked head to tail: a lone cell (2, 3) gives (2, 3), (3, 3), (3, 4), (2,
            // 4) and back.
            if (!Inside(s, 3, x, z - 1, component))
            {
                Mark(x, z, 0);
            }
            if (!Inside(s, 0, x + 1, z, component))
            {
                Mark(x + 1, z, 1);
            }
            if (!Inside(s, 1, x, z + 1, component))
            {
                Mark(x + 1, z + 1, 2);
            }
            if (!Inside(s, 2, x - 1, z, component))
            {
                Mark(x, z + 1, 3);
            }
        }

        var loops = new List<List<(int X, int Z)>>();
        foreach (int start in _starts)
        {
            // A corner where cells touch diagonally can start two loops; one already used up by
            // another loop is skipped.
            while (_edges[start] != 0)
            {
                int d0 = System.Numerics.BitOperations.TrailingZeroCount(_edges[start]);
                loops.Add(TraceLoop(start, d0));
            }
        }
        return loops;
    }

    // whether the neighbouring column holds a span of the component; the link answers the common case
    private bool Inside(int span, int direction, int x, int z, int component)
    {
        // Without a link, a span of the same component in that column still counts, so a height
        // break inside the component draws no outline.
        int linked = _field.Link(span, direction);
        return (linked != -1 && _field.Component(linked) == component) || _field.SpanOfComponent(x, z, component) != -1;
    }

    public void Dispose() => ArrayPool<byte>.Shared.Return(_edges);

    private void Mark(int vx, int vz, int direction)
    {
        int v = vx + vz * _stride;
        if (_edges[v] == 0)
        {
            _starts.Add(v);
        }
        _edges[v] |= (byte)(1 << direction);
    }

    private List<(int X, int Z)> TraceLoop(int start, int d0)
    {
        var corners = new List<(int X, int Z)>();
        corners.Add((start % _stride, start / _stride));
        _edges[start] &= (byte)~(1 << d0);
        int v = Step(start, d0);
        int d = d0;
        for (int guard = 0; guard < _edges.Length * 4; guard++)
        {
            int next = -1;
            // the tightest left turn first keeps corner-touching cells apart
            for (int k = 0; k < 3; k++)
            {
                // Tries left, straight, then right. With cells (0, 0) and (1, 1), arriving at
                // corner (1, 1) upwards takes 2, not 0, and so stays round the first cell.
                int candidate = (d + (k == 0 ? 1 : k == 1 ? 0 : 3)) & 3;
                // The first edge's bit is already cleared, so closure is recognised by corner and
                // direction.
                if (v == start && candidate == d0)
                {
                    next = -2;
                    break;
                }
                if ((_edges[v] & (1 << candidate)) != 0)
                {
                    next = candidate;
                    break;
                }
            }
            if (next < 0)
            {
                break;
            }
            if (next != d)
            {
                corners.Add((v % _stride, v / _stride));
            }
            _edges[v] &= (byte)~(1 << next);
            v = Step(v, next);
            d = next;
        }
        if (d == d0)
        {
            corners.RemoveAt(0); // the start lies mid-edge
        }
        return corners;
    }

    private int Step(int v, int direction) => v + WalkableField.DirX[direction] + WalkableField.DirZ[direction] * _stride;

    /// <summary>Twice the signed area of a loop; positive for counter-clockwise.</summary>
    public static long SignedArea2(List<(int X, int Z)> loop)
    {
        long sum = 0;
        for (int i = 0, j = loop.Count - 1; i < loop.Count; j = i++)
        {
            // Widened to long before multiplying, so large coordinates cannot overflow int. A unit
            // square sums to 2.
            sum += (long)loop[j].X * loop[i].Z - (long)loop[i].X * loop[j].Z;
        }
        return sum;
    }

    /// <summary>Douglas-Peucker over a closed loop: drops corners closer than <paramref name="tolerance"/> (in cells) to the simplified outline.</summary>
    public static List<(int X, int Z)> Simplify(List<(int X, int Z)> loop, float tolerance)
    {
        int n = loop.Count;
        if (n <= 4 || tolerance <= 0f)
        {
            // Hands back the caller's own list, not a copy.
            return loop;
        }
        // Anchors on the corner with the lowest X, then Z, and the one farthest from it, so the
        // result does not depend on where the loop starts.
        int a = 0;
        for (int i = 1; i < n; i++)
        {
            if (loop[i].X < loop[a].X || (loop[i].X == loop[a].X && loop[i].Z < loop[a].Z))
            {
                a = i;
            }
        }
        int b = a;
        long best = -1;
        for (int i = 0; i < n; i++)
        {
            long dx = loop[i].X - loop[a].X, dz = loop[i].Z - loop[a].Z;
            long d = dx * dx + dz * dz;
            if (d > best)
            {
                best = d;
                b = i;
            }
        }
        var keep = new bool[n];
        keep[a] = true;
        keep[b] = true;
        double tolSq = (double)tolerance * tolerance;
        var stack = new Stack<(int From, int To)>();
        stack.Push((a, b));
        stack.Push((b, a));
        while (stack.Count > 0)
        {
            var (from, to) = stack.Pop();
            // Steps from one corner to the other with wrap-around: n = 10, from 8 to 2 gives 4,
            // with 9, 0 and 1 between.
            int span = (to - from + n) % n;
            if (span < 2)
            {
                continue;
            }
            double ax = loop[from].X, az = loop[from].Z, bx = loop[to].X, bz = loop[to].Z;
            int worst = -1;
            // Starting at the squared tolerance drops a corner lying exactly at that distance.
            double worstDist = tolSq;
            for (int k = 1; k < span; k++)
            {
                int i = (from + k) % n;
                double d = SegmentDistanceSq(loop[i].X, loop[i].Z, ax, az, bx, bz);
                if (d > worstDist)
                {
                    worstDist = d;
                    worst = i;
                }
            }
            if (worst != -1)
            {
                keep[worst] = true;
                stack.Push((from, worst));
                stack.Push((worst, to));
            }
        }
        var result = new List<(int X, int Z)>();
        for (int i = 0; i < n; i++)
        {
            if (keep[i])
            {
                result.Add(loop[i]);
            }
        }
        // When no corner exceeds the tolerance only the two anchors remain, a loop without area.
        return result;
    }

    private static double SegmentDistanceSq(double px, double pz, double ax, double az, double bx, double bz)
    {
        double dx = bx - ax, dz = bz - az;
        double len = dx * dx + dz * dz;
        // Clamping measures to the nearer end when the point lies past the segment; a zero-length
        // segment counts as a point.
        double t = len > 0 ? Math.Clamp(((px - ax) * dx + (pz - az) * dz) / len, 0, 1) : 0;
        double ex = ax + t * dx - px, ez = az + t * dz - pz;
        return ex * ex + ez * ez;
    }
}
