using System.Numerics;
using Playspace;
using RoomBoxer.Engine.Mathematics;
using RoomBoxer.Engine.Rendering;
using RoomBoxer.Game.Content.Materials;

namespace RoomBoxer.Game.Tests.Content.Materials;

public class AmbientOcclusionBakerTests
{
    [Fact]
    public void TheFloorDarkensInTheCornerAndUnderTheTableButNotInTheOpen()
    {
        // a 4 m floor slab, two walls meeting at its (−2, −2) corner and a 1 m table top 0.4 m above its middle
        var floor = RoomSurfaceMesh.Box(new Vector3(4f, 0.06f, 4f), 0.25f);
        var floorAt = Matrix4x4.CreateTranslation(0f, -0.03f, 0f);
        var occluders = new[]
        {
            new AmbientOcclusionBaker.Occluder(floorAt, new Vector3(2f, 0.03f, 2f)),
            new AmbientOcclusionBaker.Occluder(Matrix4x4.CreateTranslation(-2.02f, 1.25f, 0f), new Vector3(0.02f, 1.25f, 2f)),
            new AmbientOcclusionBaker.Occluder(Matrix4x4.CreateTranslation(0f, 1.25f, -2.02f), new Vector3(2f, 1.25f, 0.02f)),
            new AmbientOcclusionBaker.Occluder(Matrix4x4.CreateTranslation(0.8f, 0.42f, 0.8f), new Vector3(0.5f, 0.02f, 0.5f)),
        };
        AmbientOcclusionBaker.Bake(floor, floorAt, occluders);
        float At(float x, float z)
        {
            int i = Array.FindIndex(floor.Vertices, v => v.Y > 0f && MathF.Abs(v.X - x) < 0.01f && MathF.Abs(v.Z - z) < 0.01f);
            Assert.True(i >= 0, $"no top vertex at ({x}, {z})");
            return floor.Colors[i].r;
        }
        // a vertex a cell in from the walls: the corner closes more of its sky than one wall does
        float open = At(-0.5f, 1.5f), corner = At(-1.75f, -1.75f), wall = At(-1.75f, 1.5f), under = At(0.75f, 0.75f);
        Assert.Equal(1f, open, 3);
        Assert.True(corner < wall && wall < 0.99f, $"corner {corner:F2}, along the wall {wall:F2}");
        Assert.True(under < 0.85f, $"under the table {under:F2}");
        // the underside faces only the slab's own inside: the bake does not count the surface itself
        int bottom = Array.FindIndex(floor.Vertices, v => v.Y < 0f && MathF.Abs(v.X + 0.5f) < 0.01f && MathF.Abs(v.Z - 1.5f) < 0.01f);
        Assert.Equal(1f, floor.Colors[bottom].r, 3);
    }

    public static TheoryData<string> Rooms => new(BuiltInRooms.Names);

    [Theory]
    [MemberData(nameof(Rooms))]
    public void TheIndexedBakeOfABuiltInRoomEqualsTheBakeAgainstEveryBox(string room)
    {
        // every anchor as a box: a plane as a 4 cm slab behind its surface, a volume as its scaled unit box
        var surfaces = BuiltInRooms.Load(room).anchors.Select(a =>
        {
            var rotation = RoomMapJson.UnitRotation(a.rotation);
            return a.isPlane
                ? (At: Matrix4x4.CreateTranslation(0f, 0f, -0.02f) * Matrix4x4Extensions.TRS(a.position, rotation, Vector3.One), Size: new Vector3(a.childScale.X, a.childScale.Y, 0.04f), Scale: Vector3.One)
                : (At: Matrix4x4Extensions.TRS(a.position, rotation, a.childScale), Size: Vector3.One, Scale: a.childScale);
        }).ToList();
        var occluders = surfaces.Select(s => new AmbientOcclusionBaker.Occluder(s.At, s.Size * 0.5f)).ToList();
        var grid = new OccluderGrid(occluders);
        int darkened = 0;
        foreach (var (at, size, scale) in surfaces)
        {
            var mesh = RoomSurfaceMesh.Box(size, 0.25f, scale);
            AmbientOcclusionBaker.Bake(mesh, at, grid);
            var normalMatrix = Matrix4x4.Transpose(Matrix4x4.Invert(at, out var inv) ? inv : at);
            for (int v = 0; v < mesh.VertexCount; v++)
            {
                var p = Vector3.Transform(mesh.Vertices[v], at);
                var n = Vectors.SafeNormalize(Vector3.TransformNormal(mesh.Normals[v], normalMatrix));
                float expected = AmbientOcclusionBaker.Occlusion(p, n, grid.Boxes);
                Assert.True(expected == mesh.Colors[v].r, $"{room}: vertex {v} at {p}: {mesh.Colors[v].r} against {expected}");
                darkened += expected < 0.99f ? 1 : 0;
            }
        }
        Assert.True(darkened > 100, $"{room}: only {darkened} vertices darkened");
    }
}
