using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using RoomBoxer.Engine.Core;

namespace RoomBoxer.Engine.Physics;

/// <summary>A collider made from a triangle mesh, used as is (static or kinematic geometry) or as its convex hull.</summary>
/// <remarks>
/// Triangles collide on their front face only: the side that (v1 − v0) × (v2 − v0) points to (the usual
/// System.Numerics cross product). A non-convex mesh on a dynamic body is
/// not supported by the simulation: it is used as its convex hull and a warning is logged.
/// </remarks>
public sealed class MeshCollider : Collider
{
    // the mesh is kept in buffers that a new mesh of no more vertices and indices reuses
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private int _vertexCount;
    private int[] _indices = Array.Empty<int>();
    private int _indexCount;
    private bool _convex;
    private const int MaxHullPoints = 256;
    private bool _warnedConcave;
    // the corners turned into the body's frame, and the hull they last made: reused while the shape is on no body
    private JVector[] _points = Array.Empty<JVector>();
    private RefillableHullShape? _hull;

    /// <summary>The mesh's vertices in local space (a copy is kept).</summary>
    public IReadOnlyList<Vector3> Vertices => new ArraySegment<Vector3>(_vertices, 0, _vertexCount);

    /// <summary>Triangle indices, three per triangle.</summary>
    public IReadOnlyList<int> Indices => new ArraySegment<int>(_indices, 0, _indexCount);

    /// <summary>Use the convex hull of the vertices instead of the triangles (needed on dynamic bodies).</summary>
    public bool Convex
    {
        get => _convex;
        set
        {
            if (_convex == value)
            {
                return;
            }
            _convex = value;
            ShapeChanged();
        }
    }

    /// <summary>Replaces the mesh; the arrays are copied.</summary>
    /// <exception cref="ArgumentException">Too few vertices, a non-finite vertex, an index count that is not a multiple of three, or an index out of range.</exception>
    public void SetMesh(Vector3[] vertices, int[] indices)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(indices);
        SetMesh((ReadOnlySpan<Vector3>)vertices, indices);
    }

    /// <summary>Replaces the mesh with a copy of the spans, into the buffers of the last mesh when it fits them.</summary>
    /// <exception cref="ArgumentException">Too few vertices, a non-finite vertex, an index count that is not a multiple of three, or an index out of range.</exception>
    public void SetMesh(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> indices)
    {
        if (vertices.Length < 3)
        {
            throw new ArgumentException("A mesh collider needs at least three vertices.", nameof(vertices));
        }
        foreach (var v in vertices)
        {
            PhysicsValidation.RequireFinite(v, nameof(vertices));
        }
        if (indices.Length % 3 != 0)
        {
            throw new ArgumentException($"The index count {indices.Length} is not a multiple of three.", nameof(indices));
        }
        foreach (int i in indices)
        {
            if ((uint)i >= (uint)vertices.Length)
            {
                throw new ArgumentException($"Index {i} is outside the {vertices.Length} vertices.", nameof(indices));
            }
        }
        if (_vertices.Length < vertices.Length)
        {
            _vertices = new Vector3[vertices.Length];
        }
        if (_indices.Length < indices.Length)
        {
            _indices = new int[indices.Length];
        }
        vertices.CopyTo(_vertices);
        indices.CopyTo(_indices);
        _vertexCount = vertices.Length;
        _indexCount = indices.Length;
        ShapeChanged();
    }

    /// <summary>True when every triangle has the whole mesh on one side (a closed convex mesh).</summary>
    private static bool IsOwnHull(ReadOnlySpan<JVector> points, ReadOnlySpan<int> indices)
    {
        if (indices.Length < 12)
        {
            return false;
        }
        var min = points[0];
        var max = points[0];
        foreach (var p in points)
        {
            min = JVector.Min(min, p);
            max = JVector.Max(max, p);
        }
        float tolerance = 1e-4f * MathF.Max(1f, (max - min).Length());
        for (int t = 0; t + 2 < indices.Length; t += 3)
        {
            var a = points[indices[t]];
            var b = points[indices[t + 1]];
            var c = points[indices[t + 2]];
            var n = JVector.Cross(b - a, c - a);
            float length = n.Length();
            if (length < 1e-12f)
            {
                continue;
            }
            n *= 1f / length;
            bool front = false, back = false;
            foreach (var p in points)
            {
                float d = JVector.Dot(n, p - a);
                front |= d > tolerance;
                back |= d < -tolerance;
                if (front && back)
                {
                    return false;
                }
            }
        }
        return true;
    }

    /// <summary>
    /// Makes the buffers a convex mesh of up to <paramref name="points"/> vertices collides with now, so giving this
    /// collider such a mesh later (a fragment's, at a break) builds its shape without allocating.
    /// </summary>
    internal void ReserveHull(int points, int indices)
    {
        if (_vertices.Length < points)
        {
            _vertices = new Vector3[points];
        }
        if (_indices.Length < indices)
        {
            _indices = new int[indices];
        }
        if (_points.Length < points)
        {
            _points = new JVector[points];
        }
        if (_hull is null || _hull.Capacity < points)
        {
            _hull = new RefillableHullShape(points);
        }
    }

    internal override void CreateShapes(Vector3 scale, Vector3 offset, Quaternion rotation, List<RigidBodyShape> into)
    {
        if (_vertexCount < 3)
        {
            return;
        }
        if (_points.Length < _vertexCount)
        {
            _points = new JVector[_vertexCount];
        }
        var points = _points.AsSpan(0, _vertexCount);
        for (int i = 0; i < points.Length; i++)
        {
            points[i] = (offset + Vector3.Transform(_vertices[i] * scale, rotation)).ToJitter();
        }
        var ownIndices = _indices.AsSpan(0, _indexCount);
        bool concaveOnDynamic = !_convex && Body is not null && !Body.IsKinematic;
        if (concaveOnDynamic && !_warnedConcave)
        {
            _warnedConcave = true;
            Log.Warning($"The mesh collider on '{Name}' is not convex but moves with a dynamic body; its convex hull is used.");
        }
        if (_convex || concaveOnDynamic || _indexCount == 0)
        {
            if (_vertexCount < 4)
            {
                Log.Warning($"The convex mesh collider on '{Name}' needs at least four vertices; it has no shape.");
                return;
            }
            if (points.Length <= MaxHullPoints && IsOwnHull(points, ownIndices))
            {
                // a mesh that is its own hull gives its faces: exact mass properties, and far cheaper than a point
                // cloud's; the kept hull is refilled unless a body still holds it
                var hull = _hull is { RigidBody: null } ? _hull : new RefillableHullShape(points.Length);
                if (hull.Refill(points, ownIndices))
                {
                    _hull = hull;
                    into.Add(hull);
                    return;
                }
                // no volume after all: the point cloud below copes
            }
            // support mapping walks every vertex: thin large meshes down to a sample of their hull
            var cloud = points.Length > MaxHullPoints ? ShapeHelper.SampleHull(points.ToArray(), 3).ToArray() : points.ToArray();
            into.Add(new PointCloudShape(cloud));
            return;
        }
        var indices = ownIndices.ToArray();
        if (scale.X * scale.Y * scale.Z < 0f)
        {
            // a mirroring scale turns the triangles inside out: swap two corners to keep the front faces outside
            for (int i = 0; i < indices.Length; i += 3)
            {
                (indices[i + 1], indices[i + 2]) = (indices[i + 2], indices[i + 1]);
            }
        }
        var mesh = new TriangleMesh(points.ToArray(), indices, true);
        into.AddRange(TriangleShape.CreateAllShapes(mesh));
    }
}
