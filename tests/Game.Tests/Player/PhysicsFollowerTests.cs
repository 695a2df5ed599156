/*
 * Checks how a physics-driven glove chases its tracked hand: reaching the goal in one step, giving
 * way on contact, switching between controller and hand tracking, and handling missing parts or
 * non-finite poses. A test builds a GauntletRig, moves or turns the anchor the glove follows,
 * steps the scene, then compares the follower's goal, weight and body with what that motion should
 * give. The anchor has to change before the step, because the follower's goal and velocity are
 * updated while the scene steps.
 */
using System.Numerics;
using RoomBoxer.Engine.Animation;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Mathematics;
using RoomBoxer.Engine.Physics;
using RoomBoxer.Engine.Xr;
using RoomBoxer.Game.Content.Gloves;
using RoomBoxer.Game.Player;
using static RoomBoxer.Game.Tests.Player.GauntletRig;

namespace RoomBoxer.Game.Tests.Player;

public class PhysicsFollowerTests
{
    /// <summary>A follower whose contacts all measure a fixed impulse.</summary>
    private sealed class FixedImpulseFollower : PhysicsFollower
    {
        public float Impulse = 1e6f;

        protected override float GetImpulse(Collision c) => Impulse;
    }

    /// <summary>
    /// Smallest turn between two orientations, in degrees. A quaternion and its negative are the
    /// same rotation, so the absolute dot product puts them 0° apart; the clamp keeps rounding just
    /// above 1 from turning Acos into NaN. A dot of 0 gives 2 · 90° = 180°.
    /// </summary>
    private static float Angle(Quaternion a, Quaternion b) => 2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 0f, 1f)) * 180f / MathF.PI;

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    [InlineData(0.05f)]
    public void One_step_at_full_weight_reaches_the_goal_at_any_time_scale(float timeScale)
    {
        using var rig = new GauntletRig().WithGauntlets();
        rig.Scene.Time.TimeScale = timeScale;
        // Scaling the physics step with the time scale leaves one step per frame: at 0.05 a frame
        // of 1/90 s brings 1/1800 s of game time, exactly one fixed step. With an unscaled step
        // most slow frames would run no physics and the step count below would fail.
        rig.Scene.Time.FixedDeltaTime = timeScale * Frame;
        var anchor = rig.Anchor(XrHand.Right);
        rig.Run(0.2f);
        for (int i = 0; i < 20; i++)
        {
            // a 7 m/s punch: the goal moves 7.8 cm a frame; the glove is on it one physics step later
            anchor.Position += new Vector3(0f, 0f, 7f * Frame);
            rig.Scene.Step(Frame);
            // weight and goal velocity stay in real time; the mass keeps the glove's momentum a real-time one
            Assert.Equal(7f, rig.Right.TargetVelocity.Length(), 2);
            long steps = rig.Scene.PhysicsStepCount;
            rig.Scene.Step(Frame);
            Assert.Equal(steps + 1, rig.Scene.PhysicsStepCount);
            Assert.True(Vector3.Distance(rig.Right.Body!.Position, rig.Right.Goal) < 2e-3f, $"glove {rig.Right.Body.Position}, goal {rig.Right.Goal} at step {i}");
        }
        Assert.Equal(1f, rig.Right.FollowWeight);
        // The expected mass includes the 7 m/s of the punch and shrinks with the time scale: 4.5
        // at normal speed, 2.25 at 0.5 and 0.225 at 0.05.
        Assert.Equal((1f + 7f * 0.5f) * timeScale, rig.Right.Body!.Mass, 3);
    }

    [Fact]
    public void A_contact_with_a_body_weakens_the_pull_and_recovers_while_static_geometry_only_stops_the_glove()
    {
        using var rig = new GauntletRig().WithGauntlets();
        var anchor = rig.Anchor(XrHand.Right);
        var start = anchor.Position;
        // The desk's near face lies 0.35 - 0.1 = 0.25 m ahead of the start. The range below is
        // built on that: 0.25 - 0.08 = 0.17 m for the glove's origin, plus up to 3 cm of press.
        var desk = rig.Block(start + new Vector3(0f, 0f, 0.35f), new Vector3(0.6f, 0.6f, 0.2f), mass: 0f, name: "Desk");
        // the goal goes 20 cm into the desk: the glove stops at its face and keeps its full pull
        anchor.Position = start + new Vector3(0f, 0f, 0.45f);
        rig.Run(0.3f);
        Assert.Equal(1f, rig.Right.FollowWeight);
        // the fist's front is 8 cm ahead of the glove's origin; a full pull presses it a little into the face, never through
        Assert.InRange(rig.Right.Body!.Position.Z, start.Z + 0.25f - 0.08f, start.Z + 0.25f - 0.08f + 0.03f);

        anchor.Position = start;
        rig.Scene.Destroy(desk);
        rig.Run(0.3f);
        var crate = rig.Block(start + new Vector3(0f, 0f, 0.3f), new Vector3(0.3f), mass: 2f, name: "Crate");
        float lowest = 1f;
        // Sampled inside the contact callback, since the weight climbs back after a contact and a
        // reading after the loop could miss the dip.
        rig.Right.OnProcessCollision += (_, impulse, _) => lowest = MathF.Min(lowest, rig.Right.FollowWeight);
        // Twelve frames carry the goal 12 · 7 / 90 = 0.93 m, far beyond the crate's near face at
        // 0.15 m, so the fist meets the crate at full punch speed.
        for (int i = 0; i < 12; i++)
        {
            anchor.Position += new Vector3(0f, 0f, 7f * Frame);
            rig.Scene.Step(Frame);
        }
        Assert.True(lowest < 0.9f, $"weight {lowest}");
        var crateBody = crate.GetComponent<Rigidbody>()!;
        Assert.True(crateBody.Velocity.Z > 0.5f, $"crate {crateBody.Position} {crateBody.Velocity} glove {rig.Right.Body!.Position} weight {rig.Right.FollowWeight}");
        // the glove gives way and is back at full pull within a third of a second
        rig.Run(1f / 3f + 0.02f);
        Assert.Equal(1f, rig.Right.FollowWeight);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(2f)]
    public void A_seven_metre_a_second_punch_stops_at_a_two_centimetre_panel(float panelMass)
    {
        using var rig = new GauntletRig().WithGauntlets();
        var anchor = rig.Anchor(XrHand.Right);
        var start = anchor.Position;
        // the panel's near face is 20 cm ahead of the fist
        var panel = rig.Block(start + new Vector3(0f, 0f, 0.08f + 0.2f + 0.01f), new Vector3(0.5f, 0.5f, 0.02f), panelMass, "Panel");
        float farthest = float.MinValue;
        // The goal covers 7.8 cm a frame, more than the panel's 2 cm, so it can be in front of the
        // panel in one frame and behind it in the next. It reaches its 0.7 m limit after about 9
        // frames; the rest keep pulling the glove against the panel.
        for (int i = 0; i < 20; i++)
        {
            anchor.Position = Vectors.MoveTowards(anchor.Position, start + new Vector3(0f, 0f, 0.7f), 7f * Frame);
            rig.Scene.Step(Frame);
            // Measured from the panel's current middle, because the 2 kg panel can be pushed
            // along. The limit works out at -0.06 m: 1 cm of half thickness and 8 cm of fist, less
            // 3 cm allowed for pressing in.
            farthest = MathF.Max(farthest, rig.Right.Body!.Position.Z - panel.Transform.Position.Z);
        }
        // the glove's body never gets past the panel (its front is 8 cm ahead of its middle)
        Assert.True(farthest < -0.01f - 0.08f + 0.03f, $"glove {farthest:F3} m from the panel's middle");
    }

    /// <summary>
    /// The expected floor is min(spring, minSpring): a weak spring of 0.02 stays at 0.02 and is not
    /// lifted to the 0.05 minimum.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.05f, 0.05f)]
    [InlineData(1f, 0.3f, 0.3f)]
    [InlineData(0.02f, 0.05f, 0.02f)]
    public void A_huge_impulse_floors_the_weight_at_exactly_the_smaller_of_spring_and_min_spring(float spring, float minSpring, float floor)
    {
        using var rig = new GauntletRig();
        var anchor = rig.Anchor(XrHand.Right);
        var follower = rig.Glove(new FixedImpulseFollower { Spring = spring, MinSpring = minSpring }, anchor);
        var weights = new List<float>();
        follower.OnProcessCollision += (_, impulse, _) =>
        {
            Assert.Equal(1e6f, impulse);
            weights.Add(follower.FollowWeight);
        };
        rig.Scene.Step(Frame);
        rig.Block(anchor.Position + new Vector3(0f, 0f, 0.2f), new Vector3(0.3f), mass: 1f);
        anchor.Position += new Vector3(0f, 0f, 0.2f);
        rig.Run(0.1f);
        // Assert.All passes on an empty list, so this is what proves that a contact took place.
        Assert.NotEmpty(weights);
        Assert.All(weights, w => Assert.Equal(floor, w));
    }

    [Fact]
    public void A_kinematic_glove_is_moved_onto_the_goal_and_keeps_its_weight_mass_and_drag()
    {
        using var rig = new GauntletRig().WithGauntlets();
        var body = rig.Right.Body!;
        body.IsKinematic = true;
        var anchor = rig.Anchor(XrHand.Right);
        float mass = body.Mass, drag = body.Drag, angularDrag = body.AngularDrag;
        anchor.Position += new Vector3(0.1f, 0.2f, 0.3f);
        anchor.Rotation = Rotation.Euler(10f, 70f, 5f);
        rig.Scene.Run(2, Frame);
        Assert.True(Vector3.Distance(body.Position, anchor.Position) < 1e-4f);
        Assert.True(Angle(body.Rotation, anchor.Rotation) < 0.1f);
        Assert.Equal((mass, drag, angularDrag, 1f), (body.Mass, body.Drag, body.AngularDrag, rig.Right.FollowWeight));
    }

    [Fact]
    public void The_controller_pose_carries_a_half_turn_until_hands_have_been_tracked_once()
    {
        using var rig = new GauntletRig();
        var anchor = rig.Anchor(XrHand.Right);
        var follower = rig.Glove(new PhysicsFollower
        {
            ControllerRotation = new Vector3(10f, 20f, 30f),
            HandRotation = new Vector3(-5f, 0f, 15f),
            ControllerOffset = new Vector3(0f, 0f, 0.05f),
        }, anchor);
        rig.Scene.Step(Frame);
        var joint = follower.Joint!;
        // The half turn is added to the yaw, 20° + 180° = 200°, with the other two angles as
        // configured.
        Assert.True(Angle(joint.TargetRotation, Rotation.Euler(10f, 200f, 30f)) < 0.01f);
        Assert.True(Vector3.Distance(follower.Goal, anchor.TransformPoint(new Vector3(0f, 0f, 0.05f))) < 1e-5f);

        rig.Device.Frame.HandTracking = true;
        rig.Scene.Step(Frame);
        // Seeing tracked hands clears the flag and it stays cleared, so the return to controllers
        // below targets a yaw of 20° and not 200°.
        Assert.False(follower.IsFirstTime);
        Assert.True(Angle(joint.TargetRotation, Rotation.Euler(-5f, 0f, 15f)) < 0.01f);
        // tracked hands are followed without the controller offset
        Assert.Equal(anchor.Position, follower.Goal);

        rig.Device.Frame.HandTracking = false;
        rig.Scene.Step(Frame);
        Assert.True(Angle(joint.TargetRotation, Rotation.Euler(10f, 20f, 30f)) < 0.01f);
    }

    [Fact]
    public void A_template_glove_turns_with_its_controller_about_any_axis_without_spinning_up()
    {
        using var rig = new GauntletRig();
        var anchor = rig.Anchor(XrHand.Left);
        // the headset turns the hand between the glove's creation and its first frame
        rig.WithGauntlets(() => anchor.Rotation = Rotation.Euler(20f, -60f, 10f));
        var body = rig.Left.Body!;
        // the first-time half turn and the template's controller rotation cancel: the glove lines up with the controller
        rig.Run(0.2f);
        Assert.True(Angle(body.Rotation, anchor.Rotation) < 2f, $"{Angle(body.Rotation, anchor.Rotation)}°");
        var axes = new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, Vector3.Normalize(new Vector3(1f, 1f, 0.3f)) };
        foreach (var axis in axes)
        {
            // a fast wrist turn, 720°/s for a quarter second, then held
            for (int i = 0; i < 23; i++)
            {
                // 8° a frame at 90 frames a second is 720°/s, and 23 frames add up to 184°, just
                // past a half turn. Multiplying the new turn on the left turns the hand about the
                // fixed axis and not about its own.
                anchor.Rotation = Quaternion.CreateFromAxisAngle(axis, 8f * MathF.PI / 180f) * anchor.Rotation;
                rig.Scene.Step(Frame);
            }
            rig.Run(0.3f);
            Assert.True(Angle(body.Rotation, anchor.Rotation) < 3f, $"axis {axis}: {Angle(body.Rotation, anchor.Rotation)}°");
            Assert.True(body.AngularVelocity.Length() < 1f, $"axis {axis}: spinning at {body.AngularVelocity.Length()} rad/s");
        }
    }

    [Fact]
    public void Hand_tracking_switches_the_animator_grip_and_haptics_together_and_the_grip_keeps_its_value()
    {
        using var rig = new GauntletRig().WithGauntlets();
        var glove = rig.Right.SceneObject;
        var animator = glove.GetComponentInChildren<Animator>()!;
        var grip = glove.GetComponentInChildren<AnimateHandOnInput>()!;
        var haptics = glove.GetComponent<GauntletHapticsController>()!;
        rig.Device.Frame.Right.HandTrigger = 0.75f;
        rig.Device.Frame.Left.HandTrigger = 0.25f;
        rig.Scene.Step(Frame);
        Assert.Equal(0.75f, animator.GetFloat(GloveClips.Grip));
        Assert.Equal(0.25f, rig.Left.SceneObject.GetComponentInChildren<Animator>()!.GetFloat(GloveClips.Grip));
        // Both gloves listen while their haptics are enabled; the fall to 0 under hand tracking
        // shows that disabling the component also unsubscribes it.
        Assert.Equal(2, rig.HitTopic.SubscriberCount);

        rig.Device.Frame.HandTracking = true;
        // The trigger is released while the grip component is off. The animator staying at 0.75
        // shows that nothing writes the grip during hand tracking, and the 0 after the return
        // shows that the live trigger is read again.
        rig.Device.Frame.Right.HandTrigger = 0f;
        rig.Scene.Step(Frame);
        Assert.Equal((false, false, false), (animator.Enabled, grip.Enabled, haptics.Enabled));
        Assert.Equal(0, rig.HitTopic.SubscriberCount);
        Assert.Equal(0.75f, animator.GetFloat(GloveClips.Grip));

        rig.Device.Frame.HandTracking = false;
        rig.Scene.Step(Frame);
        rig.Scene.Step(Frame);
        Assert.Equal((true, true, true), (animator.Enabled, grip.Enabled, haptics.Enabled));
        Assert.Equal(0f, animator.GetFloat(GloveClips.Grip));
    }

    /// <summary>
    /// Picks the part a glove is built without; the test turns the value into a null target or a
    /// false flag for the rig.
    /// </summary>
    public enum Missing
    {
        Target,
        Animator,
        AnimateHandOnInput,
        Haptics,
    }

    [Theory]
    [InlineData(Missing.Target)]
    [InlineData(Missing.Animator)]
    [InlineData(Missing.AnimateHandOnInput)]
    [InlineData(Missing.Haptics)]
    public void A_glove_missing_a_part_logs_one_error_naming_it_and_stays_where_it_is(Missing missing)
    {
        using var rig = new GauntletRig();
        var follower = rig.Glove(new PhysicsFollower(), missing == Missing.Target ? null : rig.Anchor(XrHand.Right),
            animator: missing != Missing.Animator, animate: missing != Missing.AnimateHandOnInput, haptics: missing != Missing.Haptics);
        var start = follower.Transform.Position;
        // The hand moves a metre away, so a follower that still pulled would leave its start
        // position within the half second.
        rig.Anchor(XrHand.Right).Position += Vector3.UnitZ;
        rig.Run(0.5f);
        var error = Assert.Single(rig.Log.Of(LogLevel.Error));
        Assert.Contains("Test Glove", error);
        Assert.False(follower.IsFollowing);
        Assert.Equal(start, follower.Transform.Position);
    }

    [Fact]
    public void A_non_finite_pose_keeps_the_last_goal_with_one_warning_and_a_zero_frame_gives_zero_goal_velocity()
    {
        using var rig = new GauntletRig().WithGauntlets();
        var anchor = rig.Anchor(XrHand.Right);
        rig.Run(0.1f);
        var goal = rig.Right.Goal;
        anchor.Position = new Vector3(float.NaN, 1f, 0f);
        rig.Run(0.2f);
        Assert.Equal(goal, rig.Right.Goal);
        Assert.Equal(Vector3.Zero, rig.Right.TargetVelocity);
        Assert.Single(rig.Log.Of(LogLevel.Warning));
        // NaN or infinity in either term carries into the sum, so one check covers both position
        // and velocity.
        Assert.True(float.IsFinite(rig.Right.Body!.Position.X + rig.Right.Body.Velocity.X));
        Assert.Empty(rig.Log.Of(LogLevel.Error));

        anchor.Position = goal + new Vector3(0f, 0f, 0.1f);
        // The goal jumps 10 cm in a frame of zero length, where distance over time would divide by
        // zero. The next real frame must read 0 as well: carrying the jump over would give 0.1 ·
        // 90 = 9 m/s.
        rig.Scene.Step(0f);
        Assert.Equal(Vector3.Zero, rig.Right.TargetVelocity);
        rig.Scene.Step(Frame);
        Assert.Equal(0f, rig.Right.TargetVelocity.Length(), 3);
    }
}
