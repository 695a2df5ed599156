using System.Numerics;
using RlMesh = Raylib_cs.Mesh;
using EngineMesh = RoomBoxer.Engine.Rendering.Mesh;
using Raylib_cs;
using RoomBoxer.Engine.Mathematics;

namespace RoomBoxer.App.Rendering;

/// <summary>Uploads engine meshes to the GPU once per version, and frees those not drawn for a while.</summary>
internal sealed unsafe class MeshCache : IDisposable
{
    private readonly GpuResourceCache<EngineMesh, Entry> _entries = new();

    /// <summary>Meshes given new GPU buffers so far (a first draw or a changed triangle list; refills do not count).</summary>
    public int Uploads { get; private set; }

    /// <summary>The GPU mesh for <paramref name="mesh"/>; false when it has nothing to draw.</summary>
    public bool TryGet(EngineMesh mesh, int frame, out RlMesh gpu) => TryGet(mesh, frame, out gpu, out _);

    /// <summary>
    /// The GPU mesh for <paramref name="mesh"/> and the bounds of the vertices it was given (local space; the mesh's
    /// own bounds may lag when its vertices were changed in place); false when it has nothing to draw.
    /// </summary>
    public bool TryGet(EngineMesh mesh, int frame, out RlMesh gpu, out Bounds uploaded)
    {
        var e = _entries.Use(mesh, frame);
        if (!e.Seen)
        {
            e.Seen = true;
            e.Version = mesh.Version - 1;
        }
        if (e.Version != mesh.Version)
        {
            e.Version = mesh.Version;
            // a mesh that only moved its vertices (a skin, each frame) refills its buffers in place
            if (e.Uploaded && ReferenceEquals(e.Triangles, mesh.Triangles) && e.Layout == Layout.Of(mesh))
            {
                e.Bounds = Refill(mesh, ref e.Gpu);
            }
            else
            {
                if (e.Uploaded)
                {
                    Raylib.UnloadMesh(e.Gpu);
                    e.Uploaded = false;
                }
                e.Uploaded = Upload(mesh, out e.Gpu, out e.Bounds);
                Uploads++;
                e.Triangles = mesh.Triangles;
                e.Layout = Layout.Of(mesh);
            }
        }
        gpu = e.Gpu;
        uploaded = e.Bounds;
        return e.Uploaded;
    }

    /// <summary>
    /// What to draw of <paramref name="mesh"/> into a shadow map: its coarse surface where it has a valid one (the
    /// positions only, refilled when the mesh changes), else the mesh itself; <paramref name="uploaded"/> bounds the
    /// whole mesh as <see cref="TryGet(EngineMesh, int, out RlMesh, out Bounds)"/> gives it. False when nothing draws.
    /// </summary>
    public bool TryGetShadow(EngineMesh mesh, int frame, out RlMesh gpu, out Bounds uploaded)
    {
        if (!TryGet(mesh, frame, out gpu, out uploaded))
        {
            return false;
        }
        var coarse = mesh.CoarseTriangles;
        if (coarse.Length == 0)
        {
            return true;
        }
        var e = _entries.Use(mesh, frame);
        if (!ReferenceEquals(e.CoarseSource, coarse) || e.CoarseShape != Layout.Of(mesh))
        {
            e.ReleaseCoarse();
            e.CoarseSource = coarse;
            e.CoarseShape = Layout.Of(mesh);
            e.CoarseUploaded = UploadCoarse(mesh, coarse, out e.Coarse);
            e.CoarseVersion = mesh.Version;
        }
        else if (e.CoarseUploaded && e.CoarseVersion != mesh.Version)
        {
            e.CoarseVersion = mesh.Version;
            mesh.Vertices.AsSpan().CopyTo(e.Coarse.VerticesAs<Vector3>());
            Raylib.UpdateMeshBuffer(e.Coarse, 0, e.Coarse.Vertices, e.Coarse.VertexCount * sizeof(Vector3), 0);
        }
        if (e.CoarseUploaded)
        {
            gpu = e.Coarse;
        }
        return true;
    }

    /// <summary>
    /// Uploads the mesh's positions with the coarse list as its triangles; false (draw the mesh itself) when the list
    /// is not a triangle list over the mesh's vertices. The unused vertices ride along: renumbering the list would
    /// allocate for every body that comes into view, and a GL only shades the vertices the triangles name.
    /// </summary>
    private static bool UploadCoarse(EngineMesh mesh, int[] coarse, out RlMesh gpu)
    {
        gpu = default;
        int n = mesh.VertexCount;
        if (coarse.Length % 3 != 0 || n > ushort.MaxValue)
        {
            return false;
        }
        foreach (int v in coarse)
        {
            if ((uint)v >= (uint)n)
            {
                return false;
            }
        }
        gpu = new RlMesh(n, coarse.Length / 3);
        gpu.AllocVertices();
        gpu.AllocIndices();
        var idx = gpu.IndicesAs<ushort>();
        for (int i = 0; i < coarse.Length; i++)
        {
            idx[i] = (ushort)coarse[i - i % 3 + RaylibConvert.UploadOrder(i % 3)];
        }
        mesh.Vertices.AsSpan().CopyTo(gpu.VerticesAs<Vector3>());
        Raylib.UploadMesh(ref gpu, true);
        return true;
    }

    /// <summary>Frees meshes not drawn in the last frames.</summary>
    public void Sweep(int frame) => _entries.Sweep(frame);

    /// <inheritdoc />
    public void Dispose() => _entries.Dispose();

    private static bool Upload(EngineMesh mesh, out RlMesh gpu, out Bounds bounds)
    {
        var vertices = mesh.Vertices;
        var triangles = mesh.Triangles;
        int triCount = triangles.Length / 3;
        gpu = default;
        bounds = default;
        if (vertices.Length == 0 || triCount == 0)
        {
            return false;
        }
        bool normals = mesh.Normals.Length == vertices.Length;
        bool colors = mesh.Colors.Length == vertices.Length;
        bool uv = mesh.Uv.Length == vertices.Length;
        // raylib indexes with 16 bits: bigger meshes are drawn unindexed.
        bool indexed = vertices.Length <= ushort.MaxValue;
        int n = indexed ? vertices.Length : triCount * 3;
        gpu = new RlMesh(n, triCount);
        gpu.AllocVertices();
        gpu.AllocNormals();
        if (colors)
        {
            gpu.AllocColors();
        }
        if (uv)
        {
            gpu.AllocTexCoords();
        }
        bounds = Fill(mesh, gpu, indexed);
        if (indexed)
        {
            gpu.AllocIndices();
            var idx = gpu.IndicesAs<ushort>();
            for (int i = 0; i < triCount * 3; i++)
            {
                idx[i] = (ushort)triangles[i - i % 3 + RaylibConvert.UploadOrder(i % 3)];
            }
        }
        Raylib.UploadMesh(ref gpu, false);
        return true;
    }

    /// <summary>Copies the mesh's vertex arrays into the GPU mesh's CPU-side arrays; returns the copied positions' bounds.</summary>
    private static Bounds Fill(EngineMesh mesh, RlMesh gpu, bool indexed)
    {
        var vertices = mesh.Vertices;
        var triangles = mesh.Triangles;
        int n = gpu.VertexCount;
        bool normals = mesh.Normals.Length == vertices.Length;
        bool colors = gpu.Colors != null;
        bool uv = gpu.TexCoords != null;
        var v = gpu.VerticesAs<Vector3>();
        var nn = gpu.NormalsAs<Vector3>();
        var c = colors ? gpu.ColorsAs<Raylib_cs.Color>() : default;
        var t = uv ? gpu.TexCoordsAs<Vector2>() : default;
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        for (int i = 0; i < n; i++)
        {
            int src = indexed ? i : triangles[i - i % 3 + RaylibConvert.UploadOrder(i % 3)];
            v[i] = vertices[src];
            min = Vector3.Min(min, v[i]);
            max = Vector3.Max(max, v[i]);
            nn[i] = normals ? mesh.Normals[src] : Vector3.UnitY;
            if (colors)
            {
                c[i] = RaylibConvert.ToRaylib(mesh.Colors[src]);
            }
            if (uv)
            {
                t[i] = mesh.Uv[src];
            }
        }
        return n > 0 ? Bounds.FromMinMax(min, max) : default;
    }

    private static Bounds Refill(EngineMesh mesh, ref RlMesh gpu)
    {
        var bounds = Fill(mesh, gpu, gpu.Indices != null);
        int n = gpu.VertexCount;
        Raylib.UpdateMeshBuffer(gpu, 0, gpu.Vertices, n * sizeof(Vector3), 0);
        Raylib.UpdateMeshBuffer(gpu, 2, gpu.Normals, n * sizeof(Vector3), 0);
        if (gpu.TexCoords != null)
        {
            Raylib.UpdateMeshBuffer(gpu, 1, gpu.TexCoords, n * sizeof(Vector2), 0);
        }
        if (gpu.Colors != null)
        {
            Raylib.UpdateMeshBuffer(gpu, 3, gpu.Colors, n * 4, 0);
        }
        return bounds;
    }

    /// <summary>Which vertex arrays a mesh has and how many vertices: a refill needs the same.</summary>
    private readonly record struct Layout(int Vertices, bool Normals, bool Uv, bool Colors)
    {
        public static Layout Of(EngineMesh m) => new(m.VertexCount, m.Normals.Length == m.VertexCount, m.Uv.Length == m.VertexCount, m.Colors.Length == m.VertexCount);
    }

    private sealed class Entry : GpuResourceCache<EngineMesh, Entry>.Entry
    {
        public RlMesh Gpu;
        public Bounds Bounds;
        public int Version;
        public bool Seen;
        public bool Uploaded;
        public int[]? Triangles;
        public Layout Layout;
        public RlMesh Coarse;
        public bool CoarseUploaded;
        public int[]? CoarseSource;
        public Layout CoarseShape;
        public int CoarseVersion;

        public override void Release()
        {
            if (Uploaded)
            {
                Raylib.UnloadMesh(Gpu);
                Uploaded = false;
            }
            ReleaseCoarse();
        }

        public void ReleaseCoarse()
        {
            if (CoarseUploaded)
            {
                Raylib.UnloadMesh(Coarse);
                CoarseUploaded = false;
            }
            CoarseSource = null;
        }
    }
}
