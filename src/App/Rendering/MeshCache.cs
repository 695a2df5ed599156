using System.Numerics;
using RlMesh = Raylib_cs.Mesh;
using EngineMesh = RoomBoxer.Engine.Rendering.Mesh;
using Raylib_cs;

namespace RoomBoxer.App.Rendering;

/// <summary>Uploads engine meshes to the GPU once per version, and frees those not drawn for a while.</summary>
internal sealed unsafe class MeshCache : IDisposable
{
    private const int EvictAfterFrames = 600;

    private readonly Dictionary<EngineMesh, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<EngineMesh> _evict = new();

    /// <summary>The GPU mesh for <paramref name="mesh"/>; false when it has nothing to draw.</summary>
    public bool TryGet(EngineMesh mesh, int frame, out RlMesh gpu)
    {
        if (!_entries.TryGetValue(mesh, out var e))
        {
            e = new Entry();
            _entries.Add(mesh, e);
            e.Version = mesh.Version - 1;
        }
        if (e.Version != mesh.Version)
        {
            if (e.Uploaded)
            {
                Raylib.UnloadMesh(e.Gpu);
                e.Uploaded = false;
            }
            e.Version = mesh.Version;
            e.Uploaded = Upload(mesh, out e.Gpu);
        }
        e.LastUsed = frame;
        gpu = e.Gpu;
        return e.Uploaded;
    }

    /// <summary>Frees meshes not drawn in the last frames.</summary>
    public void Sweep(int frame)
    {
        if (frame % 300 != 0)
        {
            return;
        }
        foreach (var kv in _entries)
        {
            if (frame - kv.Value.LastUsed > EvictAfterFrames)
            {
                _evict.Add(kv.Key);
            }
        }
        foreach (var m in _evict)
        {
            if (_entries.Remove(m, out var e) && e.Uploaded)
            {
                Raylib.UnloadMesh(e.Gpu);
            }
        }
        _evict.Clear();
    }

    /// <inheritdoc />
    public void Dispose()
    {
        foreach (var e in _entries.Values)
        {
            if (e.Uploaded)
            {
                Raylib.UnloadMesh(e.Gpu);
            }
        }
        _entries.Clear();
    }

    private static bool Upload(EngineMesh mesh, out RlMesh gpu)
    {
        var vertices = mesh.Vertices;
        var triangles = mesh.Triangles;
        int triCount = triangles.Length / 3;
        gpu = default;
        if (vertices.Length == 0 || triCount == 0)
        {
            return false;
        }
        bool normals = mesh.Normals.Length == vertices.Length;
        bool colors = mesh.Colors.Length == vertices.Length;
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
        var v = gpu.VerticesAs<Vector3>();
        var nn = gpu.NormalsAs<Vector3>();
        var c = colors ? gpu.ColorsAs<Raylib_cs.Color>() : default;
        for (int i = 0; i < n; i++)
        {
            int src = indexed ? i : triangles[i - i % 3 + RaylibConvert.UploadOrder(i % 3)];
            v[i] = vertices[src];
            nn[i] = normals ? mesh.Normals[src] : Vector3.UnitY;
            if (colors)
            {
                c[i] = RaylibConvert.ToRaylib(mesh.Colors[src]);
            }
        }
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

    private sealed class Entry
    {
        public RlMesh Gpu;
        public int Version;
        public int LastUsed;
        public bool Uploaded;
    }
}
