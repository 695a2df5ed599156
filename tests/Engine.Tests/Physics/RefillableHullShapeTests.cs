/*
 * Tests that a hull shape can be filled again with another mesh and then act like one built for
 * that mesh alone. Solid makes the box and wedge meshes, and Points and Triangles turn them into
 * Jitter2 types. The first test compares a refilled shape with the library's own ConvexHullShape,
 * the second checks that a mesh without volume is refused, and the last runs the reuse through a
 * MeshCollider in a simulated drop. Each refill comes after a different first fill or is compared
 * with one, so that leftover data would show.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using RoomBoxer.Engine.Physics;
using RoomBoxer.Engine.Rendering;
using Xunit;

namespace RoomBoxer.Engine.Tests.Physics;

public sealed class RefillableHullShapeTests
{
    /// <summary>A closed convex mesh: a box, or a wedge (the box with its top back edge pulled down to the bottom).</summary>
    private static Mesh Solid(string kind, Vector3 size, Vector3 offset, bool inward = false)
    {
        var box = Primitives.Box(size);
        var v = box.Vertices.Select(p => p + offset).ToArray();
        if (kind == "wedge")
        {
            for (int i = 0; i < v.Length; i++)
            {
                // The sign test reads the box's own vertices, which are centred on the origin; the
                // shifted copies in v may lie wholly on one side of zero.
                if (box.Vertices[i].Y > 0f && box.Vertices[i].Z > 0f)
                {
                    // The top back corners land on the bottom back ones, so the back face
                    // collapses into zero-area triangles that stay in the index list and reach the
                    // hull.
                    v[i].Y = offset.Y - size.Y / 2f;
                }
            }
        }
        var t = box.Triangles.ToArray();
        if (inward)
        {
            // Swapping two corners of a triangle reverses its winding: the normal flips inward
            // while the solid stays the same.
            for (int i = 0; i < t.Length; i += 3)
            {
                (t[i + 1], t[i + 2]) = (t[i + 2], t[i + 1]);
            }
        }
        var m = new Mesh(kind);
        m.Set(v, t);
        return m;
    }

    public static TheoryData<string, bool> Solids => new()
    {
        { "box", false },
        { "box", true },
        { "wedge", false },
    };

    [Theory]
    [MemberData(nameof(Solids))]
    public void RefilledHullHasTheMassCentreInertiaAndSupportOfAFreshHull(string kind, bool inward)
    {
        var shape = new RefillableHullShape(4);
        // a first, different fill must leave nothing behind
        var first = Solid("box", new Vector3(2f, 1f, 3f), new Vector3(-4f, 0f, 1f));
        Assert.True(shape.Refill(Points(first), first.Triangles));

        var mesh = Solid(kind, new Vector3(0.3f, 0.2f, 0.1f), new Vector3(1f, 2f, -0.5f), inward);
        Assert.True(shape.Refill(Points(mesh), mesh.Triangles));
        var outward = Solid(kind, new Vector3(0.3f, 0.2f, 0.1f), new Vector3(1f, 2f, -0.5f));
        // The reference is built from the outward mesh even in the inward case, so the refilled
        // hull must give the same positive mass and inertia whichever way its triangles wind.
        var reference = new ConvexHullShape(Triangles(outward));

        shape.CalculateMassInertia(out var I, out var com, out float mass);
        reference.CalculateMassInertia(out var refI, out var refCom, out float refMass);
        Assert.Equal(refMass, mass, refMass * 1e-3f);
        Assert.True(Vector3.Distance(refCom, com) < 1e-4f, $"{com} vs {refCom}");
        // One tolerance, taken from the diagonal, serves all six entries: the off-diagonal ones
        // can be close to zero, where a tolerance relative to the entry itself would leave no room
        // for rounding.
        float scale = MathF.Abs(refI.M11) + MathF.Abs(refI.M22) + MathF.Abs(refI.M33);
        foreach (var (a, b) in new[] { (I.M11, refI.M11), (I.M22, refI.M22), (I.M33, refI.M33), (I.M12, refI.M12), (I.M13, refI.M13), (I.M23, refI.M23) })
        {
            Assert.Equal(b, a, scale * 1e-3f);
        }
        foreach (var d in new[] { Vector3.UnitX, -Vector3.UnitY, new Vector3(1f, 1f, -1f), new Vector3(-0.2f, 0.7f, 0.4f) })
        {
            var dir = (JVector)d;
            shape.SupportMap(dir, out var s);
            reference.SupportMap(dir, out var r);
            // ties pick either corner: compare how far they reach
            Assert.Equal(JVector.Dot(r, dir), JVector.Dot(s, dir), 1e-4f);
        }
        shape.GetCenter(out var centre);
        // The bound is loose because the wedge's centre of mass is not at the offset: it lies
        // about 0.037 m away, a third of the way in from the thick sides.
        Assert.True(Vector3.Distance(centre, new Vector3(1f, 2f, -0.5f)) < 0.1f);
    }

    [Fact]
    public void AFlatMeshIsRefusedAndTheHullKept()
    {
        var shape = new RefillableHullShape(8);
        var box = Solid("box", Vector3.One, Vector3.Zero);
        Assert.True(shape.Refill(Points(box), box.Triangles));
        // Zero height leaves the mesh without volume, so no mass or inertia could be drawn from
        // it.
        var flat = Solid("box", new Vector3(1f, 0f, 1f), Vector3.Zero);
        Assert.False(shape.Refill(Points(flat), flat.Triangles));
        shape.CalculateMassInertia(out _, out _, out float mass);
        // The 1 m cube at unit density weighs 1, which shows that the refused refill left the
        // earlier hull in place.
        Assert.Equal(1f, mass, 1e-4f);
    }

    [Fact]
    public void AConvexMeshColliderGivenANewMeshReusesItsShapeAndRestsLikeAFreshOne()
    {
        var wedge = Solid("wedge", new Vector3(0.4f, 0.3f, 0.5f), new Vector3(0.05f, 0f, 0f));

        (float Height, Quaternion Rotation, float Inertia, RigidBodyShape Shape) Drop(bool refilled)
        {
            using var scene = PhysicsScenes.NewScene();
            PhysicsScenes.Floor(scene);
            var o = scene.CreateObject("Fragment");
            o.Transform.Position = new Vector3(0f, 1f, 0f);
            var rb = o.AddComponent(new Rigidbody { Mass = 3f, CenterOfMass = Vector3.Zero });
            var collider = o.AddComponent(new MeshCollider { Convex = true });
            RigidBodyShape? before = null;
            if (refilled)
            {
                var big = Solid("box", new Vector3(1f, 2f, 1f), Vector3.Zero);
                collider.SetMesh(big.Vertices, big.Triangles);
                // The first mesh has to be simulated for a while, so that the shape noted next is
                // one already in use.
                scene.RunSeconds(0.2f);
                before = collider.Shapes[0];
                // The mesh is swapped while the object is off, and pose and velocities are put
                // back first, so both runs start the same drop and differ only in the shape's
                // past.
                o.SetActive(false);
                o.Transform.SetPositionAndRotation(new Vector3(0f, 1f, 0f), Quaternion.Identity);
                rb.Velocity = Vector3.Zero;
                rb.AngularVelocity = Vector3.Zero;
            }
            collider.SetMesh(wedge.Vertices, wedge.Triangles);
            o.SetActive(true);
            scene.RunSeconds(2f);
            var shape = collider.Shapes[0];
            // In the fresh run there is no earlier shape, so the null test lets it pass.
            Assert.True(before is null || ReferenceEquals(before, shape), "the kept hull was not reused");
            return (o.Transform.Position.Y, o.Transform.Rotation, rb.InertiaPerKilogram.M11, shape);
        }

        var fresh = Drop(false);
        var reused = Drop(true);
        Assert.IsType<RefillableHullShape>(fresh.Shape);
        // the wedge's lowest point sits 0.15 m below its centre: it comes to rest on the floor, not in it
        Assert.InRange(fresh.Height, 0.13f, 0.16f);
        Assert.Equal(fresh.Height, reused.Height, 1e-3f);
        // A quaternion and its negative describe the same rotation, hence the absolute value.
        Assert.True(MathF.Abs(Quaternion.Dot(fresh.Rotation, reused.Rotation)) > 0.9999f);
        Assert.Equal(fresh.Inertia, reused.Inertia, fresh.Inertia * 1e-4f);
    }

    /// <summary>
    /// The vertex order is kept, since the mesh's triangle indices point into this array.
    /// </summary>
    private static JVector[] Points(Mesh m) => m.Vertices.Select(v => (JVector)v).ToArray();

    private static JTriangle[] Triangles(Mesh m)
    {
        var t = new JTriangle[m.Triangles.Length / 3];
        for (int i = 0; i < t.Length; i++)
        {
            t[i] = new JTriangle(m.Vertices[m.Triangles[3 * i]], m.Vertices[m.Triangles[3 * i + 1]], m.Vertices[m.Triangles[3 * i + 2]]);
        }
        return t;
    }
}
