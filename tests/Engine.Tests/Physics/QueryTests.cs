/*
 * Checks ray, sweep and overlap queries against one row of three colliders along +Z: a box, a
 * sphere on layer 3 and a trigger capsule. Row builds that scene afresh for each test and hands
 * back the colliders, so results are compared by reference. With centres at z = 5, 8 and 11 and a
 * half depth of 0.5, the near faces lie at 4.5, 7.5 and 10.5, and the expected distances follow
 * from these. The alias Query is needed because the plain name Physics would resolve to the
 * enclosing test namespace.
 */
using Query = RoomBoxer.Engine.Physics.Physics;
using System.Numerics;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Physics;
using static RoomBoxer.Engine.Tests.Physics.PhysicsScenes;

namespace RoomBoxer.Engine.Tests.Physics;

public class QueryTests
{
    private static Scene Row(out BoxCollider box, out SphereCollider sphere, out CapsuleCollider capsule)
    {
        var scene = NewScene();
        var a = scene.CreateObject("Box");
        a.Transform.Position = new Vector3(0f, 0f, 5f);
        box = a.AddComponent<BoxCollider>();
        var b = scene.CreateObject("Sphere");
        b.Transform.Position = new Vector3(0f, 0f, 8f);
        b.Layer = 3;
        sphere = b.AddComponent<SphereCollider>();
        var c = scene.CreateObject("Capsule");
        c.Transform.Position = new Vector3(0f, 0f, 11f);
        capsule = c.AddComponent<CapsuleCollider>();
        capsule.IsTrigger = true;
        return scene;
    }

    [Fact]
    public void RaycastFindsTheClosestHitWithPointNormalAndDistance()
    {
        using var scene = Row(out var box, out _, out _);
        // The direction has length 3, yet the distance below is 4.5: distances are in metres, not
        // multiples of the given vector.
        Assert.True(Query.Raycast(Vector3.Zero, new Vector3(0f, 0f, 3f), out var hit));
        Assert.Same(box, hit.Collider);
        Assert.Equal(4.5f, hit.Distance, 3);
        Assert.Equal(4.5f, hit.Point.Z, 3);
        Assert.True(hit.Normal.Z < -0.99f);
        // The box object has a collider only, so the hit has no body to report.
        Assert.Null(hit.Rigidbody);
        Assert.Same(box.Transform, hit.Transform);
        // A 4 m ray stops short of the face at 4.5 m; the next one points away from the row.
        Assert.False(Query.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 4f));
        Assert.False(Query.Raycast(Vector3.Zero, -Vector3.UnitZ, out _));
        // a computed length that dips below zero finds nothing instead of failing; NaN is an error
        Assert.False(Query.Raycast(Vector3.Zero, Vector3.UnitZ, out _, -0.0001f));
        Assert.Throws<ArgumentOutOfRangeException>(() => Query.Raycast(Vector3.Zero, Vector3.UnitZ, out _, float.NaN));
        Assert.Throws<ArgumentException>(() => Query.Raycast(new Vector3(float.NaN), Vector3.UnitZ, out _));
        // The point is clamped to the bounds axis by axis: y goes from 3 to 0.5, z from 0 to 4.5,
        // and x stays 0.
        Assert.Equal(new Vector3(0f, 0.5f, 4.5f), box.ClosestPointOnBounds(new Vector3(0f, 3f, 0f)));
    }

    [Fact]
    public void RaycastAllIsSortedAndMasksAndTriggerOptionFilter()
    {
        using var scene = Row(out var box, out var sphere, out var capsule);
        var all = Query.RaycastAll(Vector3.Zero, Vector3.UnitZ);
        Assert.Equal(new Collider[] { box, sphere, capsule }, all.Select(h => h.Collider!).ToArray());
        Assert.Equal(new[] { 4.5f, 7.5f, 10.5f }, all.Select(h => MathF.Round(h.Distance, 2)).ToArray());

        var noTriggers = Query.RaycastAll(Vector3.Zero, Vector3.UnitZ, queryTriggers: QueryTriggerInteraction.Ignore);
        Assert.Equal(2, noTriggers.Length);
        var layer3Only = Query.RaycastAll(Vector3.Zero, Vector3.UnitZ, layerMask: 1 << 3);
        Assert.Same(sphere, Assert.Single(layer3Only).Collider);
        // ~1 clears only bit 0, so the ray passes the box on layer 0 and reaches the sphere on
        // layer 3.
        Assert.True(Query.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, layerMask: ~1));
        Assert.Same(sphere, hit.Collider);
    }

    [Fact]
    public void SphereCastAndOverlapsFindShapes()
    {
        using var scene = Row(out var box, out var sphere, out _);
        Assert.True(Query.SphereCast(new Vector3(0f, 0.4f, 0f), 0.5f, Vector3.UnitZ, out var hit));
        Assert.Same(box, hit.Collider);
        // The distance is that of the swept centre, which stops one radius before the face: 4.5 -
        // 0.5 = 4. At y = 0.4 it still meets the flat face, not the edge at 0.5.
        Assert.Equal(4f, hit.Distance, 2);
        Assert.True(hit.Normal.Z < -0.99f);

        // The sphere's surface is 0.5 m from z = 7, so radius 0.6 reaches it and 0.4 does not; the
        // box's far face at 5.5 is beyond both.
        Assert.Equal(new Collider[] { sphere }, Query.OverlapSphere(new Vector3(0f, 0f, 7f), 0.6f));
        Assert.Empty(Query.OverlapSphere(new Vector3(0f, 0f, 7f), 0.4f));
        Assert.True(Query.CheckSphere(new Vector3(0.9f, 0f, 5f), 0.5f));
        Assert.False(Query.CheckSphere(new Vector3(0.9f, 0f, 5f), 0.5f, layerMask: 1 << 3));
        // a box turned 45° about y reaches the unit box 5 m ahead; unturned it does not
        var turned = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4f);
        var centre = new Vector3(1.15f, 0f, 5f);
        // Unturned, the near side is at x = 1.15 - 0.5 = 0.65, past the box's side at 0.5; turned,
        // a corner edge reaches 1.15 - 0.707 = 0.443.
        Assert.Empty(Query.OverlapBox(centre, new Vector3(0.5f), Quaternion.Identity));
        Assert.Equal(new Collider[] { box }, Query.OverlapBox(centre, new Vector3(0.5f), turned));
    }

    [Fact]
    public void StaticColliderFollowsItsTransformAtTheNextStep()
    {
        using var scene = Row(out var box, out _, out _);
        box.Transform.Position = new Vector3(0f, 0f, 2f);
        // The moved transform has to be carried into the simulation by a step before the queries
        // below can rely on it.
        scene.Step(Step);
        Assert.True(Query.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal(1.5f, hit.Distance, 3);
        Assert.Equal(2f, box.Bounds.Center.Z, 3);
        Assert.Equal(new Vector3(0f, 0f, 1.5f), box.ClosestPoint(Vector3.Zero));
    }
}
