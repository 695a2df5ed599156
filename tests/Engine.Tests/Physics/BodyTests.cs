/*
 * Tests rigid bodies in small scenes of their own: resting contact, forces, kinematic motion, fast
 * collisions, frozen rotation and refused input. Most tests create bodies through the
 * PhysicsScenes helpers, apply a force or a move, advance the scene and compare pose or velocity
 * with a value worked out by hand. Forces and moves are queued before a step and show their effect
 * after it, so the order of call, step and check matters. Rig is a component that moves a
 * kinematic body's parent from inside the physics step.
 */
using System.Numerics;
using RoomBoxer.Engine.Physics;
using static RoomBoxer.Engine.Tests.Physics.PhysicsScenes;

namespace RoomBoxer.Engine.Tests.Physics;

public class BodyTests
{
    [Fact]
    public void DroppedBoxComesToRestOnTheFloor()
    {
        using var scene = NewScene();
        Floor(scene);
        var box = Box(scene, new Vector3(0f, 2f, 0f), new Vector3(0.5f));
        scene.RunSeconds(3f);
        // A 0.5 m box rests with its centre at 0.25 m. The window allows for 2 cm of sinking and 1
        // cm of gap.
        Assert.InRange(box.Transform.Position.Y, 0.23f, 0.26f);
        Assert.True(box.Velocity.Length() < 0.05f, $"still moving at {box.Velocity}");
        Assert.InRange(MathF.Abs(box.Transform.Position.X) + MathF.Abs(box.Transform.Position.Z), 0f, 0.01f);
    }

    [Fact]
    public void VelocityChangeIsAppliedInTheComingStep()
    {
        using var scene = NewScene();
        var rb = Sphere(scene, new Vector3(0f, 5f, 0f));
        rb.UseGravity = false;
        rb.AngularDrag = 0f;
        scene.Step(Step);
        var goal = new Vector3(1f, 5f, 0f);
        // The distance divided by the step is the speed that covers it in exactly one step.
        // Subtracting the current velocity turns that into the change needed, so the body should
        // land on the goal.
        rb.AddForce((goal - rb.Position) / Step - rb.Velocity, ForceMode.VelocityChange);
        scene.Step(Step);
        Assert.True(Vector3.Distance(goal, rb.Position) < 1e-4f, $"at {rb.Position}");
    }

    /// <summary>
    /// The push is 1 along x on a mass of 2. Force gives 1 × Step / 2, Acceleration ignores mass
    /// and gives Step, Impulse gives 1 / 2, and VelocityChange ignores both and gives 1.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 0.5f * Step)]
    [InlineData(ForceMode.Acceleration, Step)]
    [InlineData(ForceMode.Impulse, 0.5f)]
    [InlineData(ForceMode.VelocityChange, 1f)]
    public void ForceModesScaleByMassAndStep(ForceMode mode, float expectedSpeed)
    {
        using var scene = NewScene();
        var rb = Sphere(scene, Vector3.Zero, mass: 2f);
        rb.UseGravity = false;
        rb.AddForce(Vector3.UnitX, mode);
        scene.Step(Step);
        Assert.Equal(expectedSpeed, rb.Velocity.X, 4);
    }

    [Fact]
    public void ExplosionPushesAwayWithFalloffAndNothingBeyondTheRadius()
    {
        using var scene = NewScene();
        var near = Sphere(scene, new Vector3(1f, 0f, 0f));
        var far = Sphere(scene, new Vector3(0f, 0f, 8f));
        near.UseGravity = far.UseGravity = false;
        // The push fades linearly with distance: 1 m away with a radius of 5 leaves 10 × (1 − 1/5)
        // = 8. The other sphere, 8 m away, must get nothing.
        near.AddExplosionForce(10f, Vector3.Zero, 5f, 0f, ForceMode.Impulse);
        far.AddExplosionForce(10f, Vector3.Zero, 5f, 0f, ForceMode.Impulse);
        scene.Step(Step);
        Assert.Equal(8f, near.Velocity.X, 3);
        Assert.Equal(Vector3.Zero, far.Velocity);
    }

    [Fact]
    public void KinematicBodyMovedWithMovePositionPushesADynamicBody()
    {
        using var scene = NewScene();
        Floor(scene);
        var pusher = Box(scene, new Vector3(-1.5f, 0.5f, 0f), name: "Pusher");
        pusher.IsKinematic = true;
        var crate = Box(scene, new Vector3(0f, 0.5f, 0f), new Vector3(0.8f), name: "Crate");
        // The 0.8 m crate starts with its base 0.1 m above the floor. Letting it drop first keeps
        // that motion out of the measured push.
        scene.RunSeconds(0.3f);
        var start = crate.Position;
        for (int i = 0; i < 90; i++)
        {
            // At 1.5 m/s, 90 steps carry the pusher from x −1.5 to about 0. Each target builds on
            // the position reached in the step before.
            pusher.MovePosition(pusher.Position + new Vector3(1.5f * Step, 0f, 0f));
            scene.Step(Step);
        }
        Assert.InRange(pusher.Position.X, -0.01f, 0.01f);
        Assert.True(crate.Position.X - start.X > 0.5f, $"crate only reached {crate.Position}");
    }

    /// <summary>
    /// Moves its own transform in every physics step and records how far the anchor body, a child
    /// object, strays from the pose that gives it. Anchor must be set before the scene is first
    /// stepped.
    /// </summary>
    private sealed class Rig : RoomBoxer.Engine.Core.Component
    {
        public Rigidbody Anchor = null!;
        public Vector3 Expected;
        public float WorstMismatch;
        public int Steps;

        /// <summary>
        /// The order matters: compare with the last step's pose first, then move, then store the
        /// new pose for the next call. The first call has no earlier pose, so it skips the
        /// comparison.
        /// </summary>
        protected internal override void OnPhysicsStep()
        {
            // the previous step must have simulated the anchor where the rig put it
            if (Steps++ > 0)
            {
                WorstMismatch = MathF.Max(WorstMismatch, Vector3.Distance(Anchor.Position, Expected));
                // The collider's bounds are checked as well as the body, since one could follow
                // the parent while the other stayed behind.
                WorstMismatch = MathF.Max(WorstMismatch, Vector3.Distance(Anchor.GetComponent<SphereCollider>()!.Bounds.Center, Expected));
            }
            Transform.Position += new Vector3(0.03f, 0f, 0.01f);
            Transform.Rotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.05f);
            // Read through the transform, this already includes the parent's move and turn made
            // just above.
            Expected = Anchor.Transform.Position;
        }
    }

    [Fact]
    public void KinematicBodyUnderAMovedParentTakesTheNewPoseEveryStep()
    {
        using var scene = NewScene();
        var rig = scene.CreateObject("Rig").AddComponent<Rig>();
        var anchorObject = scene.CreateObject("Hand anchor");
        anchorObject.Transform.SetParent(rig.Transform, false);
        // The offset from the rig makes its rotation shift the anchor as well, so turning is
        // tested along with moving.
        anchorObject.Transform.LocalPosition = new Vector3(0.2f, 1.2f, 0.3f);
        anchorObject.AddComponent<SphereCollider>().Radius = 0.05f;
        rig.Anchor = anchorObject.AddComponent<Rigidbody>();
        rig.Anchor.IsKinematic = true;
        // three physics steps a frame: the rig moves between steps, not only between frames
        for (int frame = 0; frame < 30; frame++)
        {
            scene.Step(3f * Step);
        }
        // 30 frames of three steps make 90. One fewer is accepted because rounding in the summed
        // frame time may leave the last step undone.
        Assert.True(rig.Steps >= 89, $"{rig.Steps} steps");
        Assert.True(rig.WorstMismatch < 1e-4f, $"the anchor lagged its object by {rig.WorstMismatch} m");
    }

    [Theory]
    [InlineData(6f)]
    [InlineData(8f)]
    [InlineData(10f)]
    public void FastGauntletSphereDoesNotPassThroughAThinBox(float speed)
    {
        // With a 0.02 s step the sphere covers 0.12 to 0.2 m per step, 6 to 10 times the wall's
        // thickness, so checking only the end positions could miss the wall.
        using var scene = NewScene(0.02f);
        scene.GetSystem<PhysicsWorld>().Gravity = Vector3.Zero;
        var wall = scene.CreateObject("Wall");
        wall.Transform.Position = new Vector3(0f, 1f, 0f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(1f, 1f, 0.02f);
        var glove = Sphere(scene, new Vector3(0f, 1f, -0.5f), radius: 0.04f, mass: 0.5f, name: "Glove");
        glove.CollisionDetectionMode = CollisionDetectionMode.ContinuousDynamic;
        float deepest = float.NegativeInfinity;
        for (int i = 0; i < 25; i++)
        {
            // driven every step towards a goal beyond the wall, like a tracked hand
            glove.AddForce(new Vector3(0f, 0f, speed) - glove.Velocity, ForceMode.VelocityChange);
            scene.Step(0.02f);
            // The furthest z over the whole run is kept, because a sphere that went through and
            // came back would look fine at the end.
            deepest = MathF.Max(deepest, glove.Position.Z);
        }
        // the front face is at z = -0.01: the centre of a 4 cm sphere stays in front of it
        Assert.True(deepest < -0.01f, $"the glove reached z = {deepest}");
    }

    [Fact]
    public void FreezeRotationKeepsTheBodyUpright()
    {
        using var scene = NewScene();
        var rb = Box(scene, Vector3.Zero);
        rb.UseGravity = false;
        rb.Constraints = RigidbodyConstraints.FreezeRotation;
        rb.AddTorque(new Vector3(5f, 5f, 5f), ForceMode.VelocityChange);
        // The push acts 1 m above the centre, so it would both move and turn a free body. Only the
        // movement may remain, which the velocity check below confirms.
        rb.AddForceAtPosition(Vector3.UnitX, new Vector3(0f, 1f, 0f), ForceMode.Impulse);
        scene.RunSeconds(0.5f);
        Assert.True(Quaternion.Dot(rb.Rotation, Quaternion.Identity) > 0.9999f, $"turned to {rb.Rotation}");
        Assert.True(rb.Velocity.X > 0.5f);
    }

    [Fact]
    public void BadInputIsRejectedAtTheCall()
    {
        using var scene = NewScene();
        var rb = Box(scene, Vector3.Zero);
        var box = rb.GetComponent<BoxCollider>()!;
        Assert.Throws<ArgumentOutOfRangeException>(() => rb.Mass = 0f);
        Assert.Throws<ArgumentOutOfRangeException>(() => rb.Mass = -1f);
        Assert.Throws<ArgumentOutOfRangeException>(() => rb.Mass = float.NaN);
        Assert.Throws<ArgumentOutOfRangeException>(() => rb.Drag = -0.1f);
        Assert.Throws<ArgumentException>(() => rb.Velocity = new Vector3(float.NaN, 0f, 0f));
        Assert.Throws<ArgumentException>(() => rb.Position = new Vector3(0f, float.PositiveInfinity, 0f));
        Assert.Throws<ArgumentException>(() => rb.AddForce(new Vector3(float.NaN)));
        Assert.Throws<ArgumentException>(() => rb.MovePosition(new Vector3(float.NaN)));
        Assert.Throws<ArgumentOutOfRangeException>(() => box.Size = new Vector3(1f, 0f, 1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => box.Size = new Vector3(1f, -2f, 1f));
        var sphere = scene.CreateObject("S").AddComponent<SphereCollider>();
        Assert.Throws<ArgumentOutOfRangeException>(() => sphere.Radius = 0f);
        var capsule = scene.CreateObject("C").AddComponent<CapsuleCollider>();
        Assert.Throws<ArgumentOutOfRangeException>(() => capsule.Radius = -1f);
        Assert.Throws<ArgumentOutOfRangeException>(() => capsule.Direction = 3);
        var mesh = scene.CreateObject("M").AddComponent<MeshCollider>();
        // Index 5 points past the three vertices given.
        Assert.Throws<ArgumentException>(() => mesh.SetMesh(new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY }, new[] { 0, 1, 5 }));
        // Stepping after the refused calls shows that none of the bad values reached the body: a
        // stored NaN would spread to its position.
        scene.RunSeconds(0.1f);
        Assert.True(float.IsFinite(rb.Position.Y));
    }
}
