using System.Numerics;
using RoomBoxer.Engine.Mathematics;
using RoomBoxer.Engine.Rendering;
using RoomBoxer.Game.Content.Materials;

namespace RoomBoxer.Game.Tests.Content.Materials;

public class RoomSurfaceMeshTests
{
    private static readonly Vector3 FloorSize = new(4f, 0.06f, 4f);

    /// <summary>A 4 m floor slab baked against two walls meeting at its (−2, −2) corner and a table top over its middle.</summary>
    private static Mesh BakedFloor()
    {
        var floor = RoomSurfaceMesh.Box(FloorSize, 0.25f);
        var floorAt = Matrix4x4.CreateTranslation(0f, -0.03f, 0f);
        AmbientOcclusionBaker.Bake(floor, floorAt, new[]
        {
            new AmbientOcclusionBaker.Occluder(floorAt, FloorSize * 0.5f),
            new AmbientOcclusionBaker.Occluder(Matrix4x4.CreateTranslation(-2.02f, 1.25f, 0f), new Vector3(0.02f, 1.25f, 2f)),
            new AmbientOcclusionBaker.Occluder(Matrix4x4.CreateTranslation(0f, 1.25f, -2.02f), new Vector3(2f, 1.25f, 0.02f)),
            new AmbientOcclusionBaker.Occluder(Matrix4x4.CreateTranslation(0.8f, 0.42f, 0.8f), new Vector3(0.5f, 0.02f, 0.5f)),
        });
        return floor;
    }

    [Fact]
    public void AThinnedFloorDrawsEveryBakedColourWithFarFewerTriangles()
    {
        var grid = BakedFloor();
        var thin = RoomSurfaceMesh.Thinned(grid, FloorSize, 0.25f);
        Assert.True(thin.Triangles.Length * 4 < grid.Triangles.Length * 3, $"{thin.Triangles.Length / 3} triangles of {grid.Triangles.Length / 3}");

        // every vertex of the full grid's top face gets its own colour back from the thinned triangle it lies in
        int darkened = 0;
        for (int v = 0; v < grid.VertexCount; v++)
        {
            if (grid.Normals[v].Y < 0.5f)
            {
                continue;
            }
            var p = grid.Vertices[v];
            var c = ColourAt(thin, p);
            Assert.True(c is not null, $"no thinned triangle holds {p}");
            Assert.True(MathF.Abs(c!.Value - grid.Colors[v].r) <= 1.5f / 255f, $"at {p}: {c:F4} drawn, {grid.Colors[v].r:F4} baked");
            darkened += grid.Colors[v].r < 0.99f ? 1 : 0;
        }
        Assert.True(darkened > 20, "the fixture darkens too little to show anything");
    }

    [Fact]
    public void FacesMeetingAtAnEdgeKeepTheSameVerticesAlongIt()
    {
        var thin = RoomSurfaceMesh.Thinned(BakedFloor(), FloorSize, 0.25f);
        var half = FloorSize * 0.5f;
        // a vertex on an edge of the box belongs to two faces (three at a corner): each face must put one there, or
        // the other face's edge would run past it and leave a crack
        foreach (var p in thin.Vertices)
        {
            int onSides = (MathF.Abs(MathF.Abs(p.X) - half.X) < 1e-5f ? 1 : 0) + (MathF.Abs(MathF.Abs(p.Y) - half.Y) < 1e-5f ? 1 : 0) + (MathF.Abs(MathF.Abs(p.Z) - half.Z) < 1e-5f ? 1 : 0);
            int shared = thin.Vertices.Count(q => Vector3.DistanceSquared(p, q) < 1e-10f);
            Assert.True(shared >= onSides, $"{p} lies on {onSides} faces but only {shared} have a vertex there");
        }
    }

    [Fact]
    public void AnUnbakedBoxThinsToTwoTrianglesAFaceAndAForeignMeshIsRefused()
    {
        var size = new Vector3(2f, 1f, 0.5f);
        var thin = RoomSurfaceMesh.Thinned(RoomSurfaceMesh.Box(size, 0.25f), size, 0.25f);
        Assert.Equal(12, thin.Triangles.Length / 3);
        Assert.Equal(Bounds.FromMinMax(-size * 0.5f, size * 0.5f), thin.Bounds);
        Assert.Throws<ArgumentException>(() => RoomSurfaceMesh.Thinned(RoomSurfaceMesh.Box(size, 0.5f), size, 0.25f));
    }

    /// <summary>The red of <paramref name="mesh"/>'s colours interpolated at <paramref name="p"/> on an upward face, or null when no such triangle holds it.</summary>
    private static float? ColourAt(Mesh mesh, Vector3 p)
    {
        var t = mesh.Triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            Vector3 a = mesh.Vertices[t[i]], b = mesh.Vertices[t[i + 1]], c = mesh.Vertices[t[i + 2]];
            if (mesh.Normals[t[i]].Y < 0.5f)
            {
                continue;
            }
            // barycentric weights in the floor's plane
            float d = (b.Z - c.Z) * (a.X - c.X) + (c.X - b.X) * (a.Z - c.Z);
            float wa = ((b.Z - c.Z) * (p.X - c.X) + (c.X - b.X) * (p.Z - c.Z)) / d;
            float wb = ((c.Z - a.Z) * (p.X - c.X) + (a.X - c.X) * (p.Z - c.Z)) / d;
            float wc = 1f - wa - wb;
            if (wa >= -1e-4f && wb >= -1e-4f && wc >= -1e-4f)
            {
                return wa * mesh.Colors[t[i]].r + wb * mesh.Colors[t[i + 1]].r + wc * mesh.Colors[t[i + 2]].r;
            }
        }
        return null;
    }
}
