using System.Numerics;
using RoomBoxer.Engine.Mathematics;

namespace RoomBoxer.Engine.Rendering;

/// <summary>
/// Triangle mesh data in the object's local space: positions, normals, texture coordinates, vertex colours and
/// triangles as index triples.
/// </summary>
/// <remarks>
/// Front faces wind clockwise seen from outside (left-handed world), so a triangle (a, b, c) faces along
/// cross(b − a, c − a). Arrays are held, not copied: after changing an array in place call
/// <see cref="MarkModified"/> (assigning a property does it) so renderers upload the new data.
/// </remarks>
public sealed class Mesh
{
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private Vector3[] _normals = Array.Empty<Vector3>();
    private Vector2[] _uv = Array.Empty<Vector2>();
    private Color[] _colors = Array.Empty<Color>();
    private int[] _triangles = Array.Empty<int>();
    private int[] _coarse = Array.Empty<int>();

    /// <summary>Makes an empty mesh.</summary>
    public Mesh(string name = "Mesh") => Name = name;

    /// <summary>The mesh's name.</summary>
    public string Name { get; set; }

    /// <summary>Vertex positions.</summary>
    public Vector3[] Vertices { get => _vertices; set { _vertices = value ?? Array.Empty<Vector3>(); MarkModified(); } }

    /// <summary>Vertex normals (empty, or one per vertex).</summary>
    public Vector3[] Normals { get => _normals; set { _normals = value ?? Array.Empty<Vector3>(); MarkModified(); } }

    /// <summary>Texture coordinates (empty, or one per vertex).</summary>
    public Vector2[] Uv { get => _uv; set { _uv = value ?? Array.Empty<Vector2>(); MarkModified(); } }

    /// <summary>Vertex colours (empty, or one per vertex); multiplied with the material colour.</summary>
    public Color[] Colors { get => _colors; set { _colors = value ?? Array.Empty<Color>(); MarkModified(); } }

    /// <summary>Triangle vertex indices, three per triangle.</summary>
    public int[] Triangles { get => _triangles; set { _triangles = value ?? Array.Empty<int>(); MarkModified(); } }

    /// <summary>
    /// A coarser triangle list over the same vertices, for drawing where the detail cannot show (the shadow a body
    /// casts from a lamp); empty when the mesh has none. <see cref="Set"/> clears it, as new vertices void it.
    /// </summary>
    public int[] CoarseTriangles { get => _coarse; set { _coarse = value ?? Array.Empty<int>(); MarkModified(); } }

    /// <summary>The local bounds of the vertices (see <see cref="RecalculateBounds"/>).</summary>
    public Bounds Bounds { get; set; }

    /// <summary>Number of vertices.</summary>
    public int VertexCount => _vertices.Length;

    /// <summary>Bumped by every change; renderers re-upload when it moves.</summary>
    public int Version { get; private set; }

    /// <summary>Records that arrays were changed in place.</summary>
    public void MarkModified() => Version++;

    /// <summary>Sets every array at once and recomputes the bounds.</summary>
    /// <exception cref="ArgumentException">An index is out of range or the index count is not a multiple of three.</exception>
    public void Set(Vector3[] vertices, int[] triangles, Vector3[]? normals = null, Vector2[]? uv = null, Color[]? colors = null)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(triangles);
        if (triangles.Length % 3 != 0)
        {
            throw new ArgumentException("Triangle indices come in threes.", nameof(triangles));
        }
        foreach (int i in triangles)
        {
            if ((uint)i >= (uint)vertices.Length)
            {
                throw new ArgumentException($"Triangle index {i} is outside the {vertices.Length} vertices.", nameof(triangles));
            }
        }
        _vertices = vertices;
        _triangles = triangles;
        _normals = normals ?? Array.Empty<Vector3>();
        _uv = uv ?? Array.Empty<Vector2>();
        _colors = colors ?? Array.Empty<Color>();
        _coarse = Array.Empty<int>();
        RecalculateBounds();
        MarkModified();
    }

    /// <summary>Recomputes <see cref="Bounds"/> from the vertices (empty mesh: zero bounds at the origin).</summary>
    public void RecalculateBounds()
    {
        if (_vertices.Length == 0)
        {
            Bounds = default;
            return;
        }
        Vector3 min = _vertices[0], max = _vertices[0];
        foreach (var v in _vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        Bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Recomputes smooth normals: each vertex gets the area-weighted sum of its faces' normals.</summary>
    public void RecalculateNormals()
    {
        var normals = new Vector3[_vertices.Length];
        for (int t = 0; t + 2 < _triangles.Length; t += 3)
        {
            int a = _triangles[t], b = _triangles[t + 1], c = _triangles[t + 2];
            var n = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            normals[a] += n;
            normals[b] += n;
            normals[c] += n;
        }
        for (int i = 0; i < normals.Length; i++)
        {
            float len = normals[i].Length();
            normals[i] = len > 1e-12f ? normals[i] / len : Vector3.UnitY;
        }
        _normals = normals;
        MarkModified();
    }

    /// <summary>A copy of this mesh with its own arrays.</summary>
    public Mesh Clone()
    {
        var m = new Mesh(Name);
        m.Set((Vector3[])_vertices.Clone(), (int[])_triangles.Clone(), (Vector3[])_normals.Clone(), (Vector2[])_uv.Clone(), (Color[])_colors.Clone());
        return m;
    }

    /// <summary>
    /// Merges meshes into one, each placed by its matrix (its local-to-target transform).
    /// </summary>
    /// <remarks>Normals are carried when every part has them, uv and colours likewise; otherwise that array stays empty.</remarks>
    public static Mesh Merge(IReadOnlyList<MeshPart> parts, string name = "Merged Mesh")
    {
        ArgumentNullException.ThrowIfNull(parts);
        return MergeInto(new Mesh(name), parts);
    }

    /// <summary>
    /// Merges meshes into <paramref name="target"/> as <see cref="Merge"/> does, writing into its arrays when they
    /// have room (a mesh kept to be refilled, made with <see cref="Reserve"/>) and making new ones otherwise.
    /// </summary>
    /// <remarks>
    /// Arrays with room to spare keep their length: the tail repeats the first merged vertex (with the parts' mean
    /// colour) and its triangles are empty, so the mesh draws, bounds and averages as the merged parts alone.
    /// </remarks>
    /// <returns><paramref name="target"/>.</returns>
    public static Mesh MergeInto(Mesh target, IReadOnlyList<MeshPart> parts)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(parts);
        int vertexCount = 0, indexCount = 0;
        bool normals = parts.Count > 0, uv = parts.Count > 0, colors = parts.Count > 0;
        foreach (var p in parts)
        {
            vertexCount += p.Mesh.VertexCount;
            indexCount += p.Mesh.Triangles.Length;
            normals &= p.Mesh.Normals.Length == p.Mesh.VertexCount;
            uv &= p.Mesh.Uv.Length == p.Mesh.VertexCount;
            colors &= p.Mesh.Colors.Length == p.Mesh.VertexCount;
        }
        int room = target._vertices.Length;
        bool fits = vertexCount > 0 && room >= vertexCount && target._triangles.Length >= indexCount
            && (normals ? target._normals.Length == room : target._normals.Length == 0)
            && (uv ? target._uv.Length == room : target._uv.Length == 0)
            && (colors ? target._colors.Length == room : target._colors.Length == 0);
        var v = fits ? target._vertices : new Vector3[vertexCount];
        var n = normals ? (fits ? target._normals : new Vector3[vertexCount]) : null;
        var t = uv ? (fits ? target._uv : new Vector2[vertexCount]) : null;
        var c = colors ? (fits ? target._colors : new Color[vertexCount]) : null;
        var idx = fits ? target._triangles : new int[indexCount];
        int vo = 0, io = 0;
        foreach (var p in parts)
        {
            var m = p.Mesh;
            // A mirroring matrix flips the winding; swap two indices to keep the faces outward.
            bool flip = p.Transform.GetDeterminant() < 0f;
            var normalMatrix = n is not null ? NormalMatrix(p.Transform) : default;
            for (int i = 0; i < m.VertexCount; i++)
            {
                v[vo + i] = Vector3.Transform(m.Vertices[i], p.Transform);
                if (n is not null)
                {
                    n[vo + i] = Vectors.SafeNormalize(Vector3.TransformNormal(m.Normals[i], normalMatrix));
                }
                if (t is not null)
                {
                    t[vo + i] = m.Uv[i];
                }
                if (c is not null)
                {
                    c[vo + i] = m.Colors[i];
                }
            }
            for (int i = 0; i + 2 < m.Triangles.Length; i += 3)
            {
                idx[io++] = m.Triangles[i] + vo;
                idx[io++] = m.Triangles[flip ? i + 2 : i + 1] + vo;
                idx[io++] = m.Triangles[flip ? i + 1 : i + 2] + vo;
            }
            vo += m.VertexCount;
        }
        if (!fits)
        {
            target.Set(v, idx, n, t, c);
            return target;
        }
        v.AsSpan(vo).Fill(v[0]);
        n?.AsSpan(vo).Fill(n[0]);
        t?.AsSpan(vo).Fill(t[0]);
        if (c is not null)
        {
            var sum = Vector4.Zero;
            for (int i = 0; i < vo; i++)
            {
                sum += c[i].ToVector4();
            }
            c.AsSpan(vo).Fill(Color.FromVector4(sum / vo));
        }
        idx.AsSpan(io).Clear();
        target._coarse = Array.Empty<int>();
        target.RecalculateBounds();
        target.MarkModified();
        return target;
    }

    /// <summary>
    /// Makes this mesh's arrays <paramref name="vertices"/> and <paramref name="indices"/> long (normals, uv and
    /// colours as asked; all zero), so <see cref="MergeInto"/> can refill it without allocating.
    /// </summary>
    public void Reserve(int vertices, int indices, bool normals = true, bool uv = true, bool colors = true)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(vertices);
        ArgumentOutOfRangeException.ThrowIfNegative(indices);
        Set(new Vector3[vertices], new int[indices - indices % 3], normals ? new Vector3[vertices] : null,
            uv ? new Vector2[vertices] : null, colors ? new Color[vertices] : null);
    }

    private static Matrix4x4 NormalMatrix(Matrix4x4 m) =>
        Matrix4x4.Invert(m, out var inv) ? Matrix4x4.Transpose(inv) : m;
}
