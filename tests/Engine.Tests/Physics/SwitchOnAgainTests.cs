using System.Numerics;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Physics;
using static RoomBoxer.Engine.Tests.Physics.PhysicsScenes;

namespace RoomBoxer.Engine.Tests.Physics;

/// <summary>A body or collider switched off and on again (a pooled shot) keeps its simulation body and shapes: it must behave as a new one.</summary>
public class SwitchOnAgainTests
{
    private const int Solid = 3;
    private const int Ghost = 4;

    [Theory]
    [InlineData(Solid, true)]
    [InlineData(Ghost, false)]
    public void AReusedBodyFallsFromRestAndCollidesByItsLayer(int layer, bool restsOnTheFloor)
    {
        using var scene = NewScene();
        scene.GetSystem<PhysicsWorld>().IgnoreLayerCollision(Ghost, 0);
        Floor(scene);
        var box = Box(scene, new Vector3(0f, 0.5f, 0f), size: new Vector3(0.5f, 0.5f, 0.5f));
        scene.RunSeconds(0.5f);
        box.Velocity = new Vector3(4f, 6f, 0f);

        // handed back to its pool and taken again, as a shot is
        box.SceneObject.Recycler = _ => { };
        scene.Destroy(box.SceneObject);
        scene.Run(2);
        box.SceneObject.Layer = layer;
        scene.Reuse(box.SceneObject, new Vector3(2f, 2f, 0f), Quaternion.Identity);
        Assert.Equal(Vector3.Zero, box.Velocity);
        scene.RunSeconds(1.5f);

        // dynamic again: it fell from 2 m, straight down, and the floor caught it only on a layer that meets the floor
        Assert.Equal(2f, box.Transform.Position.X, 2);
        if (restsOnTheFloor)
        {
            Assert.Equal(0.25f, box.Transform.Position.Y, 1);
        }
        else
        {
            Assert.True(box.Transform.Position.Y < -1f, $"y = {box.Transform.Position.Y}");
        }
    }

    [Fact]
    public void ABodySwitchedOnAgainHasTheMassAndKindSetWhileItWasOff()
    {
        using var scene = NewScene();
        var ball = Sphere(scene, new Vector3(0f, 5f, 0f), radius: 0.2f);
        ball.UseGravity = false;
        scene.Run(2);
        ball.SceneObject.SetActive(false);
        ball.Mass = 4f;
        ball.SceneObject.SetActive(true);
        ball.AddForce(new Vector3(8f, 0f, 0f), ForceMode.Impulse);
        scene.Run(1);
        Assert.Equal(2f, ball.Velocity.X, 3);

        ball.SceneObject.SetActive(false);
        ball.IsKinematic = true;
        ball.SceneObject.SetActive(true);
        ball.AddForce(new Vector3(8f, 0f, 0f), ForceMode.Impulse);
        var before = ball.Transform.Position;
        scene.Run(5);
        Assert.Equal(before, ball.Transform.Position);
    }

    [Fact]
    public void AKinematicBodyTurnedDynamicMeetsTheFloorItStandsOnEveryTime()
    {
        using var scene = NewScene();
        Floor(scene);
        var box = Box(scene, new Vector3(0f, 0.25f, 0f), size: new Vector3(0.5f, 0.5f, 0.5f));
        box.IsKinematic = true;
        var seen = box.SceneObject.AddComponent<PhysicsRecorder>();
        scene.Run(3);
        Assert.Equal(0, seen.Begins);

        // as a ragdoll's parts are let go: the same shapes, paired afresh with what they already overlap
        for (int round = 1; round <= 2; round++)
        {
            box.IsKinematic = false;
            scene.RunSeconds(0.5f);
            Assert.Equal(round, seen.Begins);
            Assert.Equal(0.25f, box.Transform.Position.Y, 1);
            box.IsKinematic = true;
            scene.Run(2);
            Assert.Equal(round, seen.Ends);
        }
    }

    [Fact]
    public void ATriggerResizedWhileOffOverlapsWithItsNewSize()
    {
        using var scene = NewScene();
        var target = Box(scene, new Vector3(1.5f, 0f, 0f), size: new Vector3(0.2f, 0.2f, 0.2f));
        target.UseGravity = false;
        var probe = scene.CreateObject("Probe");
        probe.AddComponent(new Rigidbody { UseGravity = false });
        var zone = probe.AddComponent(new SphereCollider { Radius = 0.5f, IsTrigger = true });
        var seen = probe.AddComponent<PhysicsRecorder>();
        scene.Run(3);
        Assert.Equal(0, seen.Enters);

        probe.SetActive(false);
        zone.Radius = 2f;
        probe.SetActive(true);
        scene.Run(3);
        Assert.Equal(1, seen.Enters);

        // and back to the first size: the shapes of the first use fit again, and no longer reach the box
        probe.SetActive(false);
        zone.Radius = 0.5f;
        probe.SetActive(true);
        scene.Run(3);
        Assert.Equal(1, seen.Exits);
        Assert.Equal(1, seen.Enters);
    }

    [Fact]
    public void ADestroyedSwitchedOffBodyLeavesNothingInTheSimulation()
    {
        using var scene = NewScene();
        var world = scene.GetSystem<PhysicsWorld>();
        // the world keeps a static simulation body for the next static collider once one has gone (the box's collider
        // stands static for the moment before its body joins): a first box leaves that one behind
        var first = Box(scene, Vector3.Zero);
        scene.Run(1);
        scene.Destroy(first.SceneObject);
        scene.Run(1);
        int empty = world.JitterWorld.RigidBodies.Count;
        var box = Box(scene, Vector3.Zero);
        scene.Run(1);
        box.SceneObject.SetActive(false);
        scene.Run(1);
        Assert.Equal(empty + 1, world.JitterWorld.RigidBodies.Count);
        scene.Destroy(box.SceneObject);
        scene.Run(1);
        Assert.Equal(empty, world.JitterWorld.RigidBodies.Count);
    }

    [Theory]
    [InlineData(Solid, true)]
    [InlineData(Ghost, false)]
    public void ASolidColliderOnAKinematicBodySwitchedOffAndOnLetsThingsThroughThenCollidesByItsLayer(int layerWhenBack, bool catchesTheBall)
    {
        // the player's head: a solid collider on a kinematic body, switched off while the guard is up
        using var scene = NewScene();
        var world = scene.GetSystem<PhysicsWorld>();
        world.IgnoreLayerCollision(Ghost, Solid);
        var shelf = scene.CreateObject("Shelf");
        shelf.Layer = Solid;
        var plate = shelf.AddComponent(new BoxCollider { Size = new Vector3(2f, 0.2f, 2f) });
        shelf.AddComponent(new Rigidbody { IsKinematic = true, UseGravity = false });
        var ball = Box(scene, new Vector3(0f, 0.6f, 0f), size: new Vector3(0.3f, 0.3f, 0.3f), layer: Solid);
        var touches = ball.SceneObject.AddComponent<PhysicsRecorder>();
        scene.RunSeconds(0.5f);
        Assert.Equal(0.25f, ball.Transform.Position.Y, 1);
        Assert.Equal(1, touches.Begins);

        // off: rays and the resting ball pass through it, and the touch ends
        plate.Enabled = false;
        Assert.False(world.Raycast(new Vector3(1f, 1f, 0.5f), -Vector3.UnitY, out _, 2f));
        scene.RunSeconds(0.5f);
        Assert.True(ball.Transform.Position.Y < -0.3f, $"y = {ball.Transform.Position.Y}");
        Assert.Equal(1, touches.Ends);

        // on again above the ball's new place, perhaps on a layer the ball passes through
        ball.Transform.Position = new Vector3(0f, 0.6f, 0f);
        ball.Velocity = Vector3.Zero;
        shelf.Layer = layerWhenBack;
        plate.Enabled = true;
        scene.RunSeconds(0.5f);
        Assert.True(catchesTheBall == ball.Transform.Position.Y > 0f, $"y = {ball.Transform.Position.Y}");
        Assert.Equal(catchesTheBall ? 2 : 1, touches.Begins);
        // solid again, not a trigger
        Assert.Equal(0, touches.Enters);
        // rays go by their mask, not the layer matrix: they find it on either layer
        Assert.True(world.Raycast(new Vector3(1f, 1f, 0.5f), -Vector3.UnitY, out var hit, 2f, ~0));
        Assert.Same(plate, hit.Collider);
    }

    [Fact]
    public void ADynamicBodyWithASolidColliderSwitchedOffLosesItsWeight()
    {
        using var scene = NewScene();
        var o = scene.CreateObject("Dumbbell");
        o.AddComponent(new SphereCollider { Radius = 0.2f });
        var weight = scene.CreateObject("Weight", o.Transform);
        weight.Transform.LocalPosition = new Vector3(1f, 0f, 0f);
        var end = weight.AddComponent(new SphereCollider { Radius = 0.2f });
        var rb = o.AddComponent(new Rigidbody { UseGravity = false });
        scene.Run(1);
        Assert.Equal(0.5f, rb.WorldCenterOfMass.X, 3);
        end.Enabled = false;
        scene.Run(1);
        Assert.Equal(0f, rb.WorldCenterOfMass.X, 3);
        // kinematic while it is off, then dynamic again: the weight it had is not counted from its parked shapes
        rb.IsKinematic = true;
        end.Enabled = true;
        end.Enabled = false;
        rb.IsKinematic = false;
        scene.Run(1);
        Assert.Equal(0f, rb.WorldCenterOfMass.X, 3);
        end.Enabled = true;
        scene.Run(1);
        Assert.Equal(0.5f, rb.WorldCenterOfMass.X, 3);
    }

    [Fact]
    public void AJointedPairSwitchedOffAndOnIsHeldTogetherAgainOnTheBodiesItHad()
    {
        // a pooled ragdoll's limbs: their joints' constraints go with the switch-off and come back with the switch-on
        using var scene = NewScene();
        var world = scene.GetSystem<PhysicsWorld>();
        Floor(scene);
        var root = scene.CreateObject("Pooled");
        var baseBody = Box(scene, new Vector3(0f, 2f, 0f), name: "Base");
        var attached = Box(scene, new Vector3(1f, 2f, 0f), new Vector3(0.5f), name: "Attached");
        baseBody.Transform.SetParent(root.Transform, true);
        attached.Transform.SetParent(root.Transform, true);
        attached.SceneObject.AddComponent<FixedJoint>().ConnectedBody = baseBody;
        scene.RunSeconds(1f);
        var kept = (baseBody.JBody, attached.JBody);
        int bodies = world.JitterWorld.RigidBodies.Count;

        root.SetActive(false);
        scene.Run(2);
        root.Transform.Position = new Vector3(3f, 1f, 0f);
        root.SetActive(true);
        Assert.Same(kept.Item1, baseBody.JBody);
        Assert.Same(kept.Item2, attached.JBody);
        Assert.Equal(bodies, world.JitterWorld.RigidBodies.Count);
        attached.AddForce(new Vector3(0f, 0f, 20f), ForceMode.Impulse);
        scene.RunSeconds(2f);
        var offset = Vector3.Transform(attached.Position - baseBody.Position, Quaternion.Inverse(baseBody.Rotation));
        Assert.True(Vector3.Distance(offset, Vector3.UnitX) < 0.03f, $"offset {offset}");
        Assert.True(attached.Position.Z > 0.1f, "the kick moved the pair");
    }

    [Fact]
    public void AStaticColliderSwitchedOffAndOnHoldsABoxAgainOnAKeptSimulationBody()
    {
        using var scene = NewScene();
        var world = scene.GetSystem<PhysicsWorld>();
        var floor = Floor(scene);
        var box = Box(scene, new Vector3(0f, 0.5f, 0f), size: new Vector3(0.5f, 0.5f, 0.5f));
        scene.RunSeconds(0.5f);
        floor.Enabled = false;
        scene.RunSeconds(0.5f);
        Assert.True(box.Transform.Position.Y < -0.3f, $"y = {box.Transform.Position.Y}");
        int bodies = world.JitterWorld.RigidBodies.Count;

        box.Transform.Position = new Vector3(0f, 0.5f, 0f);
        box.Velocity = Vector3.Zero;
        floor.Enabled = true;
        Assert.Equal(bodies, world.JitterWorld.RigidBodies.Count);
        scene.RunSeconds(1f);
        Assert.Equal(0.25f, box.Transform.Position.Y, 1);
        Assert.True(world.Raycast(new Vector3(3f, 1f, 3f), -Vector3.UnitY, out var hit, 2f));
        Assert.Same(floor, hit.Collider);
    }

    [Fact]
    public void ASolidColliderSwitchedOnAgainGetsItsShapesBackWithIdsNewerThanAnyMadeBefore()
    {
        // a solid shape's id orders its contacts: a kept one must order as a new one would, after everything older
        using var scene = NewScene();
        Floor(scene);
        var box = Box(scene, new Vector3(0f, 0.5f, 0f), size: new Vector3(0.5f, 0.5f, 0.5f));
        var collider = box.GetComponent<BoxCollider>()!;
        // placed off the centre of mass: the shape is a placed wrapper around the box, two ids to draw
        box.CenterOfMass = new Vector3(0f, -0.1f, 0f);
        scene.Run(2);
        var first = collider.Shapes[0];
        box.SceneObject.SetActive(false);
        scene.Run(1);
        var later = Sphere(scene, new Vector3(3f, 0.5f, 0f)).GetComponent<SphereCollider>()!;
        scene.Run(1);
        box.SceneObject.SetActive(true);
        scene.Run(1);
        Assert.Same(first, collider.Shapes[0]);
        Assert.True(collider.Shapes[0].ShapeId > later.Shapes[0].ShapeId);
        var inner = ((Jitter2.Collision.Shapes.TransformedShape)collider.Shapes[0]).OriginalShape;
        Assert.Equal(collider.Shapes[0].ShapeId - 1, inner.ShapeId);
        scene.RunSeconds(1f);
        Assert.Equal(0.25f, box.Transform.Position.Y, 1);
    }
}
