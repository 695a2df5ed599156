using System.Numerics;

namespace RoomBoxer.Engine.Fracture;

/// <summary>
/// A closed convex polyhedron kept as its faces (convex polygons with outward normals), cut down by half-spaces.
/// Each face remembers whether it lies on the original object's surface or on a cut.
/// </summary>
internal sealed class ConvexCell
{
    // points closer than this to a cutting plane count as on it, so slivers and duplicate corners do not appear
    private const float PlaneTolerance = 1e-5f;

    private List<CellFace> _faces;

    // the face list the next clip fills, swapped with the current one: a clip makes no new list of faces
    private List<CellFace>? _spare;

    private ConvexCell(List<CellFace> faces) => _faces = faces;

    /// <summary>The faces; none has fewer than three corners. The list itself, so walking it makes no enumerator object; callers only read it.</summary>
    public List<CellFace> Faces => _faces;

    /// <summary>True when cutting has left nothing.</summary>
    public bool IsEmpty => _faces.Count < 4;

    /// <summary>The box from <paramref name="min"/> to <paramref name="max"/>, all of its faces on the surface.</summary>
    public static ConvexCell Box(Vector3 min, Vector3 max)
    {
        Vector3 P(int x, int y, int z) => new(x == 0 ? min.X : max.X, y == 0 ? min.Y : max.Y, z == 0 ? min.Z : max.Z);
        var cell = Cells.Take();
        var faces = cell._faces;
        faces.Add(new(PointLists.Of(P(0, 0, 0), P(0, 0, 1), P(0, 1, 1), P(0, 1, 0)), -Vector3.UnitX, false));
        faces.Add(new(PointLists.Of(P(1, 0, 0), P(1, 1, 0), P(1, 1, 1), P(1, 0, 1)), Vector3.UnitX, false));
        faces.Add(new(PointLists.Of(P(0, 0, 0), P(1, 0, 0), P(1, 0, 1), P(0, 0, 1)), -Vector3.UnitY, false));
        faces.Add(new(PointLists.Of(P(0, 1, 0), P(0, 1, 1), P(1, 1, 1), P(1, 1, 0)), Vector3.UnitY, false));
        faces.Add(new(PointLists.Of(P(0, 0, 0), P(0, 1, 0), P(1, 1, 0), P(1, 0, 0)), -Vector3.UnitZ, false));
        faces.Add(new(PointLists.Of(P(0, 0, 1), P(1, 0, 1), P(1, 1, 1), P(0, 1, 1)), Vector3.UnitZ, false));
        return cell;
    }

    /// <summary>A copy with faces of its own.</summary>
    public ConvexCell Clone()
    {
        var copy = Cells.Take();
        foreach (var face in _faces)
        {
            var points = PointLists.Rent(face.Points.Count);
            points.AddRange(face.Points);
            copy._faces.Add(face with { Points = points });
        }
        return copy;
    }

    /// <summary>
    /// Hands the faces' point lists, and the cell itself, back to this thread's pools once the cell has served:
    /// neither it nor its faces may be used afterwards.
    /// </summary>
    public void Release()
    {
        foreach (var face in _faces)
        {
            PointLists.Return(face.Points);
        }
        _faces.Clear();
        _spare?.Clear();
        Cells.Return(this);
    }

    /// <summary>
    /// Fills this thread's pools with at least <paramref name="lists"/> point lists of room for <paramref name="points"/>
    /// corners each and <paramref name="cells"/> cells.
    /// </summary>
    public static void Prepare(int lists, int points, int cells = 0)
    {
        PointLists.Prepare(lists, points);
        Cells.Prepare(cells);
    }

    /// <summary>True when <paramref name="point"/> lies inside or on the cell.</summary>
    public bool Contains(Vector3 point)
    {
        foreach (var face in _faces)
        {
            if (Vector3.Dot(face.Normal, point - face.Points[0]) > PlaneTolerance)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Keeps the part where dot(<paramref name="normal"/>, p) ≤ <paramref name="offset"/>; the cut closes with a
    /// new face whose outward normal is <paramref name="normal"/> (unit length).
    /// </summary>
    public void Clip(Vector3 normal, float offset)
    {
        bool anyOutside = false;
        foreach (var face in _faces)
        {
            foreach (var p in face.Points)
            {
                if (Vector3.Dot(normal, p) - offset > PlaneTolerance)
                {
                    anyOutside = true;
                    break;
                }
            }
            if (anyOutside)
            {
                break;
            }
        }
        if (!anyOutside)
        {
            return;
        }
        // a cell owns its faces' point lists (made by Clone, Box or a clip): the ones a clip drops go back to the
        // pool for the next clip, so breaking an object allocates little beyond its fragments
        var kept = _spare ??= new List<CellFace>(_faces.Count + 1);
        kept.Clear();
        var capPoints = PointLists.CapScratch();
        foreach (var face in _faces)
        {
            float nearest = float.PositiveInfinity, farthest = float.NegativeInfinity;
            foreach (var p in face.Points)
            {
                float d = Vector3.Dot(normal, p) - offset;
                nearest = MathF.Min(nearest, d);
                farthest = MathF.Max(farthest, d);
            }
            if (nearest > PlaneTolerance)
            {
                PointLists.Return(face.Points);
                continue;
            }
            if (farthest <= PlaneTolerance)
            {
                // wholly kept: only its corners on the plane join the cap
                kept.Add(face);
                foreach (var p in face.Points)
                {
                    if (Vector3.Dot(normal, p) - offset >= -PlaneTolerance)
                    {
                        capPoints.Add(p);
                    }
                }
                continue;
            }
            var clipped = ClipPolygon(face.Points, normal, offset, capPoints);
            PointLists.Return(face.Points);
            if (clipped.Count >= 3)
            {
                kept.Add(new CellFace(clipped, face.Normal, face.IsCut));
            }
            else
            {
                PointLists.Return(clipped);
            }
        }
        var cap = OrderAround(capPoints, normal);
        if (cap.Count >= 3)
        {
            kept.Add(new CellFace(cap, normal, true));
        }
        else
        {
            PointLists.Return(cap);
        }
        _spare = _faces;
        _faces = kept;
    }

    /// <summary>The enclosed volume.</summary>
    public float Volume()
    {
        var c = Centroid();
        float volume = 0f;
        foreach (var face in _faces)
        {
            var pts = face.Points;
            for (int i = 1; i + 1 < pts.Count; i++)
            {
                volume += MathF.Abs(Vector3.Dot(pts[0] - c, Vector3.Cross(pts[i] - c, pts[i + 1] - c))) / 6f;
            }
        }
        return volume;
    }

    /// <summary>The centre of volume (the mean of the corners is a good enough reference for convex cells, then refined by tetrahedra).</summary>
    public Vector3 Centroid()
    {
        var reference = CornerMean();
        Vector3 sum = Vector3.Zero;
        float total = 0f;
        foreach (var face in _faces)
        {
            var pts = face.Points;
            for (int i = 1; i + 1 < pts.Count; i++)
            {
                float v = MathF.Abs(Vector3.Dot(pts[0] - reference, Vector3.Cross(pts[i] - reference, pts[i + 1] - reference)));
                sum += v * (reference + pts[0] + pts[i] + pts[i + 1]) / 4f;
                total += v;
            }
        }
        return total > 0f ? sum / total : reference;
    }

    /// <summary>The distinct corners, for a convex collider.</summary>
    public List<Vector3> Corners()
    {
        var corners = new List<Vector3>();
        foreach (var face in _faces)
        {
            foreach (var p in face.Points)
            {
                bool known = false;
                foreach (var q in corners)
                {
                    if (Vector3.DistanceSquared(p, q) < PlaneTolerance * PlaneTolerance)
                    {
                        known = true;
                        break;
                    }
                }
                if (!known)
                {
                    corners.Add(p);
                }
            }
        }
        return corners;
    }

    private Vector3 CornerMean()
    {
        Vector3 sum = Vector3.Zero;
        int n = 0;
        foreach (var face in _faces)
        {
            foreach (var p in face.Points)
            {
                sum += p;
                n++;
            }
        }
        return n > 0 ? sum / n : Vector3.Zero;
    }

    private static List<Vector3> ClipPolygon(List<Vector3> points, Vector3 normal, float offset, List<Vector3> onPlane)
    {
        var result = PointLists.Rent(points.Count + 1);
        int n = points.Count;
        for (int i = 0; i < n; i++)
        {
            var a = points[i];
            var b = points[(i + 1) % n];
            float da = Vector3.Dot(normal, a) - offset;
            float db = Vector3.Dot(normal, b) - offset;
            bool aIn = da <= PlaneTolerance;
            bool bIn = db <= PlaneTolerance;
            if (aIn)
            {
                result.Add(a);
                if (da >= -PlaneTolerance)
                {
                    onPlane.Add(a);
                }
            }
            if (aIn != bIn && MathF.Abs(da) > PlaneTolerance && MathF.Abs(db) > PlaneTolerance)
            {
                var p = a + (b - a) * (da / (da - db));
                result.Add(p);
                onPlane.Add(p);
            }
        }
        return result;
    }

    /// <summary>The convex polygon through <paramref name="points"/> (all on one plane), duplicates dropped, wound about <paramref name="normal"/>.</summary>
    private static List<Vector3> OrderAround(List<Vector3> points, Vector3 normal)
    {
        var unique = PointLists.Rent(points.Count);
        foreach (var p in points)
        {
            bool known = false;
            foreach (var q in unique)
            {
                if (Vector3.DistanceSquared(p, q) < PlaneTolerance * PlaneTolerance * 4f)
                {
                    known = true;
                    break;
                }
            }
            if (!known)
            {
                unique.Add(p);
            }
        }
        if (unique.Count < 3)
        {
            return unique;
        }
        var centre = Vector3.Zero;
        foreach (var p in unique)
        {
            centre += p;
        }
        centre /= unique.Count;
        var axisU = Vector3.Normalize(MathF.Abs(normal.X) < 0.9f ? Vector3.Cross(normal, Vector3.UnitX) : Vector3.Cross(normal, Vector3.UnitY));
        var axisV = Vector3.Cross(normal, axisU);
        var byAngle = t_byAngle ??= new AngleOrder();
        byAngle.Centre = centre;
        byAngle.AxisU = axisU;
        byAngle.AxisV = axisV;
        // through the kept delegate: List.Sort with a comparer wraps it in a new one at every call
        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(unique).Sort(byAngle.Comparison);
        return unique;
    }

    [ThreadStatic]
    private static AngleOrder? t_byAngle;

    /// <summary>Orders points by their angle about a centre in a plane; one per thread, set before each sort.</summary>
    private sealed class AngleOrder : IComparer<Vector3>
    {
        public Vector3 Centre, AxisU, AxisV;

        public AngleOrder() => Comparison = Compare;

        /// <summary><see cref="Compare"/> as the delegate span sorting takes, made once.</summary>
        public Comparison<Vector3> Comparison { get; }

        public int Compare(Vector3 p, Vector3 q)
        {
            var dp = p - Centre;
            var dq = q - Centre;
            return MathF.Atan2(Vector3.Dot(dp, AxisV), Vector3.Dot(dp, AxisU)).CompareTo(MathF.Atan2(Vector3.Dot(dq, AxisV), Vector3.Dot(dq, AxisU)));
        }
    }

    /// <summary>Cells with their two face lists, kept per thread and handed out again once released.</summary>
    private static class Cells
    {
        // the cells of a break of a few dozen fragments and the solid they are cut from
        private const int Kept = 256;

        [ThreadStatic]
        private static Stack<ConvexCell>? t_free;

        public static ConvexCell Take()
            => t_free is { Count: > 0 } free ? free.Pop() : new ConvexCell(new List<CellFace>(16)) { _spare = new List<CellFace>(16) };

        public static void Return(ConvexCell cell)
        {
            var free = t_free ??= new Stack<ConvexCell>();
            if (free.Count < Kept)
            {
                free.Push(cell);
            }
        }

        public static void Prepare(int cells)
        {
            var free = t_free ??= new Stack<ConvexCell>();
            while (free.Count < Math.Min(cells, Kept))
            {
                free.Push(new ConvexCell(new List<CellFace>(16)) { _spare = new List<CellFace>(16) });
            }
        }
    }

    /// <summary>Point lists for faces, kept per thread and handed out again once a clip drops them.</summary>
    private static class PointLists
    {
        // enough for the faces of a break of a few dozen fragments, all alive at once
        private const int Kept = 2048;

        [ThreadStatic]
        private static Stack<List<Vector3>>? t_free;

        [ThreadStatic]
        private static List<Vector3>? t_cap;

        public static List<Vector3> Rent(int capacity)
        {
            if (t_free is { Count: > 0 } free)
            {
                var list = free.Pop();
                list.EnsureCapacity(capacity);
                return list;
            }
            return new List<Vector3>(capacity);
        }

        public static List<Vector3> Of(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
        {
            var list = Rent(4);
            list.Add(a);
            list.Add(b);
            list.Add(c);
            list.Add(d);
            return list;
        }

        public static void Return(List<Vector3> list)
        {
            var free = t_free ??= new Stack<List<Vector3>>();
            if (free.Count < Kept)
            {
                list.Clear();
                free.Push(list);
            }
        }

        public static void Prepare(int lists, int points)
        {
            var free = t_free ??= new Stack<List<Vector3>>();
            t_cap ??= new List<Vector3>(points * 4);
            while (free.Count < Math.Min(lists, Kept))
            {
                free.Push(new List<Vector3>(points));
            }
        }

        /// <summary>The cap's scratch list, empty: a clip gathers the points on its plane there.</summary>
        public static List<Vector3> CapScratch()
        {
            var cap = t_cap ??= new List<Vector3>();
            cap.Clear();
            return cap;
        }
    }
}
