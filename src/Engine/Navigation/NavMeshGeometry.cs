using System.Numerics;

namespace RoomBoxer.Engine.Navigation;

/// <summary>
/// A world-space triangle soup that a navigation mesh is built from.
/// </summary>
/// <remarks>
/// Winding matters: the face normal <c>Cross(b - a, c - a)</c> must point out of the solid. A face whose normal
/// points up within the slope limit is a walkable surface; every other face only blocks. A floor is therefore an
/// up-facing quad (or the top of a box) and a ceiling a down-facing one. Triangles with non-finite corners are
/// skipped by the build.
/// </remarks>
public sealed class NavMeshGeometry
{
    private readonly List<Vector3> _vertices = new();
    private readonly List<int> _indices = new();

    /// <summary>Corner positions; three consecutive <see cref="Indices"/> make a triangle.</summary>
    public IReadOnlyList<Vector3> Vertices => _vertices;

    /// <summary>Corner indices into <see cref="Vertices"/>, three per triangle.</summary>
    public IReadOnlyList<int> Indices => _indices;

    /// <summary>Number of triangles.</summary>
    public int TriangleCount => _indices.Count / 3;

    /// <summary>Removes every triangle.</summary>
    public void Clear()
    {
        _vertices.Clear();
        _indices.Clear();
    }

    /// <summary>Adds one triangle; its outside is the side <c>Cross(b - a, c - a)</c> points to.</summary>
    public void AddTriangle(Vector3 a, Vector3 b, Vector3 c)
    {
        int first = _vertices.Count;
        _vertices.Add(a);
        _vertices.Add(b);
        _vertices.Add(c);
        _indices.Add(first);
        _indices.Add(first + 1);
        _indices.Add(first + 2);
    }

    /// <summary>Adds a quad a-b-c-d (corners in order around it) as two triangles with the same winding.</summary>
    public void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        AddTriangle(a, b, c);
        AddTriangle(a, c, d);
    }

    /// <summary>Adds an indexed mesh, each vertex transformed by <paramref name="localToWorld"/>.</summary>
    /// <remarks>A transform with negative determinant (a mirror) flips the winding back so outsides stay outside.</remarks>
    public void AddMesh(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> indices, Matrix4x4 localToWorld)
    {
        if (indices.Length % 3 != 0)
        {
            throw new ArgumentException($"{indices.Length} indices do not make whole triangles.", nameof(indices));
        }
        bool mirrored = localToWorld.GetDeterminant() < 0f;
        int first = _vertices.Count;
        foreach (var v in vertices)
        {
            _vertices.Add(Vector3.Transform(v, localToWorld));
        }
        for (int i = 0; i < indices.Length; i += 3)
        {
            int a = indices[i], b = indices[i + 1], c = indices[i + 2];
            if ((uint)a >= (uint)vertices.Length || (uint)b >= (uint)vertices.Length || (uint)c >= (uint)vertices.Length)
            {
                throw new ArgumentException($"Triangle {i / 3} refers to a vertex outside the {vertices.Length} given.", nameof(indices));
            }
            _indices.Add(first + a);
            _indices.Add(first + (mirrored ? c : b));
            _indices.Add(first + (mirrored ? b : c));
        }
    }

    /// <summary>Adds the six faces of a box of full size <paramref name="size"/> centred at <paramref name="center"/> in the space of <paramref name="localToWorld"/>.</summary>
    public void AddBox(Vector3 center, Vector3 size, Matrix4x4 localToWorld)
    {
        var h = size * 0.5f;
        Span<Vector3> c = stackalloc Vector3[8];
        for (int i = 0; i < 8; i++)
        {
            var local = center + new Vector3((i & 1) != 0 ? h.X : -h.X, (i & 2) != 0 ? h.Y : -h.Y, (i & 4) != 0 ? h.Z : -h.Z);
            c[i] = Vector3.Transform(local, localToWorld);
        }
        var mid = Vector3.Transform(center, localToWorld);
        AddFacingOut(c[0], c[1], c[3], c[2], mid); // -z
        AddFacingOut(c[4], c[5], c[7], c[6], mid); // +z
        AddFacingOut(c[0], c[2], c[6], c[4], mid); // -x
        AddFacingOut(c[1], c[3], c[7], c[5], mid); // +x
        AddFacingOut(c[0], c[1], c[5], c[4], mid); // -y
        AddFacingOut(c[2], c[3], c[7], c[6], mid); // +y
    }

    /// <summary>Adds an axis-aligned box in world space from its minimum and maximum corners.</summary>
    public void AddBox(Vector3 min, Vector3 max) => AddBox((min + max) * 0.5f, max - min, Matrix4x4.Identity);

    /// <summary>Adds a capsule around the segment a-b (a sphere when they coincide), as a closed mesh of
    /// <paramref name="slices"/> around and <paramref name="stacks"/> rings per half.</summary>
    public void AddCapsule(Vector3 a, Vector3 b, float radius, int slices = 12, int stacks = 4)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(slices, 3);
        ArgumentOutOfRangeException.ThrowIfLessThan(stacks, 1);
        if (!(radius > 0f) || !float.IsFinite(radius))
        {
            return;
        }
        var axis = b - a;
        var w = axis.LengthSquared() > 1e-12f ? Vector3.Normalize(axis) : Vector3.UnitY;
        var u = Vector3.Normalize(Vector3.Cross(MathF.Abs(w.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX, w));
        var v = Vector3.Cross(w, u);
        var mid = (a + b) * 0.5f;
        // rings from the bottom pole to the top pole; the lower half sits around a, the upper half around b
        int rings = 2 * (stacks + 1);
        var points = new Vector3[rings * slices];
        for (int r = 0; r < rings; r++)
        {
            bool upper = r > stacks;
            int k = upper ? r - (stacks + 1) : r;
            float latitude = (upper ? k : k - stacks) * (MathF.PI / 2f) / stacks;
            var center = upper ? b : a;
            float ringRadius = radius * MathF.Cos(latitude);
            float height = radius * MathF.Sin(latitude);
            for (int sIndex = 0; sIndex < slices; sIndex++)
            {
                float angle = sIndex * 2f * MathF.PI / slices;
                points[r * slices + sIndex] = center + w * height + (u * MathF.Cos(angle) + v * MathF.Sin(angle)) * ringRadius;
            }
        }
        for (int r = 0; r + 1 < rings; r++)
        {
            for (int sIndex = 0; sIndex < slices; sIndex++)
            {
                int next = (sIndex + 1) % slices;
                var p0 = points[r * slices + sIndex];
                var p1 = points[r * slices + next];
                var p2 = points[(r + 1) * slices + next];
                var p3 = points[(r + 1) * slices + sIndex];
                AddOutward(p0, p1, p2, a, b);
                AddOutward(p0, p2, p3, a, b);
            }
        }
    }

    // adds the triangle wound so that its normal points away from the segment a-b
    private void AddOutward(Vector3 p, Vector3 q, Vector3 r, Vector3 a, Vector3 b)
    {
        var n = Vector3.Cross(q - p, r - p);
        if (n.LengthSquared() < 1e-14f)
        {
            return; // a sliver at a pole
        }
        var centroid = (p + q + r) / 3f;
        var ab = b - a;
        float t = ab.LengthSquared() > 0f ? Math.Clamp(Vector3.Dot(centroid - a, ab) / ab.LengthSquared(), 0f, 1f) : 0f;
        var onAxis = a + ab * t;
        if (Vector3.Dot(n, centroid - onAxis) < 0f)
        {
            AddTriangle(p, r, q);
        }
        else
        {
            AddTriangle(p, q, r);
        }
    }

    /// <summary>Adds every triangle of another geometry.</summary>
    public void AddGeometry(NavMeshGeometry other)
    {
        ArgumentNullException.ThrowIfNull(other);
        int first = _vertices.Count;
        _vertices.AddRange(other._vertices);
        foreach (int i in other._indices)
        {
            _indices.Add(first + i);
        }
    }

    // the quad is given in order around its rim; the side facing away from the solid's middle is its outside
    private void AddFacingOut(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 solidCenter)
    {
        var n = Vector3.Cross(b - a, c - a);
        var faceCenter = (a + b + c + d) * 0.25f;
        if (Vector3.Dot(n, faceCenter - solidCenter) < 0f)
        {
            AddQuad(a, d, c, b);
        }
        else
        {
            AddQuad(a, b, c, d);
        }
    }
}
