/*
 * Breaks a slab with the Fracture component and checks the fragments' shape, mass, motion, look
 * and repeatability, and what may trigger a break. Slab builds the object under test; Break, or a
 * touch by a body on a chosen layer, then deactivates it and fills a separate container reached
 * through Fragments. The mesh helpers measure volume and drawn faces from raw triangles. Fragment
 * meshes can end in zero-area triangles, so comparisons between bursts skip those. Fragments is
 * read only after a break.
 */
using System.Numerics;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Physics;
using RoomBoxer.Engine.Rendering;
using RoomBoxer.Engine.Tests.Physics;
using FractureComponent = RoomBoxer.Engine.Fracture.Fracture;

namespace RoomBoxer.Engine.Tests.Fracture;

public class FractureTests
{
    private const int BreakLayer = 10;
    private const int OtherLayer = 11;
    /// <summary>
    /// Volume is 3 × 2.5 × 0.08 = 0.6, and the thin axis is z, so the large faces lie at z = ±0.04
    /// from the centre.
    /// </summary>
    private static readonly Vector3 SlabSize = new(3f, 2.5f, 0.08f);

    /// <summary>A 3 × 2.5 m slab of 120 kg standing on a static floor, breakable by <see cref="BreakLayer"/>.</summary>
    private static FractureComponent Slab(Scene scene, int? seed = 7, Mesh? mesh = null)
    {
        // The name matters: the fragment container is later looked up as this name followed by
        // "Fragments".
        var o = scene.CreateObject("Slab");
        o.Layer = 13;
        // The centre sits at y = 1.251, which leaves a gap of 0.001 under the slab. No floor is
        // made here; a test that needs one adds it.
        o.Transform.Position = new Vector3(0f, SlabSize.Y / 2f + 0.001f, 0f);
        o.AddComponent<MeshFilter>().Mesh = mesh ?? Primitives.Box(SlabSize);
        o.AddComponent<MeshRenderer>().SharedMaterial = new Material(ShaderKind.Dissolve, "Slab");
        // The collider keeps the full slab size even when a test passes another mesh, so the two
        // can differ.
        o.AddComponent(new BoxCollider { Size = SlabSize });
        o.AddComponent(new Rigidbody { Mass = 120f });
        // Layers is a bit mask, not a layer index: layer 10 becomes 1 << 10.
        return o.AddComponent(new FractureComponent { Layers = 1 << BreakLayer, Seed = seed });
    }

    /// <summary>
    /// Works only after a break, since Fragments is taken as not null.
    /// </summary>
    private static List<Mesh> FragmentMeshes(FractureComponent f)
        => f.Fragments!.GetComponentsInChildren<MeshFilter>().Select(m => m.Mesh!).ToList();

    /// <summary>Volume enclosed by a mesh from its triangles: positive only when it is closed and wound outwards.</summary>
    private static float EnclosedVolume(Mesh m)
    {
        // Each triangle and the mesh origin span a tetrahedron with signed volume a · (b × c) / 6.
        // Over a closed surface the parts outside the body cancel, wherever the origin lies.
        // Zero-area triangles add nothing.
        float v = 0f;
        for (int i = 0; i < m.Triangles.Length; i += 3)
        {
            var a = m.Vertices[m.Triangles[i]];
            var b = m.Vertices[m.Triangles[i + 1]];
            var c = m.Vertices[m.Triangles[i + 2]];
            v += Vector3.Dot(a, Vector3.Cross(b, c)) / 6f;
        }
        return v;
    }

    /// <summary>Triangles with area, as drawn: a mesh made in kept storage ends in empty ones.</summary>
    private static int DrawnTriangles(Mesh m)
    {
        int n = 0;
        for (int i = 0; i < m.Triangles.Length; i += 3)
        {
            var a = m.Vertices[m.Triangles[i]];
            // The cross product is twice the triangle's area, so a squared length above 1e-12
            // means an area above 5e-7.
            n += Vector3.Cross(m.Vertices[m.Triangles[i + 1]] - a, m.Vertices[m.Triangles[i + 2]] - a).LengthSquared() > 1e-12f ? 1 : 0;
        }
        return n;
    }

    /// <summary>
    /// The 35° case turns the vertices and leaves the object unrotated. The mesh's bounding box
    /// then grows to about 2.50 × 2.5 × 1.79 = 11.2 against a slab volume of 0.6, so fragments cut
    /// from the box would fail the volume check by far.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(35f)]
    public void FragmentsAreClosedConvexCellsThatFillTheSlabAndAreDenserAtTheImpact(float meshTurnDegrees)
    {
        using var scene = PhysicsScenes.NewScene();
        // a slab turned inside its own mesh fills a fraction of its bounding box: the fragments fill the slab, not the box
        var mesh = Primitives.Box(SlabSize);
        var turn = Matrix4x4.CreateRotationY(meshTurnDegrees * MathF.PI / 180f);
        mesh.Vertices = mesh.Vertices.Select(v => Vector3.Transform(v, turn)).ToArray();
        var slab = Slab(scene, mesh: mesh);
        // The offset's z of 0.04 is half the thickness, so the point lies on a large face; turning
        // it with the mesh keeps it there.
        var impact = slab.Transform.Position + Vector3.Transform(new Vector3(0.6f, -0.3f, 0.04f), turn);
        slab.Break(impact);

        var fragments = slab.Fragments!;
        var meshes = FragmentMeshes(slab);
        Assert.InRange(meshes.Count, 28, 32);
        // Volumes must add up to within 1% of 0.6. Gaps, overlaps and inward winding would all
        // move the sum.
        Assert.InRange(meshes.Sum(EnclosedVolume), SlabSize.X * SlabSize.Y * SlabSize.Z * 0.99f, SlabSize.X * SlabSize.Y * SlabSize.Z * 1.01f);
        foreach (var m in meshes)
        {
            // every corner lies behind every face's plane
            for (int i = 0; i < m.Triangles.Length; i += 3)
            {
                var a = m.Vertices[m.Triangles[i]];
                // The normal points outwards and is not normalised, so the tolerance below scales
                // with the triangle's size, and zero-area triangles pass with a normal near zero.
                var n = Vector3.Cross(m.Vertices[m.Triangles[i + 1]] - a, m.Vertices[m.Triangles[i + 2]] - a);
                Assert.All(m.Vertices, p => Assert.True(Vector3.Dot(p - a, n) <= 1e-4f));
            }
        }

        // Density is judged by size: fragments placed within 0.5 of the impact must average less
        // than a third of the volume of those further away.
        var near = new List<float>();
        var far = new List<float>();
        foreach (var filter in fragments.GetComponentsInChildren<MeshFilter>())
        {
            (Vector3.Distance(filter.Transform.Position, impact) < 0.5f ? near : far).Add(EnclosedVolume(filter.Mesh!));
        }
        Assert.NotEmpty(near);
        Assert.True(near.Average() * 3f < far.Average(), $"near {near.Average()} far {far.Average()}");
    }

    [Fact]
    public void SameSeedGivesTheSameFragmentsAndAnotherSeedOthers()
    {
        // Flattens the vertices and the x position of the fragments into one array, so a
        // difference in count, order or shape makes two layouts unequal. A fresh scene per call
        // keeps one burst from influencing the next.
        static float[] Layout(int seed)
        {
            using var scene = PhysicsScenes.NewScene();
            var slab = Slab(scene, seed);
            slab.Break(new Vector3(0f, 1f, 0f));
            return slab.Fragments!.GetComponentsInChildren<MeshFilter>().SelectMany(f => f.Mesh!.Vertices.SelectMany(v => new[] { v.X, v.Y, v.Z }).Append(f.Transform.Position.X)).ToArray();
        }
        Assert.Equal(Layout(3), Layout(3));
        Assert.NotEqual(Layout(3), Layout(4));
    }

    [Fact]
    public void TwoBurstsInARowGiveTheFragmentsOfTwoFreshScenes()
    {
        // what a fragment is, whatever storage it was made in: its pose in the slab, mass, drawn faces and hull
        static List<string> Describe(FractureComponent slab)
        {
            var described = new List<string>();
            // Walks the container's direct children by index, so the order of the fragments is
            // part of the comparison.
            var container = slab.Fragments!.Transform;
            for (int i = 0; i < container.ChildCount; i++)
            {
                var f = container.GetChild(i).SceneObject;
                var mesh = f.GetComponent<MeshFilter>()!.Mesh!;
                var drawn = new List<Vector3>();
                for (int t = 0; t < mesh.Triangles.Length; t += 3)
                {
                    var a = mesh.Vertices[mesh.Triangles[t]];
                    var b = mesh.Vertices[mesh.Triangles[t + 1]];
                    var c = mesh.Vertices[mesh.Triangles[t + 2]];
                    if (Vector3.Cross(b - a, c - a).LengthSquared() > 1e-12f)
                    {
                        drawn.AddRange([a, b, c]);
                    }
                }
                // Positions are taken relative to the slab, and drawn triangles are written out as
                // corner points. Vertex numbering and trailing empty triangles therefore don't
                // count, while the order of the drawn faces does.
                described.Add($"{f.Transform.Position - slab.Transform.Position} {f.GetComponent<Rigidbody>()!.Mass} {string.Join(";", drawn)} | "
                    + string.Join(";", f.GetComponent<MeshCollider>()!.Vertices));
            }
            return described;
        }

        // Points are measured from the middle of the slab's bottom edge; Break gets them after
        // half the height is taken off. The first becomes (0.3, 1.201, 0) in the world.
        var impacts = new[] { (Seed: 5, Point: new Vector3(0.3f, 1.2f, 0f)), (Seed: 9, Point: new Vector3(-1f, 0.4f, 0.04f)) };
        // The list is built at once, so these scenes are finished and disposed before the shared
        // one is made. Describe returns plain strings, which outlive their scene.
        var fresh = impacts.Select(hit =>
        {
            using var scene = PhysicsScenes.NewScene();
            FractureComponent.PrepareFragments(scene, 32);
            var slab = Slab(scene, hit.Seed);
            slab.Break(slab.Transform.Position + hit.Point - new Vector3(0f, SlabSize.Y / 2f, 0f));
            return Describe(slab);
        }).ToList();

        using var both = PhysicsScenes.NewScene();
        // Twice the 32 prepared for one fresh break, as this scene has to serve two.
        FractureComponent.PrepareFragments(both, 64);
        for (int k = 0; k < impacts.Length; k++)
        {
            var slab = Slab(both, impacts[k].Seed);
            slab.Break(slab.Transform.Position + impacts[k].Point - new Vector3(0f, SlabSize.Y / 2f, 0f));
            Assert.Equal(fresh[k], Describe(slab));
            both.Run(3, 1f / 90f);
            // the next slab breaks in the same place
            both.DestroyImmediate(slab.Fragments!);
            both.DestroyImmediate(slab.SceneObject);
        }
    }

    /// <summary>
    /// Compares a break without prepared fragments to one with more than enough and one with too
    /// few. If the break yields 30, a stock of 40 must keep 10 and a stock of 10 must end at 0.
    /// </summary>
    [Fact]
    public void FragmentsMadeAheadBreakAndMoveAsFreshOnesAndAreEachUsedOnce()
    {
        static (List<string> Fragments, int Left) Burst(int ahead)
        {
            using var scene = PhysicsScenes.NewScene();
            if (ahead > 0)
            {
                FractureComponent.PrepareFragments(scene, ahead);
            }
            var slab = Slab(scene, 5);
            // The turned slab makes the comparison cover rotation as well as position.
            slab.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.4f);
            slab.Break(slab.Transform.Position + new Vector3(0.3f, 0.2f, 0f));
            // A few steps let the bodies move, so differences in how a prepared body was set up
            // show in position and velocity.
            scene.Run(5, 1f / 90f);
            var described = new List<string>();
            var container = slab.Fragments!.Transform;
            for (int i = 0; i < container.ChildCount; i++)
            {
                var f = container.GetChild(i).SceneObject;
                var rb = f.GetComponent<Rigidbody>()!;
                // Counts drawn triangles rather than the array length, which can include empty
                // ones at the end.
                described.Add($"{f.Name} {f.Layer} {f.ActiveInHierarchy} {f.Transform.Position} {f.Transform.Rotation} {rb.Mass} {rb.Velocity} "
                    + $"{DrawnTriangles(f.GetComponent<MeshFilter>()!.Mesh!)} {f.GetComponent<MeshRenderer>()!.SharedMaterial?.Name} {f.GetComponent<MeshCollider>()!.Convex}");
            }
            // Gives -1 when the scene has no fragment stock. For the run without preparation this
            // number is not compared.
            return (described, scene.FindSystem<RoomBoxer.Engine.Fracture.FragmentStock>()?.Count ?? -1);
        }
        var fresh = Burst(0);
        // a short stock runs out part way: the break makes the rest itself
        foreach (int ahead in new[] { 40, 10 })
        {
            var made = Burst(ahead);
            Assert.Equal(fresh.Fragments, made.Fragments);
            Assert.Equal(Math.Max(0, ahead - fresh.Fragments.Count), made.Left);
        }
    }

    [Fact]
    public void FragmentsCarryTheObjectsLookMassAndVelocityUnderANamedContainerAtItsPose()
    {
        using var scene = PhysicsScenes.NewScene();
        var slab = Slab(scene);
        var obj = slab.SceneObject;
        obj.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
        var material = obj.GetComponent<MeshRenderer>()!.SharedMaterial;
        var body = obj.GetComponent<Rigidbody>()!;
        body.Velocity = new Vector3(0f, 0f, 2f);
        var seen = new List<string>();
        // The listeners record the state at the moment they are called. This pins the order:
        // OnFracture comes while the object is active and the container can't be found,
        // OnCompleted after the object is off and the container is there.
        slab.OnFracture.AddListener(e =>
        {
            seen.Add($"fracture {e.Fractured.Name} at {e.Point.X:0.0} active {e.Fractured.ActiveSelf} container {scene.Find("SlabFragments") is not null}");
        });
        slab.OnCompleted.AddListener(() => seen.Add($"completed active {obj.ActiveSelf} container {scene.Find("SlabFragments") is not null}"));

        slab.Break(obj.Transform.Position + new Vector3(1f, 0f, 0f));

        Assert.Equal(new[] { "fracture Slab at 1.0 active True container False", "completed active False container True" }, seen);
        Assert.False(obj.IsDestroyed);
        var container = slab.Fragments!;
        Assert.Equal("SlabFragments", container.Name);
        Assert.Null(container.Transform.Parent);
        // The slab itself is left in the scene, deactivated, so its pose can still be read for
        // comparison.
        Assert.Equal(obj.Transform.Position, container.Transform.Position);
        Assert.True(Quaternion.Dot(obj.Transform.Rotation, container.Transform.Rotation) > 0.9999f);
        var bodies = container.GetComponentsInChildren<Rigidbody>();
        // Equal counts go with one rigidbody per direct child of the container.
        Assert.Equal(bodies.Count, container.Transform.ChildCount);
        // The fragments share out the slab's 120, so their sum has to fall between 118.8 and
        // 121.2.
        Assert.InRange(bodies.Sum(b => b.Mass), 120f * 0.99f, 120f * 1.01f);
        Assert.All(bodies, b =>
        {
            Assert.Equal(13, b.SceneObject.Layer);
            Assert.Same(material, b.GetComponent<MeshRenderer>()!.SharedMaterial);
            Assert.True(b.GetComponent<MeshCollider>()!.Convex);
            // No step has run since the break, so neither gravity nor contacts have changed the
            // velocity passed on.
            Assert.Equal(2f, b.Velocity.Z, 3);
        });
        // the cut faces are the inside colour, the slab's own faces keep its look (white: no vertex colours)
        var colours = FragmentMeshes(slab).SelectMany(m => m.Colors).Distinct().ToList();
        Assert.Contains(slab.InsideColor, colours);
        Assert.Contains(RoomBoxer.Engine.Mathematics.Color.White, colours);

        // a second break does nothing
        slab.Break(Vector3.Zero);
        // The container is a root object, so a second break that did run would show up as another
        // root of this name.
        Assert.Single(scene.Roots, r => r.Name == "SlabFragments");
    }

    /// <summary>
    /// The layer decides, not the kind of body: a kinematic and a dynamic sphere on layer 10 both
    /// break the slab, while a dynamic one on layer 11 pushes against it without effect.
    /// </summary>
    [Theory]
    [InlineData(BreakLayer, true, true)]
    [InlineData(BreakLayer, false, true)]
    [InlineData(OtherLayer, false, false)]
    public void ABodyOnItsLayersBreaksItByTouchAloneAndNothingElseDoes(int layer, bool kinematic, bool breaks)
    {
        using var scene = PhysicsScenes.NewScene();
        PhysicsScenes.Floor(scene);
        var slab = Slab(scene);
        // standing on the static floor for a while breaks nothing
        scene.RunSeconds(0.5f);
        Assert.False(slab.IsFractured);

        // The slab's near face is at z = -0.04, so the sphere's centre has 0.56 to go, about 0.37
        // s at 1.5 per second.
        var hitter = PhysicsScenes.Sphere(scene, new Vector3(0f, 1.2f, -0.6f), 0.2f);
        hitter.SceneObject.Layer = layer;
        hitter.IsKinematic = kinematic;
        // Without gravity the sphere stays near y = 1.2 and meets the slab close to its middle,
        // clear of the floor.
        hitter.UseGravity = false;
        hitter.Velocity = new Vector3(0f, 0f, 1.5f);
        // Stops at the first step that breaks the slab; the layer that must not break it uses all
        // 90 steps.
        for (int i = 0; i < 90 && !slab.IsFractured; i++)
        {
            if (kinematic)
            {
                // a slow kinematic push, the way an animated ragdoll slides into a wall
                hitter.MovePosition(hitter.Position + new Vector3(0f, 0f, 1.5f * PhysicsScenes.Step));
            }
            scene.Step(PhysicsScenes.Step);
        }
        Assert.Equal(breaks, slab.IsFractured);
        if (breaks)
        {
            Assert.InRange(slab.Fragments!.Transform.ChildCount, 20, 32);
        }
    }

    [Fact]
    public void AFlatOrTinyMeshBreaksIntoAnEmptyContainerWithOneWarning()
    {
        // Neither mesh encloses any volume: one is a flat quad, the other a single triangle. The
        // slab's box collider still has its full size, so the empty result comes from the mesh.
        foreach (var mesh in new[] { Primitives.Quad(3f, 2.5f), Make(new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY }) })
        {
            using var scene = PhysicsScenes.NewScene();
            using var log = Log.Capture();
            var slab = Slab(scene, mesh: mesh);
            int completed = 0;
            slab.OnCompleted.AddListener(() => completed++);
            slab.Break(slab.Transform.Position);
            // Failing to cut still counts as a completed break: the slab goes off, an active but
            // empty container appears and OnCompleted fires once.
            Assert.Single(log.Of(LogLevel.Warning));
            Assert.Equal(0, slab.Fragments!.Transform.ChildCount);
            Assert.True(slab.Fragments.ActiveSelf);
            Assert.False(slab.SceneObject.ActiveSelf);
            Assert.Equal(1, completed);
        }

        static Mesh Make(Vector3[] points)
        {
            var m = new Mesh("Tiny");
            m.Set(points, new[] { 0, 1, 2 });
            return m;
        }
    }
}
