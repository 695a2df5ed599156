using System.Globalization;
using System.Numerics;

namespace Playspace;

/// <summary>
/// The floor's outline: one corner per wall, walked from wall to nearest wall, kept in world space (at y = 0)
/// and in the floor's frame (floor position and rotation, no scale), with its edges, local bounds and an
/// inside test.
/// </summary>
public readonly struct PlayspaceShape
{
    public readonly struct Edge
    {
        public readonly Vector3 point1;
        public readonly Vector3 point2;

        public Edge(Vector3 point1, Vector3 point2)
        {
            this.point1 = point1;
            this.point2 = point2;
        }

        public override string ToString() => string.Format(CultureInfo.InvariantCulture,
            "[(x1,y1,z1)=({0:f2},{1:f2},{2:f2}), (x2,y2,z2)=({3:f2},{4:f2},{5:f2})]",
            point1.X, point1.Y, point1.Z, point2.X, point2.Y, point2.Z);
    }

    /// <summary>Bounding rectangle in the floor's frame: minimum and maximum local x and y.</summary>
    public readonly struct Bounds
    {
        public readonly float x1;
        public readonly float y1;
        public readonly float x2;
        public readonly float y2;

        public Bounds(float x1, float y1, float x2, float y2)
        {
            this.x1 = x1;
            this.y1 = y1;
            this.x2 = x2;
            this.y2 = y2;
        }

        public float Width => x2 - x1;
        public float Height => y2 - y1;
        public Vector3 Center => new((x1 + x2) / 2f, (y1 + y2) / 2f, 0f);

        public override string ToString() => string.Format(CultureInfo.InvariantCulture, "[(x1,y1)=({0},{1}), (x2,y2)=({2},{3})]", x1, y1, x2, y2);
    }

    private readonly List<Vector3> _perimeterWorld;
    private readonly List<Vector3> _perimeterLocal;
    private readonly List<Edge> _perimeterWorldEdges;
    private readonly List<Edge> _perimeterLocalEdges;
    private readonly Matrix4x4 _localToWorld;
    private readonly Matrix4x4 _worldToLocal;
    private readonly Bounds _localBounds;

    public IReadOnlyList<Vector3> PerimeterWorldPoints => _perimeterWorld ?? [];
    public IReadOnlyList<Vector3> PerimeterLocalPoints => _perimeterLocal ?? [];
    public IReadOnlyList<Edge> PerimeterWorldEdges => _perimeterWorldEdges ?? [];
    public IReadOnlyList<Edge> PerimeterLocalEdges => _perimeterLocalEdges ?? [];
    public Matrix4x4 LocalToWorld => _localToWorld;
    public Bounds LocalBounds => _localBounds;

    /// <summary>The outline of live wall anchors over the floor anchor.</summary>
    public PlayspaceShape(IReadOnlyCollection<PlayspaceAnchor> walls, PlayspaceAnchor floor)
        : this(walls.Select(w => w.Geometry).ToList(), floor.Geometry)
    {
    }

    /// <summary>Walks the walls into an outline in the floor's frame.</summary>
    /// <remarks>
    /// With no walls the outline stays empty. The walk visits at most one corner per wall, so walls that do not
    /// close into a loop (or a single wall) end it instead of running on.
    /// </remarks>
    public PlayspaceShape(IReadOnlyList<AnchorGeometry> walls, AnchorGeometry floor)
    {
        ArgumentNullException.ThrowIfNull(walls);
        _perimeterWorld = new List<Vector3>(walls.Count);
        _perimeterLocal = new List<Vector3>(walls.Count);
        _perimeterWorldEdges = new List<Edge>(walls.Count);
        _perimeterLocalEdges = new List<Edge>(walls.Count);
        _localToWorld = Matrix4x4Extensions.TRS(floor.Center, floor.Rotation, Vector3.One);
        Matrix4x4.Invert(_localToWorld, out _worldToLocal);
        if (walls.Count == 0)
            return;

        int first = 0, current = 0;
        var point = GetCorners(walls[first]).p1;
        while (true)
        {
            _perimeterWorld.Add(point);
            if (_perimeterWorld.Count >= walls.Count)
                break;

            int nearest = -1;
            float nearestDistance = float.PositiveInfinity;
            bool matchedP1 = false;
            for (int w = 0; w < walls.Count; w++)
            {
                if (w == current)
                    continue;
                var (p1, p2) = GetCorners(walls[w]);
                float d1 = Vector3.Distance(point, p1), d2 = Vector3.Distance(point, p2);
                bool isP1 = d1 < d2;
                float d = isP1 ? d1 : d2;
                if (nearest < 0 || d < nearestDistance)
                {
                    nearest = w;
                    nearestDistance = d;
                    matchedP1 = isP1;
                }
            }
            if (nearest < 0 || nearest == first)
                break;

            var ends = GetCorners(walls[nearest]);
            // the next corner is the far end of the wall just reached
            point = matchedP1 || Vector3.DistanceSquared(ends.p1, point) < 9.9999994e-11f ? ends.p2 : ends.p1;
            current = nearest;
        }

        foreach (var p in _perimeterWorld)
            _perimeterLocal.Add(Vector3.Transform(p, _worldToLocal));

        int n = _perimeterWorld.Count;
        float minX = float.PositiveInfinity, minY = float.PositiveInfinity, maxX = float.NegativeInfinity, maxY = float.NegativeInfinity;
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            _perimeterLocalEdges.Add(new Edge(_perimeterLocal[i], _perimeterLocal[j]));
            _perimeterWorldEdges.Add(new Edge(_perimeterWorld[i], _perimeterWorld[j]));
            minX = MathF.Min(minX, _perimeterLocal[i].X);
            minY = MathF.Min(minY, _perimeterLocal[i].Y);
            maxX = MathF.Max(maxX, _perimeterLocal[i].X);
            maxY = MathF.Max(maxY, _perimeterLocal[i].Y);
        }
        _localBounds = new Bounds(minX, minY, maxX, maxY);
    }

    /// <summary>The two floor-level ends of a wall: centre ± half its width along its right axis.</summary>
    internal static (Vector3 p1, Vector3 p2) GetCorners(AnchorGeometry wall)
    {
        var c = wall.Center;
        var r = wall.Right;
        float h = wall.Scale.X / 2f;
        return (new Vector3(c.X + r.X * h, 0f, c.Z + r.Z * h), new Vector3(c.X - r.X * h, 0f, c.Z - r.Z * h));
    }

    /// <summary>Whether a world point lies inside the outline, judged in the floor's x/y plane (crossings of a ray along local +y).</summary>
    /// <remarks>Edge ends count for both edges, so a ray through a corner may call the point outside.</remarks>
    public bool IsInside(Vector3 worldPoint)
    {
        if (_perimeterLocalEdges is null)
            return false;
        var p = Vector3.Transform(worldPoint, _worldToLocal);
        int crossings = 0;
        foreach (var edge in _perimeterLocalEdges)
        {
            float ex = edge.point2.X - edge.point1.X, ey = edge.point2.Y - edge.point1.Y;
            // ray direction d = (0, 1): denom = d.x·e.y − e.x·d.y
            float denom = -ex;
            if (MathF.Abs(denom) < 1e-6f)
                continue;
            float u = (p.X - edge.point1.X) * -1f / denom;
            float t = ((p.Y - edge.point1.Y) * ex - (p.X - edge.point1.X) * ey) / denom;
            if (t >= 0f && u >= 0f && u <= 1f)
                crossings++;
        }
        return (crossings & 1) == 1;
    }
}
