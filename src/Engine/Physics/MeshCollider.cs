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
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private int[] _indices = Array.Empty<int>();
    private bool _convex;
    private const int MaxHullPoints = 256;
    private bool _warnedConcave;

    /// <summary>The mesh's vertices in local space (a copy is kept).</summary>
    public IReadOnlyList<Vector3> Vertices => _vertices;

    /// <summary>Triangle indices, three per triangle.</summary>
    public IReadOnlyList<int> Indices => _indices;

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
        _vertices = (Vector3[])vertices.Clone();
        _indices = (int[])indices.Clone();
        ShapeChanged();
    }

    /// <summary>The triangles when every one of them has the whole mesh on one side (a closed convex mesh); otherwise null.</summary>
    private static JTriangle[]? ConvexTriangles(JVector[] points, int[] indices)
    {
        if (indices.Length < 12)
        {
            return null;
        }
        var min = points[0];
        var max = points[0];
        foreach (var p in points)
        {
            min = JVector.Min(min, p);
            max = JVector.Max(max, p);
        }
        float tolerance = 1e-4f * MathF.Max(1f, (max - min).Length());
        var faces = new JTriangle[indices.Length / 3];
        for (int t = 0; t < faces.Length; t++)
        {
            var a = points[indices[3 * t]];
            var b = points[indices[3 * t + 1]];
            var c = points[indices[3 * t + 2]];
            faces[t] = new JTriangle(a, b, c);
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
                    return null;
                }
            }
        }
        return faces;
    }

    internal override void CreateShapes(Vector3 scale, Vector3 offset, Quaternion rotation, List<RigidBodyShape> into)
    {
        if (_vertices.Length < 3)
        {
            return;
        }
        var points = new JVector[_vertices.Length];
        for (int i = 0; i < points.Length; i++)
        {
            points[i] = (offset + Vector3.Transform(_vertices[i] * scale, rotation)).ToJitter();
        }
        bool concaveOnDynamic = !_convex && Body is not null && !Body.IsKinematic;
        if (concaveOnDynamic && !_warnedConcave)
        {
            _warnedConcave = true;
            Log.Warning($"The mesh collider on '{Name}' is not convex but moves with a dynamic body; its convex hull is used.");
        }
        if (_convex || concaveOnDynamic || _indices.Length == 0)
        {
            if (_vertices.Length < 4)
            {
                Log.Warning($"The convex mesh collider on '{Name}' needs at least four vertices; it has no shape.");
                return;
            }
            if (points.Length <= MaxHullPoints && ConvexTriangles(points, _indices) is { } faces)
            {
                // a mesh that is its own hull gives its faces: exact mass properties, and far cheaper than a point cloud's
                try
                {
                    into.Add(new ConvexHullShape(faces));
                    return;
                }
                catch (InvalidOperationException)
                {
                    // no volume after all: the point cloud below copes
                }
            }
            // support mapping walks every vertex: thin large meshes down to a sample of their hull
            var hull = points.Length > MaxHullPoints ? ShapeHelper.SampleHull(points, 3).ToArray() : points;
            into.Add(new PointCloudShape(hull));
            return;
        }
        var indices = _indices;
        if (scale.X * scale.Y * scale.Z < 0f)
        {
            // a mirroring scale turns the triangles inside out: swap two corners to keep the front faces outside
            indices = (int[])indices.Clone();
            for (int i = 0; i < indices.Length; i += 3)
            {
                (indices[i + 1], indices[i + 2]) = (indices[i + 2], indices[i + 1]);
            }
        }
        var mesh = new TriangleMesh(points, indices, true);
        into.AddRange(TriangleShape.CreateAllShapes(mesh));
    }
}
