/*
 * Checks which material a renderer hands out, how shader properties are stored and looked up, how
 * the main camera is chosen and projects points, and how primitive and merged meshes are built.
 * The renderer tests turn on one rule: reading Material, Materials or GetMaterial swaps a private
 * copy into the slot, while the shared properties show whatever the slot holds. Mesh tests judge
 * facing by the cross product of a triangle's edges, the same measure for primitives and for
 * merged parts. Global shader values and Camera.Main are reached through static members, so they
 * are not tied to a local object as the rest is.
 */
using System.Numerics;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Mathematics;
using RoomBoxer.Engine.Rendering;

namespace RoomBoxer.Engine.Tests.Rendering;

public class MaterialAndCameraTests
{
    [Fact]
    public void OwnInstanceIsMadeOnceAndNeverLeaksIntoTheSharedMaterial()
    {
        using var scene = new Scene();
        var shared = new Material(ShaderKind.BodyHighlight, "Skin");
        shared.SetColor("_BodyHighlight", Color.Black);
        var a = scene.CreateObject("a").AddComponent<MeshRenderer>();
        var b = scene.CreateObject("b").AddComponent<MeshRenderer>();
        a.SharedMaterial = shared;
        b.SharedMaterial = shared;

        // This read makes the copy and puts it in the renderer's slot, which is why SharedMaterial
        // returns the copy too from here on, while renderer b keeps the original.
        var own = a.Material!;
        own.SetColor("_BodyHighlight", Color.Red);

        Assert.NotSame(shared, own);
        Assert.Same(own, a.Material);
        Assert.Same(own, a.SharedMaterial);
        Assert.Equal(Color.Black, shared.GetColor("_BodyHighlight"));
        Assert.Equal(Color.Black, b.SharedMaterial!.GetColor("_BodyHighlight"));
        Assert.Equal(ShaderKind.BodyHighlight, own.Kind);
        Assert.Equal("Skin (Instance)", own.Name);

        // An instance read through another renderer is copied again: one renderer's copy is not another's.
        b.SharedMaterial = own;
        // Ownership goes with the renderer, not the material: a's copy counts as shared once it is
        // assigned to b, so b makes its own.
        Assert.NotSame(own, b.Material);

        // Assigning a shared material again drops the copy.
        a.SharedMaterial = shared;
        Assert.Same(shared, a.SharedMaterial);
    }

    [Fact]
    public void MaterialsArrayCopiesEverySlotAndKeepsEmptySlots()
    {
        using var scene = new Scene();
        var m = new Material();
        var r = scene.CreateObject("r").AddComponent<MeshRenderer>();
        // The same material twice with a gap between shows that copies are made per slot, not per
        // distinct material, and that an empty slot stays null instead of being filled.
        r.SharedMaterials = new Material?[] { m, null, m };
        var own = r.Materials;
        Assert.Equal(3, own.Length);
        Assert.Null(own[1]);
        Assert.NotSame(m, own[0]);
        Assert.NotSame(own[0], own[2]);
        // A second read must return the copies made by the first, or changes made through them
        // would be lost.
        Assert.Same(own[0], r.Materials[0]);

        // one slot at a time reaches the same copies, and a fresh slot is copied on its first read
        Assert.Same(own[2], r.GetMaterial(2));
        Assert.Null(r.GetMaterial(1));
        // Assigning the array again drops the earlier copies, so GetMaterial(1) meets a slot that
        // has none yet. With two slots, index 2 is out of range and throws.
        r.SharedMaterials = new Material?[] { m, m };
        var first = r.GetMaterial(1)!;
        Assert.NotSame(m, first);
        Assert.Same(first, r.Materials[1]);
        Assert.Throws<ArgumentOutOfRangeException>(() => r.GetMaterial(2));
    }

    [Fact]
    public void PropertiesByNameAndIdAreTheSameAndColoursReadAsVectors()
    {
        var m = new Material();
        int id = Shader.PropertyToID("_BUILT");
        Assert.Equal(id, Shader.PropertyToID("_BUILT"));
        // Having an id does not mean that a material has a value: until one is set, HasProperty is
        // false and the float reads as 0.
        Assert.False(m.HasProperty("_BUILT"));
        Assert.Equal(0f, m.GetFloat(id));
        m.SetFloat("_BUILT", 0.25f);
        Assert.Equal(0.25f, m.GetFloat(id));
        m.SetColor("_Tint", new Color(0.1f, 0.2f, 0.3f, 0.4f));
        Assert.Equal(new Vector4(0.1f, 0.2f, 0.3f, 0.4f), m.GetVector("_Tint"));
        var copy = new Material(m);
        copy.SetFloat(id, 1f);
        // The copy constructor takes the values over, and writing to the copy leaves the source at
        // 0.25.
        Assert.Equal(0.25f, m.GetFloat(id));
        Assert.Equal(Material.TransparentQueue, new Material(ShaderKind.Dissolve).RenderQueue);
    }

    [Fact]
    public void GlobalValuesAreReadBack()
    {
        // Global values outlive this test, so it uses names of its own; the second name must stay
        // unset for the 0 below to hold.
        Shader.SetGlobalFloat("_TestGlobalPulse", 0.7f);
        Assert.Equal(0.7f, Shader.GetGlobalFloat("_TestGlobalPulse"));
        Assert.Equal(0f, Shader.GetGlobalFloat("_TestGlobalNeverSet"));
        var m = new Material();
        // The new material has no value of its own under this name, so the lookup falls back to
        // the global one.
        Assert.Equal(0.7f, m.GetFloatOrGlobal(Shader.PropertyToID("_TestGlobalPulse")));
    }

    [Fact]
    public void MainCameraIsTheFirstEnabledCameraOnAMainCameraObject()
    {
        using var scene = new Scene();
        // This camera is created first and is enabled, but its object lacks the tag, so it must be
        // passed over.
        scene.CreateObject("Spectator").AddComponent<Camera>();
        var head = scene.CreateObject("Head");
        head.Tag = Tags.MainCamera;
        var headCam = head.AddComponent<Camera>();
        var second = scene.CreateObject("Second head");
        second.Tag = Tags.MainCamera;
        var secondCam = second.AddComponent<Camera>();

        Assert.Same(headCam, Camera.Main);
        headCam.Enabled = false;
        Assert.Same(secondCam, Camera.Main);
        // Deactivating the object has to rule out its camera just as disabling the component does;
        // with no candidate left the result is null, not the untagged camera.
        second.SetActive(false);
        Assert.Null(Camera.Main);
    }

    [Fact]
    public void ScreenPointsAndRaysAgreeAndPlusXIsOnTheRight()
    {
        using var scene = new Scene();
        var cam = scene.CreateObject("cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(1, 1.6f, 0);
        cam.Transform.Rotation = Rotation.Euler(10, 30, 0);
        var size = new Vector2(1280, 720);

        // Half the size is the pixel centre (640, 360), whose ray must run straight along the
        // camera's forward axis.
        var centre = cam.ScreenPointToRay(size / 2, size);
        Assert.True(Vector3.Distance(cam.Transform.Forward, centre.Direction) < 1e-5f);

        var world = cam.Transform.Position + cam.Transform.Forward * 3f + cam.Transform.Right * 0.5f;
        var screen = cam.WorldToScreenPoint(world, size);
        Assert.True(screen.X > 640f);
        var back = cam.ScreenPointToRay(new Vector2(screen.X, screen.Y), size);
        // Projecting the point onto the returned ray gives the nearest spot on it, which relies on
        // a direction of unit length. If the two conversions agree, that spot is the starting
        // point within 0.001.
        var closest = back.Origin + back.Direction * Vector3.Dot(world - back.Origin, back.Direction);
        Assert.True(Vector3.Distance(world, closest) < 1e-3f);
    }

    [Theory]
    [InlineData("Box")]
    [InlineData("Sphere")]
    [InlineData("Capsule")]
    [InlineData("Cylinder")]
    [InlineData("Plane")]
    [InlineData("Quad")]
    public void PrimitiveFacesPointOutwards(string kind)
    {
        var mesh = kind switch
        {
            "Box" => Primitives.Box(),
            "Sphere" => Primitives.Sphere(),
            "Capsule" => Primitives.Capsule(),
            "Cylinder" => Primitives.Cylinder(),
            "Plane" => Primitives.Plane(),
            _ => Primitives.Quad(),
        };
        // At least two triangles are required, so an empty mesh cannot pass by skipping the loop
        // below.
        Assert.True(mesh.Triangles.Length >= 6);
        Assert.Equal(mesh.VertexCount, mesh.Normals.Length);
        for (int t = 0; t < mesh.Triangles.Length; t += 3)
        {
            var a = mesh.Vertices[mesh.Triangles[t]];
            var b = mesh.Vertices[mesh.Triangles[t + 1]];
            var c = mesh.Vertices[mesh.Triangles[t + 2]];
            // The cross product follows the winding, so comparing it with the stored normal
            // catches reversed triangles; one with no area gives zero and fails as well.
            var face = Vector3.Cross(b - a, c - a);
            Assert.True(Vector3.Dot(face, mesh.Normals[mesh.Triangles[t]]) > 0f, $"{kind} triangle {t / 3} faces inwards");
        }
        if (kind == "Quad")
        {
            Assert.True(mesh.Normals[0].Z < 0f);
        }
    }

    [Fact]
    public void MergePlacesPartsAndKeepsFacesOutwardUnderMirroring()
    {
        var box = Primitives.Box();
        // The second part is mirrored in X before it is moved, which reverses its winding; the
        // merge has to turn those triangles back. Unit boxes at x = 2 and x = -2 reach out to 2.5
        // and -2.5.
        var merged = Mesh.Merge(new[]
        {
            new MeshPart(box, Matrix4x4.CreateTranslation(2, 0, 0)),
            new MeshPart(box, Matrix4x4.CreateScale(-1, 1, 1) * Matrix4x4.CreateTranslation(-2, 0, 0)),
        });
        Assert.Equal(box.VertexCount * 2, merged.VertexCount);
        Assert.Equal(new Vector3(-2.5f, -0.5f, -0.5f), merged.Bounds.Min);
        Assert.Equal(new Vector3(2.5f, 0.5f, 0.5f), merged.Bounds.Max);
        for (int t = 0; t < merged.Triangles.Length; t += 3)
        {
            var a = merged.Vertices[merged.Triangles[t]];
            var b = merged.Vertices[merged.Triangles[t + 1]];
            var c = merged.Vertices[merged.Triangles[t + 2]];
            // The boxes lie wholly on either side of x = 0, so the sign of one corner tells which
            // centre to measure from; the face normal must point away from that centre.
            var centre = a.X > 0 ? new Vector3(2, 0, 0) : new Vector3(-2, 0, 0);
            Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), (a + b + c) / 3 - centre) > 0f);
        }
    }

    [Fact]
    public void MergingIntoKeptStorageDrawsBoundsAndAveragesLikeAFreshMerge()
    {
        var box = Primitives.Box();
        var painted = box.Clone();
        // Each vertex gets a different colour, so colours copied to the wrong place or averaged
        // wrongly would show.
        painted.Colors = Enumerable.Range(0, box.VertexCount).Select(i => new Color(i / 24f, 1f - i / 24f, 0.5f)).ToArray();
        // Odd parts are mirrored in Y and each part sits one unit further along X, so the
        // comparison includes reversed winding as well as plain copies.
        MeshPart[] Parts(int count, float x) => Enumerable.Range(0, count)
            .Select(i => new MeshPart(painted, Matrix4x4.CreateScale(1f, i % 2 == 0 ? 1f : -1f, 2f) * Matrix4x4.CreateTranslation(x + i, 0.3f, 0f))).ToArray();

        var kept = new Mesh("Kept");
        kept.Reserve(box.VertexCount * 3, box.Triangles.Length * 3);
        var storage = kept.Vertices;
        // Three parts fill the reserved arrays. They leave old data from x = 5 upwards behind,
        // which the smaller merge that follows must not let into its bounds or triangles.
        Mesh.MergeInto(kept, Parts(3, 5f));
        int version = kept.Version;
        Mesh.MergeInto(kept, Parts(2, -1f));
        var fresh = Mesh.Merge(Parts(2, -1f));

        // The array must be the very one reserved, and since its reference does not change, the
        // rising version is what shows that the content did.
        Assert.Same(storage, kept.Vertices);
        Assert.True(kept.Version > version);
        int n = fresh.VertexCount, t = fresh.Triangles.Length;
        Assert.Equal(fresh.Vertices, kept.Vertices[..n]);
        Assert.Equal(fresh.Normals, kept.Normals[..n]);
        Assert.Equal(fresh.Uv, kept.Uv[..n]);
        Assert.Equal(fresh.Colors, kept.Colors[..n]);
        Assert.Equal(fresh.Triangles, kept.Triangles[..t]);
        // the rest is empty triangles on a vertex already there: nothing more to draw or bound
        Assert.All(kept.Triangles[t..], i => Assert.Equal(0, i));
        Assert.Equal(fresh.Bounds, kept.Bounds);
        static Vector4 Mean(Mesh m) => m.Colors.Aggregate(Vector4.Zero, (s, c) => s + c.ToVector4()) / m.Colors.Length;
        // The mean runs over the whole colour array, spare entries included, so the unused tail
        // has to hold colours that leave the average unchanged.
        Assert.True(Vector4.Distance(Mean(fresh), Mean(kept)) < 1e-5f);

        // a merge larger than the storage makes arrays of its own, as a fresh merge does
        Mesh.MergeInto(kept, Parts(4, 0f));
        // Four parts exceed the room for three, and the whole array is compared without a slice,
        // so the replacement must have exactly the fresh merge's length.
        Assert.Equal(Mesh.Merge(Parts(4, 0f)).Vertices, kept.Vertices);
        Assert.Equal(box.VertexCount * 4, kept.VertexCount);
    }
}
