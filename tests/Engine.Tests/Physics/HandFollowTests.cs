/*
 * Moves a gauntlet after a kinematic controller with two separate mechanisms: Follower sets its
 * velocity before each physics step, and the joint's slerp drive turns it. The test first lets the
 * scene settle, then checks in order a small jump, a turn and a punch into a box, each phase
 * starting from the pose the previous one left.
 */
using System.Numerics;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Physics;
using static RoomBoxer.Engine.Tests.Physics.PhysicsScenes;

namespace RoomBoxer.Engine.Tests.Physics;

/// <summary>The way the physics hands use the engine: a velocity-driven gauntlet turned by a stiff slerp drive towards a tracked, kinematic controller.</summary>
public class HandFollowTests
{
    private sealed class Follower : Component
    {
        public Transform Target = null!;
        public Rigidbody Body = null!;
        public float ImpulseSeen;

        protected internal override void OnPhysicsStep()
        {
            // Adding gap / h minus the current velocity leaves exactly the velocity that closes
            // the gap in one step: 0.02 m at 90 steps a second gives 1.8 m/s. Drag is zeroed
            // because it would eat part of that speed, and VelocityChange makes the result
            // independent of the changing mass.
            var goal = Target.Position;
            Body.Mass = 1f + 0.5f * Body.Velocity.Length();
            Body.Drag = Body.AngularDrag = 0f;
            float h = Time.DeltaTime;
            Body.AddForce((goal - Body.Position) / h - Body.Velocity, ForceMode.VelocityChange);
        }

        protected internal override void OnContactBegin(Collision collision)
        {
            // The floor has no rigidbody, so touching it does not count as a hit.
            if (collision.ContactCount > 0 && collision.Rigidbody is not null)
            {
                ImpulseSeen = MathF.Max(ImpulseSeen, collision.Impulse.Length());
            }
        }
    }

    [Fact]
    public void GauntletFollowsTheControllerTurnsWithItAndHitsABox()
    {
        using var scene = NewScene();
        Floor(scene);
        var controller = scene.CreateObject("Controller");
        controller.Transform.Position = new Vector3(0f, 0.2f, -0.6f);
        var anchor = controller.AddComponent<Rigidbody>();
        anchor.IsKinematic = true;

        var gauntlet = Sphere(scene, new Vector3(0f, 0.2f, -0.6f), radius: 0.05f, name: "Gauntlet");
        gauntlet.CollisionDetectionMode = CollisionDetectionMode.ContinuousDynamic;
        gauntlet.Interpolation = RigidbodyInterpolation.Interpolate;
        gauntlet.UseGravity = false;
        // No linear motion is locked, so position is left to Follower and the joint supplies the
        // rotation.
        var joint = gauntlet.SceneObject.AddComponent<ConfigurableJoint>();
        joint.ConnectedBody = anchor;
        joint.RotationDriveMode = RotationDriveMode.Slerp;
        joint.SlerpDrive = new JointDrive(100000f, 0f, float.MaxValue);
        var follower = gauntlet.SceneObject.AddComponent<Follower>();
        follower.Target = controller.Transform;
        follower.Body = gauntlet;

        var bag = Box(scene, new Vector3(0f, 0.15f, 0.4f), new Vector3(0.3f), mass: 2f, name: "Bag");
        scene.RunSeconds(0.2f);

        // one step of following lands exactly on the goal
        controller.Transform.Position = new Vector3(0.02f, 0.2f, -0.6f);
        scene.Step(Step);
        Assert.True(Vector3.Distance(gauntlet.Position, controller.Transform.Position) < 1e-3f, $"gauntlet at {gauntlet.Position}");

        // the controller turns; the gauntlet turns with it
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.8f);
        controller.Transform.Rotation = turn;
        scene.RunSeconds(0.1f);
        // The absolute value is needed because q and −q are the same rotation. 0.999 allows about
        // 5°.
        Assert.True(MathF.Abs(Quaternion.Dot(gauntlet.Rotation, turn)) > 0.999f, $"gauntlet turned to {gauntlet.Rotation}");

        // a punch at about 6 m/s moves the bag and reports the impulse
        for (int i = 0; i < 30; i++)
        {
            controller.Transform.Position += new Vector3(0f, 0f, 6f * Step);
            scene.Step(Step);
        }
        Assert.True(bag.Velocity.Z > 0.5f || bag.Position.Z > 0.5f, $"bag at {bag.Position}, {bag.Velocity}");
        Assert.True(follower.ImpulseSeen > 0.1f, $"impulse {follower.ImpulseSeen}");
        // NaN or infinity in either term survives the sum, so one check covers both.
        Assert.True(float.IsFinite(gauntlet.Position.X + gauntlet.Rotation.W));
    }
}
