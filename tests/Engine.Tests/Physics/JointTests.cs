/*
 * Checks joints by what the bodies end up doing: cone limits, slerp drives, speed caps, motors,
 * fixed joints and explicit connected anchors. Each test builds bodies in a fresh scene, adds a
 * joint to one, and optionally names a connected body; a null one ties the joint to the world. The
 * scene is then stepped, and poses are measured relative to the other body or to the rest pose.
 * Tests about limits and lag sample after each step and keep the worst value, because a brief
 * overshoot would be gone by the end.
 */
using System.Numerics;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Physics;
using static RoomBoxer.Engine.Tests.Physics.PhysicsScenes;

namespace RoomBoxer.Engine.Tests.Physics;

public class JointTests
{
    /// <summary>
    /// Rounding can push the dot product of two unit vectors slightly past 1, where Acos gives NaN,
    /// hence the clamp. Neither vector may be zero.
    /// </summary>
    private static float AngleDegrees(Vector3 a, Vector3 b) =>
        MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(a), Vector3.Normalize(b)), -1f, 1f)) * (180f / MathF.PI);

    /// <summary>
    /// The dot product of unit quaternions is the cosine of half the angle between them, so the
    /// result is doubled: 90° apart gives 0.707, and Acos gives 45°. The absolute value treats q
    /// and −q as the same rotation and picks the shorter way round.
    /// </summary>
    private static float AngleDegrees(Quaternion a, Quaternion b) =>
        2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(a, b)), 0f, 1f)) * (180f / MathF.PI);

    [Fact]
    public void BallSocketChainKeepsItsConeLimitAfterAKick()
    {
        using var scene = NewScene();
        const int links = 4;
        var bodies = new Rigidbody[links];
        for (int i = 0; i < links; i++)
        {
            // Links are 0.5 m long and hang from y = 3: centres at 2.75, 2.25, 1.75 and 1.25, so
            // each top meets the bottom of the link above.
            var rb = Box(scene, new Vector3(0f, 3f - 0.25f - 0.5f * i, 0f), new Vector3(0.1f, 0.5f, 0.1f), name: $"Link{i}");
            var joint = rb.SceneObject.AddComponent<CharacterJoint>();
            joint.Anchor = new Vector3(0f, 0.25f, 0f);
            // The twist axis runs along the link, which makes the two swing limits a 30° cone
            // around the parent's direction.
            joint.Axis = Vector3.UnitY;
            joint.Swing1Limit = joint.Swing2Limit = 30f;
            joint.LowTwistLimit = -10f;
            joint.HighTwistLimit = 10f;
            joint.ConnectedBody = i == 0 ? null : bodies[i - 1];
            bodies[i] = rb;
        }
        scene.Step(Step);
        // About 13.4 m/s sideways on the last link, enough to drive the chain into its limits.
        bodies[links - 1].AddForce(new Vector3(12f, 0f, 6f), ForceMode.VelocityChange);
        float worst = 0f, worstGap = 0f;
        for (int frame = 0; frame < 270; frame++)
        {
            scene.Step(Step);
            for (int i = 0; i < links; i++)
            {
                var up = bodies[i].Transform.Up;
                var parentUp = i == 0 ? Vector3.UnitY : bodies[i - 1].Transform.Up;
                worst = MathF.Max(worst, AngleDegrees(up, parentUp));
                var top = bodies[i].Transform.TransformPoint(new Vector3(0f, 0.25f, 0f));
                // The first link's socket is a fixed point in the world; the others follow the
                // lower end of their parent, so it is recomputed after each step.
                var socket = i == 0 ? new Vector3(0f, 3f, 0f) : bodies[i - 1].Transform.TransformPoint(new Vector3(0f, -0.25f, 0f));
                worstGap = MathF.Max(worstGap, Vector3.Distance(top, socket));
            }
        }
        // The lower bound guards the test itself: if the kick never bent the chain, the limit
        // would pass untested. The upper bound allows 6° beyond the 30° cone.
        Assert.InRange(worst, 15f, 36f);
        Assert.True(worstGap < 0.05f, $"sockets drifted {worstGap} m apart");
    }

    [Theory]
    [InlineData(500f, 50f, 3f, false)]
    [InlineData(100000f, 0f, 0.2f, true)]
    public void SlerpDriveTurnsTheBodyToItsTarget(float spring, float damper, float seconds, bool kinematicAnchor)
    {
        using var scene = NewScene();
        scene.GetSystem<PhysicsWorld>().Gravity = Vector3.Zero;
        Rigidbody? anchor = null;
        if (kinematicAnchor)
        {
            anchor = scene.CreateObject("Controller").AddComponent<Rigidbody>();
            anchor.IsKinematic = true;
        }
        var hand = Box(scene, new Vector3(0f, 1f, 0f), new Vector3(0.1f, 0.1f, 0.2f), name: "Hand");
        var joint = hand.SceneObject.AddComponent<ConfigurableJoint>();
        joint.ConnectedBody = anchor;
        // Locking all three axes keeps the hand at its place while the drive turns it, which the
        // final distance check relies on.
        joint.XMotion = joint.YMotion = joint.ZMotion = ConfigurableJointMotion.Locked;
        joint.RotationDriveMode = RotationDriveMode.Slerp;
        joint.SlerpDrive = new JointDrive(spring, damper, float.MaxValue);
        var target = Quaternion.CreateFromYawPitchRoll(1.2f, 0.4f, 0f);
        joint.TargetRotation = target;
        scene.RunSeconds(seconds);
        // the drive turns the body by the inverse of the target, as measured from its rest pose
        Assert.True(AngleDegrees(hand.Rotation, Quaternion.Inverse(target)) < 2f, $"off by {AngleDegrees(hand.Rotation, Quaternion.Inverse(target))}°");
        Assert.True(Vector3.Distance(hand.Position, new Vector3(0f, 1f, 0f)) < 0.01f);
    }

    [Theory]
    // elongated bodies like the gloves: box size, axis the kinematic controller turns about, its speed (rad/s)
    [InlineData(0.1f, 0.1f, 0.2f, 1f, 1f, 1f, 3f)]
    [InlineData(0.08f, 0.08f, 0.28f, 1f, 1f, 1f, 3f)]
    [InlineData(0.1f, 0.12f, 0.2f, 1f, -0.3f, 0.5f, 12f)]
    [InlineData(0.1f, 0.12f, 0.2f, 0f, 1f, 0f, 20f)]
    [InlineData(0.1f, 0.12f, 0.2f, 0.2f, 0f, 1f, 20f)]
    public void StiffSlerpDriveHoldsAnElongatedBodyOnATurningController(float sx, float sy, float sz, float ax, float ay, float az, float speed)
    {
        using var scene = NewScene();
        scene.GetSystem<PhysicsWorld>().Gravity = Vector3.Zero;
        var controller = scene.CreateObject("Controller").AddComponent<Rigidbody>();
        controller.IsKinematic = true;
        controller.Transform.Position = new Vector3(0f, 1f, 0f);
        var hand = Box(scene, new Vector3(0f, 1f, 0f), new Vector3(sx, sy, sz), name: "Glove");
        var joint = hand.SceneObject.AddComponent<ConfigurableJoint>();
        joint.ConnectedBody = controller;
        joint.XMotion = joint.YMotion = joint.ZMotion = ConfigurableJointMotion.Locked;
        joint.RotationDriveMode = RotationDriveMode.Slerp;
        joint.SlerpDrive = new JointDrive(100000f, 0f, 3.4028235e38f);
        // One step at rest lets the pair start from matching poses before the controller begins to
        // turn.
        scene.Step(Step);
        var axis = Vector3.Normalize(new Vector3(ax, ay, az));
        float worstError = 0f, fastest = 0f;
        for (int frame = 1; frame <= 180; frame++)
        {
            // The angle is computed from the frame number, so rounding does not add up over 180
            // steps. At 20 rad/s each step turns about 12.7°, and the whole run makes more than
            // six full turns.
            controller.MoveRotation(Quaternion.CreateFromAxisAngle(axis, speed * Step * frame));
            scene.Step(Step);
            // The first three frames are left out, while the glove is still being brought up to
            // speed.
            if (frame > 3)
            {
                worstError = MathF.Max(worstError, AngleDegrees(hand.Rotation, controller.Rotation));
                fastest = MathF.Max(fastest, hand.AngularVelocity.Length());
            }
        }
        // A drive lagging by even one step would trail by about 1.9° at the slowest speed, 3
        // rad/s, so 0.1° demands that the glove arrives within the same step.
        Assert.True(worstError < 0.1f, $"the glove trailed the controller by up to {worstError}°");
        // Catches overshoot: a glove that swings past and back could show a small angle error yet
        // spin faster than the controller.
        Assert.True(fastest < speed * 1.05f, $"the glove spun up to {fastest} rad/s");
    }

    [Fact]
    public void SlerpDriveIsClampedToTheBodysMaximumAngularVelocity()
    {
        using var scene = NewScene();
        scene.GetSystem<PhysicsWorld>().Gravity = Vector3.Zero;
        var hand = Box(scene, new Vector3(0f, 1f, 0f), new Vector3(0.1f, 0.12f, 0.2f), name: "Glove");
        hand.MaxAngularVelocity = 5f;
        var joint = hand.SceneObject.AddComponent<ConfigurableJoint>();
        joint.XMotion = joint.YMotion = joint.ZMotion = ConfigurableJointMotion.Locked;
        joint.RotationDriveMode = RotationDriveMode.Slerp;
        joint.SlerpDrive = new JointDrive(100000f, 0f, float.MaxValue);
        // At 5 rad/s a turn of 2 rad needs at least 0.4 s, and the 60 steps last about 0.67 s.
        joint.TargetRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 2f);
        float fastest = 0f;
        for (int frame = 0; frame < 60; frame++)
        {
            scene.Step(Step);
            fastest = MathF.Max(fastest, hand.AngularVelocity.Length());
        }
        // The lower bound shows the drive really ran up against the cap; without it a weak drive
        // would pass.
        Assert.InRange(fastest, 4f, 5.01f);
        // The sign is flipped because the body turns by the inverse of the target rotation.
        Assert.True(AngleDegrees(hand.Rotation, Quaternion.CreateFromAxisAngle(Vector3.UnitY, -2f)) < 1f, "the clamped drive still reaches the target");
    }

    [Fact]
    public void ASleepingBodySpunPastItsMaximumIsClampedInTheFirstStep()
    {
        using var scene = NewScene();
        Floor(scene);
        var box = Box(scene, new Vector3(0f, 0.25f, 0f), new Vector3(0.5f));
        Assert.True(scene.RunUntil(box.IsSleeping, 600));
        // Set on a sleeping body, the new spin has to take effect and be limited by the very next
        // step, not one step later.
        box.AngularVelocity = new Vector3(0f, 100f, 0f);
        scene.Step(Step);
        Assert.True(box.AngularVelocity.Length() <= box.MaxAngularVelocity + 0.01f, $"spinning at {box.AngularVelocity.Length()} rad/s");
    }

    [Fact]
    public void HingeMotorSpinsAboutItsAxisOnly()
    {
        using var scene = NewScene();
        var wheel = Box(scene, new Vector3(0f, 1f, 0f), new Vector3(1f, 0.1f, 0.2f), name: "Wheel");
        var hinge = wheel.SceneObject.AddComponent<HingeJoint>();
        hinge.Axis = Vector3.UnitY;
        hinge.UseMotor = true;
        // The motor's speed is in degrees: 90°/s is 1.57 rad/s, the middle of the range checked
        // below. The sign of the spin is not tested.
        hinge.Motor = new JointMotor(90f, 100f);
        scene.RunSeconds(1f);
        var w = wheel.AngularVelocity;
        Assert.InRange(MathF.Abs(w.Y), 1.4f, 1.7f);
        Assert.True(MathF.Abs(w.X) + MathF.Abs(w.Z) < 0.05f);
        // Gravity is on and nothing lies under the wheel, so the hinge alone has to hold it up.
        Assert.True(Vector3.Distance(wheel.Position, new Vector3(0f, 1f, 0f)) < 0.02f);
    }

    [Fact]
    public void FixedJointCarriesTheBodyAlong()
    {
        using var scene = NewScene();
        Floor(scene);
        var baseBody = Box(scene, new Vector3(0f, 2f, 0f), name: "Base");
        var attached = Box(scene, new Vector3(1f, 2f, 0f), new Vector3(0.5f), name: "Attached");
        attached.SceneObject.AddComponent<FixedJoint>().ConnectedBody = baseBody;
        scene.RunSeconds(2f);
        // The pair may tip over when it lands, so the offset is turned back into the base's own
        // frame, where it must still be the original 1 m along x.
        var offset = Vector3.Transform(attached.Position - baseBody.Position, Quaternion.Inverse(baseBody.Rotation));
        Assert.True(Vector3.Distance(offset, Vector3.UnitX) < 0.03f, $"offset {offset}");
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(3, false)]
    [InlineData(0, true)]
    [InlineData(2, true)]
    public void FixedConnectedAnchorPullsThePivotsTogether(int kind, bool toBody)
    {
        using var scene = NewScene();
        Rigidbody? holder = null;
        if (toBody)
        {
            holder = scene.CreateObject("Holder").AddComponent<Rigidbody>();
            holder.IsKinematic = true;
            holder.Transform.Position = new Vector3(0f, 3f, 0f);
        }
        var hanging = Box(scene, new Vector3(0f, 2.5f, 0f), new Vector3(0.1f, 0.5f, 0.1f), name: "Hanging");
        Joint joint = kind switch
        {
            0 => hanging.SceneObject.AddComponent<FixedJoint>(),
            1 => hanging.SceneObject.AddComponent<HingeJoint>(),
            2 => hanging.SceneObject.AddComponent<CharacterJoint>(),
            _ => hanging.SceneObject.AddComponent<ConfigurableJoint>(),
        };
        if (joint is ConfigurableJoint configurable)
        {
            // The configurable joint has to be told to hold its position; the other kinds are used
            // without any such setting.
            configurable.XMotion = configurable.YMotion = configurable.ZMotion = ConfigurableJointMotion.Locked;
        }
        joint.ConnectedBody = holder;
        joint.Anchor = new Vector3(0f, 0.25f, 0f);
        // Automatic configuration is turned off so that the anchor given below is the one used,
        // rather than one derived from the current pose, which would leave no gap to close.
        joint.AutoConfigureConnectedAnchor = false;
        // the socket sits 0.25 m above the body's top: the joint closes the gap
        joint.ConnectedAnchor = toBody ? Vector3.Zero : new Vector3(0f, 3f, 0f);
        scene.RunSeconds(2f);
        var top = hanging.Transform.TransformPoint(joint.Anchor);
        Assert.True(Vector3.Distance(top, new Vector3(0f, 3f, 0f)) < 0.03f, $"pivot at {top}");
    }

    [Theory]
    // target axis (joint frame), target angle, twist free, expected twist and swing from the rest pose (degrees);
    // the twist limits bound the connected body's turn, so this body may twist from −40° to 10°
    [InlineData(0, 30f, false, -30f, 0f)]
    [InlineData(0, 60f, false, -40f, 0f)]
    [InlineData(0, -30f, false, 10f, 0f)]
    [InlineData(2, 69f, false, 0f, 45f)]
    [InlineData(2, 69f, true, 0f, 45f)]
    [InlineData(1, -25f, true, 0f, 25f)]
    public void SlerpDriveTowardsATargetBeyondTheLimitsSettlesOnTheLimit(int axis, float degrees, bool twistFree, float expectedTwist, float expectedSwing)
    {
        using var scene = NewScene();
        scene.GetSystem<PhysicsWorld>().Gravity = Vector3.Zero;
        // The upper body is free as well, so the drive turns both and just their relative pose is
        // meaningful.
        var upper = Box(scene, new Vector3(0f, 1.25f, 0f), new Vector3(0.1f, 0.5f, 0.1f), mass: 2f, name: "Upper");
        var lower = Box(scene, new Vector3(0f, 0.75f, 0f), new Vector3(0.1f, 0.5f, 0.1f), name: "Lower");
        var joint = lower.SceneObject.AddComponent<ConfigurableJoint>();
        joint.ConnectedBody = upper;
        joint.Anchor = new Vector3(0f, 0.25f, 0f);
        // joint x along the limb (local y), joint y along local z, joint z along local x
        joint.Axis = Vector3.UnitY;
        joint.SecondaryAxis = Vector3.UnitZ;
        joint.XMotion = joint.YMotion = joint.ZMotion = ConfigurableJointMotion.Locked;
        // With twist free, an expected twist of 0 shows that the swing limit does not push the
        // body into twisting.
        joint.AngularXMotion = twistFree ? ConfigurableJointMotion.Free : ConfigurableJointMotion.Limited;
        joint.AngularYMotion = joint.AngularZMotion = ConfigurableJointMotion.Limited;
        joint.LowAngularXLimit = new SoftJointLimit(-10f);
        joint.HighAngularXLimit = new SoftJointLimit(40f);
        joint.AngularYLimit = joint.AngularZLimit = new SoftJointLimit(45f);
        joint.RotationDriveMode = RotationDriveMode.Slerp;
        joint.SlerpDrive = new JointDrive(200f, 5f, float.MaxValue);
        var unit = axis == 0 ? Vector3.UnitX : axis == 1 ? Vector3.UnitY : Vector3.UnitZ;
        joint.TargetRotation = Quaternion.CreateFromAxisAngle(unit, degrees * (MathF.PI / 180f));
        scene.RunSeconds(6f);

        // the lower body's turn from its rest pose relative to the upper one, split into swing and twist along the limb
        var q = Quaternion.Inverse(upper.Rotation) * lower.Rotation;
        // Keeping just the part about y and normalising gives the twist along the limb. It would
        // break down at a half-turn of swing, where both kept terms vanish, but the 45° limit
        // stays far from that.
        var twist = Quaternion.Normalize(new Quaternion(0f, q.Y, 0f, q.W));
        // Removing the twist from the right leaves the swing, so that q = swing · twist.
        var swing = q * Quaternion.Conjugate(twist);
        // Atan2 keeps the sign, which the expected −40° and 10° need; the swing is measured as an
        // unsigned angle.
        float twistDegrees = 2f * MathF.Atan2(twist.Y, twist.W) * (180f / MathF.PI);
        float swingDegrees = AngleDegrees(swing, Quaternion.Identity);
        Assert.True(MathF.Abs(twistDegrees - expectedTwist) < 3f && MathF.Abs(swingDegrees - expectedSwing) < 3f, $"twist {twistDegrees}°, swing {swingDegrees}°");
        // at rest on the limit: a drive pushing into it used to spin the pair up endlessly
        Assert.True(lower.AngularVelocity.Length() < 0.1f && upper.AngularVelocity.Length() < 0.1f, $"spinning at {lower.AngularVelocity}, {upper.AngularVelocity}");
    }
}
