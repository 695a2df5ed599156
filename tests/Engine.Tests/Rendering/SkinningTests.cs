/*
 * Exercises skinned mesh deformation by moving bones in a small scene and comparing the resulting
 * world-space vertices with where the bone transforms put them. Rig builds the bones and binds the
 * skin in their starting pose, and its caller disposes the scene. The tests read a starting
 * position, change bone transforms, step the scene and read again through WorldVertices, which
 * applies the part's own matrix. The blending test also calls VertexSkinning.Skin directly, and
 * the last test covers weights that don't fit their mesh or bones.
 */
using System.Numerics;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Rendering;

namespace RoomBoxer.Engine.Tests.Rendering;

public class SkinningTests
{
    // two bones a metre apart along x under a root that is itself moved and turned, and a three-vertex skin:
    // one vertex on each bone and one shared half and half
    private static (Scene Scene, SkinnedMeshRenderer Skin, Transform A, Transform B) Rig()
    {
        var scene = new Scene();
        var root = scene.CreateObject("root");
        // A root away from the origin and turned makes mesh space differ from world space, so
        // mixing the two up shows in the distances below.
        root.Transform.SetPositionAndRotation(new Vector3(2f, 0f, -1f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f));
        var a = scene.CreateObject("a", root.Transform).Transform;
        var b = scene.CreateObject("b", a).Transform;
        b.LocalPosition = new Vector3(1f, 0f, 0f);
        var skin = root.AddComponent<SkinnedMeshRenderer>();
        var mesh = new Mesh("skin");
        mesh.Set(new[] { new Vector3(0f, 0.2f, 0f), new Vector3(1f, 0.2f, 0f), new Vector3(0.5f, 0.2f, 0f) }, new[] { 0, 1, 2 },
            new[] { Vector3.UnitY, Vector3.UnitY, Vector3.UnitY });
        // The weights index into the bone array, so 0 is a and 1 is b; vertex 1 then sits 0.2
        // above b's origin.
        skin.SetSkin(mesh, new[] { BoneWeight.Single(0), BoneWeight.Single(1), BoneWeight.Blend(0, 1, 0.5f) }, new[] { a, b });
        return (scene, skin, a, b);
    }

    private static Vector3[] WorldVertices(SkinnedMeshRenderer skin)
    {
        Assert.True(skin.TryGetPart(0, out var mesh, out var toWorld));
        return mesh.Vertices.Select(v => Vector3.Transform(v, toWorld)).ToArray();
    }

    [Fact]
    public void AVertexOnOneBoneFollowsItExactly()
    {
        var (scene, skin, a, b) = Rig();
        using var _ = scene;
        // The vertex is stored in b's own space before the pose changes; if it follows b rigidly,
        // the same local point still gives its place afterwards.
        var onB = b.InverseTransformPoint(WorldVertices(skin)[1]);
        a.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1.1f);
        b.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.6f);
        b.LocalPosition = new Vector3(1.3f, 0.1f, 0f);
        scene.Step(1f / 90f);
        var moved = WorldVertices(skin);
        Assert.True(Vector3.Distance(b.TransformPoint(onB), moved[1]) < 1e-5f);
        Assert.True(Vector3.Distance(a.TransformPoint(new Vector3(0f, 0.2f, 0f)), moved[0]) < 1e-5f);
        // the skinned normal turns with its bone too
        Assert.True(skin.TryGetPart(0, out var mesh, out var toWorld));
        // TransformNormal leaves out the translation, and normalising makes the result comparable
        // with b's unit up direction.
        var normal = Vector3.Normalize(Vector3.TransformNormal(mesh.Normals[1], toWorld));
        Assert.True(Vector3.Distance(b.TransformDirection(Vector3.UnitY), normal) < 1e-4f);
    }

    [Fact]
    public void BlendedWeightsInterpolateBetweenTheBones()
    {
        var (scene, skin, _, b) = Rig();
        using var _s = scene;
        var before = WorldVertices(skin)[2];
        // only bone b moves: the shared vertex moves half as far
        var shift = b.TransformDirection(new Vector3(0f, 0.4f, 0f));
        // Both shift and Position are in world space. With weights of a half each and bone a at
        // rest, a 0.4 shift must move the shared vertex by 0.2.
        b.Position += shift;
        scene.Step(1f / 90f);
        Assert.True(Vector3.Distance(before + shift * 0.5f, WorldVertices(skin)[2]) < 1e-5f);
        // the unnormalised weights (3, 1) count as (0.75, 0.25)
        var w = new[] { new BoneWeight(0, 1, 3f, 1f) };
        var outPos = new Vector3[1];
        // The weighted sum is divided by 3 + 1, giving 0.75 × 0 + 0.25 × 4 = 1 along x; undivided
        // weights would give 4. The empty spans leave normals out.
        VertexSkinning.Skin(new[] { Vector3.Zero }, ReadOnlySpan<Vector3>.Empty, w,
            new[] { Matrix4x4.Identity, Matrix4x4.CreateTranslation(4f, 0f, 0f) }, outPos, Span<Vector3>.Empty);
        Assert.Equal(new Vector3(1f, 0f, 0f), outPos[0]);
    }

    [Fact]
    public void ABoneRebindKeepsTheSurfaceInPlaceThenFollowsTheNewBone()
    {
        var (scene, skin, a, _) = Rig();
        using var _s = scene;
        a.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.5f);
        scene.Step(1f / 90f);
        var posed = WorldVertices(skin)[0];
        var body = scene.CreateObject("ragdoll body").Transform;
        body.SetPositionAndRotation(new Vector3(5f, 1f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f));
        // The new bone is far from the old one and turned differently, so the surface stays put
        // just if the rebind takes up the offset between them.
        skin.RebindBone(0, body);
        scene.Step(1f / 90f);
        Assert.True(Vector3.Distance(posed, WorldVertices(skin)[0]) < 1e-5f);
        body.Position += new Vector3(0f, 2f, 0f);
        scene.Step(1f / 90f);
        Assert.True(Vector3.Distance(posed + new Vector3(0f, 2f, 0f), WorldVertices(skin)[0]) < 1e-5f);
    }

    [Theory]
    [InlineData(2, 0, "2 weights")]
    [InlineData(3, 2, "bone 2")]
    public void ASkinWhoseWeightsDoNotFitIsRefused(int weightCount, int badBone, string reason)
    {
        using var scene = new Scene();
        var bone = scene.CreateObject("bone").Transform;
        var skin = scene.CreateObject("root").AddComponent<SkinnedMeshRenderer>();
        var mesh = new Mesh();
        mesh.Set(new Vector3[3], new[] { 0, 1, 2 });
        // The first vertex alone gets the bone index under test. Index 2 is one past the end of
        // the two-bone array, while two weights are one short for three vertices.
        var weights = Enumerable.Range(0, weightCount).Select(i => BoneWeight.Single(i == 0 ? badBone : 0)).ToArray();
        var e = Assert.Throws<ArgumentException>(() => skin.SetSkin(mesh, weights, new[] { bone, bone }));
        Assert.Contains(reason, e.Message);
        // The refused skin must leave no part behind on the renderer.
        Assert.Equal(0, skin.PartCount);
    }
}
