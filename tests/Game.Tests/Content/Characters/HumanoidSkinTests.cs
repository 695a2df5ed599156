using System.Numerics;
using RoomBoxer.Engine.Animation.Rig;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Rendering;
using RoomBoxer.Game.Content.Characters;

namespace RoomBoxer.Game.Tests.Content.Characters;

public class HumanoidSkinTests
{
    private static (Mesh Mesh, BoneWeight[] Weights) Build()
    {
        using var scene = new Scene();
        var root = scene.CreateObject("boxer");
        root.Transform.Position = new Vector3(1f, 0f, 2f);
        return HumanoidSkin.Build(HumanoidRigBuilder.Build(root.Transform));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheBodyIsClosedAndFacesOutwards(bool coarse)
    {
        var (mesh, weights) = Build();
        Assert.Equal(mesh.VertexCount, weights.Length);
        // the coarse surface the shadow is drawn from: a fraction of the triangles over the same vertices
        var t = coarse ? mesh.CoarseTriangles : mesh.Triangles;
        if (coarse)
        {
            Assert.InRange(t.Length, 1, mesh.Triangles.Length / 3);
            Assert.All(t, v => Assert.InRange(v, 0, mesh.VertexCount - 1));
        }
        // every edge is shared by exactly two triangles, once in each direction: no holes, no flipped faces
        var edges = new Dictionary<(int, int), int>();
        for (int i = 0; i < t.Length; i += 3)
        {
            for (int k = 0; k < 3; k++)
            {
                var e = (t[i + k], t[i + (k + 1) % 3]);
                edges[e] = edges.GetValueOrDefault(e) + 1;
            }
        }
        Assert.All(edges, kv => Assert.Equal(1, edges.GetValueOrDefault((kv.Key.Item2, kv.Key.Item1))));
        // faces wind outwards (they face along cross(b − a, c − a)), so the enclosed volume is positive: a body's worth
        float volume = 0f;
        for (int i = 0; i < t.Length; i += 3)
        {
            volume += Vector3.Dot(mesh.Vertices[t[i]], Vector3.Cross(mesh.Vertices[t[i + 1]], mesh.Vertices[t[i + 2]])) / 6f;
        }
        Assert.InRange(volume, 0.03f, 0.12f);
    }

    [Fact]
    public void AreasAndBonesMatchWhereTheVertexSits()
    {
        var (mesh, weights) = Build();
        float top = mesh.Vertices.Max(v => v.Y);
        int crown = Array.FindIndex(mesh.Vertices, v => v.Y == top);
        Assert.Equal(BodyAreas.Paint(BodyAreas.Side.Centre, BodyAreas.Band.Head), mesh.Uv[crown]);
        Assert.Equal((int)HumanBone.Head, weights[crown].Bone0);
        // the fists end the arms: the outermost vertices follow the hands and light no body area
        int leftMost = Array.IndexOf(mesh.Vertices, mesh.Vertices.MinBy(v => v.X));
        Assert.Equal((int)HumanBone.LeftHand, weights[leftMost].Bone0);
        Assert.Equal(BodyAreas.Band.Limbs, (BodyAreas.Band)(int)MathF.Round(mesh.Uv[leftMost].Y * 3f));
        // a chest vertex right of the middle is the right torso area
        int chest = Array.FindIndex(mesh.Vertices, v => v.Y is > 1.2f and < 1.3f && v.X > 0.12f && v.X < 0.2f && MathF.Abs(v.Z) < 0.05f);
        Assert.True(chest >= 0);
        Assert.Equal(BodyAreas.Paint(BodyAreas.Side.Right, BodyAreas.Band.Torso), mesh.Uv[chest]);
    }

    [Fact]
    public void RigsOfOneBuildShareTheBindMeshYetDeformApart()
    {
        using var scene = new Scene();
        // enemies are built at their template's origin and placed afterwards
        HumanoidRig Rig() => HumanoidRigBuilder.Build(scene.CreateObject("boxer").Transform);
        var (a, b) = (Rig(), Rig());
        var skinA = HumanoidSkin.Attach(a);
        var skinB = HumanoidSkin.Attach(b);
        Assert.Same(skinA.BindMesh, skinB.BindMesh);
        var bind = skinA.BindMesh!.Vertices.ToArray();

        // one boxer drops its left arm; the other's skin and the shared bind mesh stay as they were
        a[HumanBone.LeftUpperArm].LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1.2f);
        scene.Step(1f / 90f);
        Assert.True(skinA.TryGetPart(0, out var meshA, out _));
        Assert.True(skinB.TryGetPart(0, out var meshB, out _));
        int fist = Array.IndexOf(bind, bind.MinBy(v => v.X));
        Assert.True(Vector3.Distance(bind[fist], meshA.Vertices[fist]) > 0.3f);
        Assert.Equal(bind[fist], meshB.Vertices[fist]);
        Assert.Equal(bind, skinA.BindMesh.Vertices);

        // a rig that stands differently when the skin goes on gets a mesh of its own
        var c = Rig();
        c[HumanBone.LeftUpperArm].LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.5f);
        Assert.NotSame(skinA.BindMesh, HumanoidSkin.Attach(c).BindMesh);
    }
}
