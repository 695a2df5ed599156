/*
 * Checks how the engine's physics layer filters contacts, ties colliders to bodies, and repeats a
 * simulation exactly. A test that simulates builds its own scene with the PhysicsScenes helpers,
 * takes the PhysicsWorld from it, steps a fixed time and then asserts on positions, recorder
 * counts or the underlying Jitter bodies. Expected heights rest on the floor's top being at y = 0,
 * so a settled body's centre sits at its half height. Two private helpers carry work that cannot
 * sit in a test body: IgnoreAndDestroy keeps a strong reference off the caller's stack, and
 * RunPile turns a whole run into one number to compare.
 */
using System.Numerics;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Physics;
using static RoomBoxer.Engine.Tests.Physics.PhysicsScenes;

namespace RoomBoxer.Engine.Tests.Physics;

public class WorldTests
{
    [Fact]
    public void LayerMatrixAndIgnoredPairsLetBodiesFallThrough()
    {
        using var scene = NewScene();
        var world = scene.GetSystem<PhysicsWorld>();
        var floor = Floor(scene, layer: 0);
        var floorLog = floor.SceneObject.AddComponent<PhysicsRecorder>();
        // The rule is set as (8, 0) and read back below as (0, 8), so the order of the two layers
        // must not matter.
        world.IgnoreLayerCollision(8, 0);
        var ghost = Box(scene, new Vector3(-2f, 1f, 0f), new Vector3(0.5f), layer: 8, name: "Ghost");
        var ignored = Box(scene, new Vector3(2f, 1f, 0f), new Vector3(0.5f), name: "Ignored");
        world.IgnoreCollision(ignored.GetComponent<BoxCollider>()!, floor);
        var solid = Box(scene, new Vector3(0f, 1f, 0f), new Vector3(0.5f), name: "Solid");
        // In 1.5 s a free fall covers about 0.5 × 9.81 × 1.5² ≈ 11 units, so a body that passes
        // the floor is far below the -2 limit, while the solid one rests at half its 0.5 height.
        scene.RunSeconds(1.5f);
        Assert.True(world.GetIgnoreLayerCollision(0, 8));
        Assert.False(world.GetIgnoreLayerCollision(0, 0));
        Assert.True(ghost.Position.Y < -2f);
        Assert.True(ignored.Position.Y < -2f);
        Assert.InRange(solid.Position.Y, 0.2f, 0.3f);
        // Three boxes reach the floor but only the solid one may report a contact; a second begin
        // would mean that a filtered pair still raised events.
        Assert.Equal(1, floorLog.Begins);
    }

    [Fact]
    public void AnIgnoredPairLastsThroughADisableButDoesNotKeepADestroyedColliderAlive()
    {
        using var scene = NewScene();
        var world = scene.GetSystem<PhysicsWorld>();
        var floor = Floor(scene);
        // The collider is made and destroyed in another method so that no local here refers to it
        // when the collection runs.
        var gone = IgnoreAndDestroy(scene, world, floor);
        scene.Step(1f / 90f);
        // An object with a finalizer outlives the first collection, so finalizers are waited for
        // and a second pass frees what they released.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        // ragdolls ignore pairs among their parts; every enemy that died used to stay in memory through them
        Assert.False(gone.TryGetTarget(out _), "the destroyed collider is still held");

        var kept = Box(scene, new Vector3(0f, 2f, 0f)).GetComponent<BoxCollider>()!;
        world.IgnoreCollision(kept, floor);
        // Switching the collider off and on takes it out of the simulation and back, and the
        // ignored pair has to survive that round trip.
        kept.Enabled = false;
        kept.Enabled = true;
        Assert.True(world.GetIgnoreCollision(kept, floor));
    }

    /// <summary>
    /// Inlining would move the collider local into the calling test's frame, where it could stay
    /// reachable during the collection and fail the test for the wrong reason.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference<BoxCollider> IgnoreAndDestroy(Scene scene, PhysicsWorld world, BoxCollider floor)
    {
        var collider = Box(scene, new Vector3(0f, 1f, 0f)).GetComponent<BoxCollider>()!;
        world.IgnoreCollision(collider, floor);
        // One step with the pair ignored lets the simulation take up the collider before it is
        // destroyed, so the leak check covers a collider that was really in use.
        scene.Step(1f / 90f);
        scene.Destroy(collider.SceneObject);
        return new WeakReference<BoxCollider>(collider);
    }

    [Fact]
    public void ChangingALayerStopsATouchingPair()
    {
        using var scene = NewScene();
        var world = scene.GetSystem<PhysicsWorld>();
        var floor = Floor(scene);
        var floorLog = floor.SceneObject.AddComponent<PhysicsRecorder>();
        // The rule exists from the start but does not concern the box yet; it only starts to apply
        // when the box moves to layer 9, after it has come to rest.
        world.IgnoreLayerCollision(9, 0);
        var box = Box(scene, new Vector3(0f, 0.3f, 0f), new Vector3(0.5f));
        scene.RunSeconds(1f);
        box.SceneObject.Layer = 9;
        scene.RunSeconds(1f);
        // The box was already touching, so the layer change must end the existing contact as well
        // as prevent new ones. One second of fall is about 4.9 units, well past the -1 limit.
        Assert.Equal(1, floorLog.Ends);
        Assert.True(box.Position.Y < -1f);
    }

    [Fact]
    public void ChildCollidersFormOneCompoundBody()
    {
        using var scene = NewScene();
        Floor(scene);
        var root = scene.CreateObject("Dumbbell");
        root.Transform.Position = new Vector3(0f, 2f, 0f);
        var left = scene.CreateObject("Left", root.Transform);
        left.Transform.LocalPosition = new Vector3(-1f, 0f, 0f);
        var l = left.AddComponent<SphereCollider>();
        l.Radius = 0.3f;
        var right = scene.CreateObject("Right", root.Transform);
        right.Transform.LocalPosition = new Vector3(1f, 0f, 0f);
        var r = right.AddComponent<SphereCollider>();
        r.Radius = 0.3f;
        // The body is added after its child colliders, so it has to find and adopt those already
        // below it; the two Same checks run before any step and show that this happens at once.
        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = 4f;
        Assert.Same(rb, l.AttachedRigidbody);
        Assert.Same(rb, r.AttachedRigidbody);
        // Equal spheres at x = -1 and x = 1 balance at the root's origin.
        Assert.True(rb.CenterOfMass.Length() < 1e-4f);
        scene.RunSeconds(2f);
        Assert.InRange(rb.Position.Y, 0.27f, 0.31f);
        Assert.InRange(right.Transform.Position.Y, 0.27f, 0.31f);
        Assert.Equal(2f, Vector3.Distance(left.Transform.Position, right.Transform.Position), 3);

        // moving a child collider within the body reshapes it
        left.Transform.LocalPosition = new Vector3(-2f, 0f, 0f);
        scene.Step(Step);
        // With the spheres at x = -2 and x = 1 the centre is (-2 + 1) / 2 = -0.5.
        Assert.InRange(rb.CenterOfMass.X, -0.51f, -0.49f);
        // The far points on either side are the outer edges of the spheres, 3 + 2 × 0.3 = 3.6
        // apart; taking off both radii leaves the 3 between the centres, wherever the body itself
        // stands.
        Assert.Equal(3f, rb.ClosestPointOnBounds(new Vector3(10f, 0.3f, 0f)).X - rb.ClosestPointOnBounds(new Vector3(-10f, 0.3f, 0f)).X - 0.6f, 2);

        rb.Enabled = false;
        Assert.Null(l.AttachedRigidbody);
    }

    // near the room, and far below it, where a body that fell out of the world ends up
    public static TheoryData<Vector3> TumblerStarts => new() { new Vector3(1f, 1.5f, -2f), new Vector3(3f, -3000f, 9f) };

    [Theory]
    [MemberData(nameof(TumblerStarts))]
    public void ATumblingBodyKeepsItsChildShapesUntilOneTurnsWithinIt(Vector3 start)
    {
        using var scene = NewScene();
        // Without gravity the body spins in place, so the second start stays near y = -3000, where
        // neighbouring floats are about 0.00024 apart and round-off in world poses is much coarser
        // than near the room.
        scene.GetSystem<PhysicsWorld>().Gravity = Vector3.Zero;
        var body = Sphere(scene, start, name: "Tumbler");
        var boxes = new List<BoxCollider>();
        for (int i = 0; i < 9; i++)
        {
            var child = scene.CreateObject($"Area {i}", body.Transform);
            // Remainder and integer division lay the nine boxes on a 3 × 3 grid: i = 4 gives x = 0
            // and y = 0.3, i = 8 gives x = 0.1 and y = 0.6.
            child.Transform.LocalPosition = new Vector3(0.1f * (i % 3 - 1), 0.3f * (i / 3), 0.1f);
            child.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.4f * i, 0.2f, 0.1f * i);
            boxes.Add(child.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(0.1f) }));
        }
        body.AngularVelocity = new Vector3(3f, 7f, 5f);
        scene.Step(Step);
        // ToList keeps the shape references as they are now; a lazy query would read the current
        // shapes again and the comparison below would always match.
        var shapes = boxes.Select(b => b.Shapes[0]).ToList();
        // round-off in the composed rotations is no turn: the shapes stay as they were built
        scene.RunSeconds(5f);
        Assert.Equal(shapes, boxes.Select(b => b.Shapes[0]));

        // A turn of 0.01 radians, a little over half a degree, is small but real, so whatever
        // tolerance absorbs round-off must stay below it.
        boxes[4].Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.01f);
        scene.Step(Step);
        Assert.NotSame(shapes[4], boxes[4].Shapes[0]);
    }

    [Fact]
    public void ABodyLeavingWithItsObjectTakesItsCollidersAlongWhileOneSwitchedOffAloneLeavesThemStatic()
    {
        using var scene = NewScene();
        var world = scene.GetSystem<PhysicsWorld>();
        Floor(scene);
        var box = Box(scene, new Vector3(0f, 0.25f, 0f), new Vector3(0.5f));
        scene.RunSeconds(0.5f);
        // Two baselines are taken because a body can remain in the Jitter world without shapes:
        // one counts bodies, the other only those that still have a shape.
        int bodies = world.JitterWorld.RigidBodies.Count;
        int shaped = world.JitterWorld.RigidBodies.Count(b => b.Shapes.Count > 0);
        var collider = box.GetComponent<BoxCollider>()!;

        // switched off or destroyed with its object, the collider leaves with its body
        box.SceneObject.SetActive(false);
        // (its simulation body is kept, shapeless, for the next switch-on)
        Assert.Equal(shaped - 1, world.JitterWorld.RigidBodies.Count(b => b.Shapes.Count > 0));
        Assert.Null(collider.StaticBody);
        box.SceneObject.SetActive(true);
        scene.RunSeconds(0.5f);
        Assert.Same(box, collider.AttachedRigidbody);
        Assert.InRange(box.Position.Y, 0.2f, 0.3f);

        // the body alone switched off: its collider stays in the world as a static one
        box.Enabled = false;
        Assert.NotNull(collider.StaticBody);
        // The full name is needed because a bare Physics here would mean this test's own
        // namespace. The ray meets the box's top at about y = 0.5 before it could reach the floor.
        Assert.True(RoomBoxer.Engine.Physics.Physics.Raycast(new Vector3(0f, 2f, 0f), -Vector3.UnitY, out var hit, 5f));
        Assert.Same(collider, hit.Collider);
        box.Enabled = true;

        // Immediate destruction lets the counts be checked without a step in between. Unlike
        // switching off, it removes the simulation body itself.
        scene.DestroyImmediate(box.SceneObject);
        Assert.Equal(bodies - 1, world.JitterWorld.RigidBodies.Count);
        Assert.Null(collider.StaticBody);
    }

    [Fact]
    public void ReparentedColliderJoinsItsNewBody()
    {
        using var scene = NewScene();
        scene.GetSystem<PhysicsWorld>().Gravity = Vector3.Zero;
        var carrier = Sphere(scene, Vector3.Zero, name: "Carrier");
        var loose = scene.CreateObject("Loose");
        loose.Transform.Position = new Vector3(3f, 0f, 0f);
        var box = loose.AddComponent<BoxCollider>();
        scene.Step(Step);
        // No rigidbody sits on the object or above it, so the collider belongs to none until it is
        // reparented.
        Assert.Null(box.AttachedRigidbody);
        loose.Transform.SetParent(carrier.Transform);
        carrier.Velocity = new Vector3(0f, 1f, 0f);
        scene.RunSeconds(1f);
        Assert.Same(carrier, box.AttachedRigidbody);
        // The collider started at y = 0 and the carrier moves up at 1 unit per second for one
        // second, so bounds near 1 show that the shape travels with its new body.
        Assert.InRange(box.Bounds.Center.Y, 0.9f, 1.1f);
    }

    [Fact]
    public void BoxRestsOnATriangleMeshFloorAndRaysHitIt()
    {
        using var scene = NewScene();
        var ground = scene.CreateObject("Ground").AddComponent<MeshCollider>();
        // Both triangles are wound so that the cross product of their edges points up, towards the
        // falling box and the ray; they share the diagonal from corner 0 to corner 2.
        ground.SetMesh(
            new[] { new Vector3(-5f, 0f, -5f), new Vector3(-5f, 0f, 5f), new Vector3(5f, 0f, 5f), new Vector3(5f, 0f, -5f) },
            new[] { 0, 1, 2, 0, 2, 3 });
        var box = Box(scene, new Vector3(0.5f, 1f, 0.3f), new Vector3(0.4f));
        scene.RunSeconds(2f);
        Assert.InRange(box.Position.Y, 0.18f, 0.21f);
        // The ray goes down at x = -2, z = 1, clear of the box, and starts 3 above the mesh plane.
        Assert.True(scene.GetSystem<PhysicsWorld>().Raycast(new Vector3(-2f, 3f, 1f), -Vector3.UnitY, out var hit));
        Assert.Same(ground, hit.Collider);
        Assert.Equal(3f, hit.Distance, 3);
    }

    [Fact]
    public void SameFramesGiveBitIdenticalPoses()
    {
        Assert.Equal(RunPile(7), RunPile(7));
    }

    [Fact]
    public void ReservingRoomUpFrontChangesNoPose()
    {
        // a scene that knows its pool reserves for it at its build; the pile then never grows the book-keeping
        Assert.Equal(RunPile(7), RunPile(7, reserve: 400));
        using var scene = NewScene();
        var world = scene.GetSystem<PhysicsWorld>();
        // The smaller second request must not shrink the reservation, so 100 remains; zero is
        // accepted, as RunPile's default shows, and a negative count throws.
        world.Reserve(100);
        world.Reserve(10);
        Assert.Equal(100, world.ReservedBodies);
        Assert.Throws<ArgumentOutOfRangeException>(() => world.Reserve(-1));
    }

    /// <summary>
    /// Drops thirty boxes and spheres in a fresh scene, steps 240 frames and folds the final poses
    /// into one value. The seed fixes the start positions, so two runs with the same seed can
    /// differ only through the simulation or the reservation.
    /// </summary>
    private static ulong RunPile(int seed, int reserve = 0)
    {
        using var scene = NewScene();
        scene.GetSystem<PhysicsWorld>().Reserve(reserve);
        Floor(scene);
        var random = new System.Random(seed);
        var bodies = new List<Rigidbody>();
        for (int i = 0; i < 30; i++)
        {
            var p = new Vector3((float)random.NextDouble() * 2f - 1f, 0.5f + i * 0.4f, (float)random.NextDouble() * 2f - 1f);
            bodies.Add(i % 2 == 0 ? Box(scene, p, new Vector3(0.3f)) : Sphere(scene, p, 0.2f));
        }
        for (int f = 0; f < 240; f++)
        {
            // The blast on the fourth body, a sphere, comes at a fixed frame, so impulses are
            // covered by the comparison as well as falling and stacking.
            if (f == 60)
            {
                bodies[3].AddExplosionForce(50f, Vector3.Zero, 5f, 1f, ForceMode.Impulse);
            }
            scene.Step(Step);
        }
        ulong hash = 1469598103934665603UL;
        foreach (var rb in bodies)
        {
            var p = rb.Transform.Position;
            var q = rb.Transform.Rotation;
            foreach (float v in new[] { p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W })
            {
                // Raw bits are hashed, not rounded values, so a difference in the last bit changes
                // the input, and the multiplication makes the order of the values count.
                hash = (hash ^ BitConverter.SingleToUInt32Bits(v)) * 1099511628211UL;
            }
        }
        return hash;
    }

    [Fact]
    public void SlowMotionShortensTheStep()
    {
        using var scene = NewScene(0.02f);
        var rb = Sphere(scene, new Vector3(0f, 10f, 0f));
        scene.Time.TimeScale = 0.25f;
        // A 0.02 frame scaled by 0.25 advances 0.005, exactly one fixed step, so the fall stays
        // evenly stepped in slow motion. The expected speed is 9.81 × 0.25 ≈ 2.45 downwards.
        scene.Time.FixedDeltaTime = 0.005f;
        scene.RunSeconds(1f, 0.02f);
        // a quarter second of fall in one second of real time
        Assert.InRange(rb.Velocity.Y, -9.81f * 0.25f - 0.1f, -9.81f * 0.25f + 0.15f);
    }

    [Fact]
    public void TheReservationFindsEveryJitterMemberItSizes()
    {
        // the library has no capacity settings: a Jitter2 upgrade that renames one of them would silently let the
        // scene's peaks allocate again
        Assert.True(JitterReserve.Complete);
    }
}
