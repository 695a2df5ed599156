/*
 * Checks the path from a glove's contact to its effects: a dispatcher tests the layer, publishes
 * the glove's measured speed on the hit topic and fires its bound events, and haptics controllers
 * on the topic turn the speed into vibration. Most dispatch tests swing the glove so its estimator
 * has a speed, then call the trigger methods directly, which leaves the physics engine out; one
 * test uses a real collision. A dispatcher fires once per side and stays silent until its Done
 * flag is cleared, by hand or by ResetState.
 */
using System.Numerics;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Mathematics;
using RoomBoxer.Engine.Physics;
using RoomBoxer.Engine.Xr;
using RoomBoxer.Game.Channels;
using RoomBoxer.Game.Player;
using RoomBoxer.Game.Scenes;

namespace RoomBoxer.Game.Tests.Player;

public class HitDispatchTests
{
    private const float Frame = 1f / 90f;

    /// <summary>Remembers every intensity the hit channel hands out.</summary>
    private sealed class HitLog : IHitTopicSubscriber
    {
        public readonly List<float> Hits = new();

        /// <summary>
        /// Reads 0 before the first hit, so a handler that runs ahead of the publishing records 0
        /// or the previous punch's speed and gives itself away.
        /// </summary>
        public float Latest => Hits.Count > 0 ? Hits[^1] : 0f;

        public void OnHandHitDetected(float intensity) => Hits.Add(intensity);
    }

    /// <summary>A scene with a glove that moves at a chosen speed (its estimator measures it) and a struck target.</summary>
    private sealed class Fixture : IDisposable
    {
        public readonly Scene Scene = new("Hit dispatch");
        public readonly HitDetectionTopic Topic = new();
        public readonly HitLog Log = new();
        public readonly SceneObject Glove;
        public readonly SceneObject Fist;
        public readonly Collider GloveCollider;

        /// <summary>
        /// The estimator is on the glove and the collider on its child, so a dispatcher handed the
        /// fist's collider has to look further up to find the speed.
        /// </summary>
        public Fixture()
        {
            Topic.Register(Log);
            Glove = Scene.CreateObject("Glove");
            Glove.Layer = GameLayers.Hands;
            Glove.AddComponent<VelocityEstimator>();
            // the collider sits on a child, as on a glove whose fist is its own object
            Fist = Scene.CreateObject("Fist", Glove.Transform);
            Fist.Layer = GameLayers.Hands;
            GloveCollider = Fist.AddComponent(new SphereCollider { Radius = 0.05f, IsTrigger = true });
        }

        /// <summary>
        /// Makes a fresh target per call. Without a topic its channel is null, which leaves the
        /// bound events as its only output.
        /// </summary>
        public T Dispatcher<T>(int mask = 1 << GameLayers.Hands, bool withTopic = true) where T : HitDispatchEvent, new()
        {
            var d = Scene.CreateObject("Target").AddComponent(new T { LayerMask = mask, HitTopic = withTopic ? Topic : null });
            return d;
        }

        /// <summary>Moves the glove at <paramref name="speed"/> along x for a few frames, so its estimator reads that speed.</summary>
        public void Swing(float speed, int frames = 6)
        {
            // Steps the scene after each move because the estimator measures movement over frames:
            // 3 m/s is 3/90, about 0.033 m, a frame. Six frames are enough for the reading to
            // settle on a new speed, as the exact 3, 6 and 9 expected below show.
            for (int i = 0; i < frames; i++)
            {
                Glove.Transform.Position += new Vector3(speed * Frame, 0f, 0f);
                Scene.Step(Frame);
            }
        }

        public void Dispose() => Scene.Dispose();
    }

    [Fact]
    public void The_speed_is_published_before_the_bound_events_fire_so_a_handler_weighs_this_punch()
    {
        using var f = new Fixture();
        var target = f.Dispatcher<TriggerDispatchEvent>();
        // The exit side must be switched on before it reacts.
        target.DoExit = true;
        var seenOnEnter = new List<float>();
        var seenOnExit = new List<float>();
        target.OnEnter.AddListener(() => seenOnEnter.Add(f.Log.Latest));
        target.OnExit.AddListener(() => seenOnExit.Add(f.Log.Latest));

        f.Swing(3f);
        target.OnTriggerEnter(f.GloveCollider);
        f.Swing(6f);
        target.OnTriggerExit(f.GloveCollider);
        // Re-arms the enter side by hand; without this the third contact would be ignored and 9
        // would never be published.
        target.DoneEnterOnce = false;
        f.Swing(9f);
        target.OnTriggerEnter(f.GloveCollider);

        Assert.Equal(new[] { 3f, 6f, 9f }, f.Log.Hits.Select(h => MathF.Round(h, 3)));
        // Different speeds per contact show which punch a handler saw: publishing after the events
        // would give 0 and 6 here.
        Assert.Equal(new[] { 3f, 9f }, seenOnEnter.Select(h => MathF.Round(h, 3)));
        Assert.Equal(new[] { 6f }, seenOnExit.Select(h => MathF.Round(h, 3)));
    }

    [Fact]
    public void Each_side_fires_once_until_re_armed_and_publishes_the_multiplied_speed()
    {
        using var f = new Fixture();
        var target = f.Dispatcher<TriggerDispatchEvent>();
        int enters = 0;
        target.OnEnter.AddListener(() => enters++);
        f.Topic.Multiplier = 2f;
        f.Swing(4f);

        target.OnTriggerEnter(f.GloveCollider);
        target.OnTriggerEnter(f.GloveCollider);
        // the exit side is off by default
        target.OnTriggerExit(f.GloveCollider);
        Assert.Equal(1, enters);
        Assert.True(target.DoneEnterOnce);
        // A side that is switched off must not mark itself done either, or it would already be
        // spent when someone enables it.
        Assert.False(target.DoneExitOnce);
        // The glove's 4 m/s times the multiplier 2 gives 8, and the repeated enter adds no second
        // entry.
        Assert.Equal(8f, Assert.Single(f.Log.Hits), 3);

        target.DoneEnterOnce = false;
        target.OnTriggerEnter(f.GloveCollider);
        Assert.Equal(2, enters);
        Assert.Equal(2, f.Log.Hits.Count);
    }

    /// <summary>
    /// The rows for layer 31 cover the sign bit: int.MinValue has only that bit set and
    /// int.MaxValue has every other one. A test for a result above zero instead of a non-zero one
    /// would wrongly refuse the first of them.
    /// </summary>
    [Theory]
    [InlineData(GameLayers.Hands, 1 << GameLayers.Hands, true)]
    [InlineData(GameLayers.Hands, (1 << GameLayers.Hands) | (1 << GameLayers.Enemy), true)]
    [InlineData(GameLayers.Hands, 1 << GameLayers.Enemy, false)]
    [InlineData(GameLayers.Hands, 1 << (GameLayers.Hands + 1), false)]
    [InlineData(GameLayers.Hands, 0, false)]
    [InlineData(0, 1, true)]
    [InlineData(31, int.MinValue, true)]
    [InlineData(31, int.MaxValue, false)]
    public void The_layer_test_accepts_exactly_the_layers_whose_bits_are_set(int layer, int mask, bool accepted)
    {
        using var f = new Fixture();
        // Changes only the fist, which carries the collider; the glove above it stays on the hands
        // layer. With no rigidbody involved, the collider's own object decides.
        f.Fist.Layer = layer;
        var target = f.Dispatcher<TriggerDispatchEvent>(mask);
        int enters = 0;
        target.OnEnter.AddListener(() => enters++);
        f.Swing(2f);
        target.OnTriggerEnter(f.GloveCollider);
        Assert.Equal(accepted ? 1 : 0, enters);
        Assert.Equal(accepted, target.DoneEnterOnce);
        Assert.Equal(accepted ? 1 : 0, f.Log.Hits.Count);
    }

    [Fact]
    public void Without_an_estimator_or_without_a_channel_only_the_events_fire()
    {
        using var f = new Fixture();
        // Passes the layer test but has no estimator, so there is no speed to publish; the contact
        // still counts and uses up the enter side.
        var stranger = f.Scene.CreateObject("Stranger");
        stranger.Layer = GameLayers.Hands;
        var strangerCollider = stranger.AddComponent(new SphereCollider { IsTrigger = true });
        var withTopic = f.Dispatcher<TriggerDispatchEvent>();
        var withoutTopic = f.Dispatcher<TriggerDispatchEvent>(withTopic: false);
        int events = 0;
        withTopic.OnEnter.AddListener(() => events++);
        withoutTopic.OnEnter.AddListener(() => events++);
        f.Swing(5f);

        withTopic.OnTriggerEnter(strangerCollider);
        withoutTopic.OnTriggerEnter(f.GloveCollider);

        Assert.Equal(2, events);
        Assert.True(withTopic.DoneEnterOnce);
        Assert.True(withoutTopic.DoneEnterOnce);
        Assert.Empty(f.Log.Hits);
    }

    [Fact]
    public void Reset_state_re_arms_both_sides_after_half_a_second_of_scaled_time()
    {
        using var f = new Fixture();
        var target = f.Dispatcher<CollisionDispatchEvent>();
        target.DoneEnterOnce = target.DoneExitOnce = true;
        f.Scene.Time.TimeScale = 0.5f;

        // The checks bracket the expected second of real time, at 0.95 s and at 1.05 s.
        target.ResetState();
        // 0.5 s of game time at half speed is a second of real time
        f.Scene.RunSeconds(0.95f, Frame);
        Assert.True(target.DoneEnterOnce);
        f.Scene.RunSeconds(0.1f, Frame);
        Assert.False(target.DoneEnterOnce);
        Assert.False(target.DoneExitOnce);
    }

    [Fact]
    public void A_solid_contact_counts_the_body_object_and_a_bound_reset_re_arms_the_next_punch()
    {
        using var f = new Fixture();
        // Without gravity the target stays in the fist's path until it is struck.
        f.Scene.GetSystem<PhysicsWorld>().Gravity = Vector3.Zero;
        f.Scene.Time.FixedDeltaTime = Frame;
        var target = f.Dispatcher<CollisionDispatchEvent>();
        target.SceneObject.AddComponent(new BoxCollider { Size = new Vector3(0.3f) });
        target.SceneObject.AddComponent(new Rigidbody { Mass = 5f });
        target.OnEnter.AddListener(target.ResetState);
        // The target's near face is at 0.4 - 0.15 = 0.25, so the fist of radius 0.05 touches it
        // with its centre at 0.2, after about 6 frames of 0.033 m.
        target.Transform.Position = new Vector3(0.4f, 0f, 0f);
        // a solid glove: the collider on the child, the body on the glove object (the layer read is the body's object)
        f.GloveCollider.IsTrigger = false;
        // Takes the fist off the hands layer, so the hit is accepted only if the layer is read
        // from the object that holds the body.
        f.Fist.Layer = 0;
        var body = f.Glove.AddComponent(new Rigidbody { IsKinematic = true });

        // The 30 frames last 0.33 s, less than the 0.5 s the bound reset waits, so the side is
        // still spent after the loop and one hit is expected despite continued pushing.
        for (int i = 0; i < 30; i++)
        {
            body.MovePosition(f.Glove.Transform.Position + new Vector3(3f * Frame, 0f, 0f));
            f.Scene.Step(Frame);
        }
        Assert.True(target.DoneEnterOnce);
        Assert.Equal(3f, Assert.Single(f.Log.Hits), 1);
        f.Scene.RunSeconds(0.55f, Frame);
        Assert.False(target.DoneEnterOnce);
    }

    [Fact]
    public void A_second_hit_restarts_the_vibration_and_each_stop_routine_ends_its_own_in_real_time()
    {
        using var f = new Fixture();
        var device = f.Scene.GetSystem<XrDevice>();
        var left = f.Glove.AddComponent(new GauntletHapticsController { HitTopic = f.Topic, WhichHand = GauntletHandEnum.Left });
        // The factor scales the frequency for this hand: an intensity of 6 gives 6 x 0.1 = 0.6,
        // while the left hand, with its default, gets the full 6.
        var right = f.Glove.AddComponent(new GauntletHapticsController { HitTopic = f.Topic, EnemyColFrequency = 0.1f });
        // the haptics wait real time: slow motion does not stretch a buzz
        f.Scene.Time.TimeScale = 0.05f;
        f.Scene.Step(Frame);

        f.Topic.CallHandHitEvent(6f);
        Assert.Equal(new XrVibration(6f, 1f), device.GetVibration(XrHand.Left));
        Assert.Equal(0.6f, device.GetVibration(XrHand.Right).Frequency, 5);
        f.Scene.RunSeconds(0.05f, Frame);
        f.Topic.CallHandHitEvent(2f);
        Assert.Equal(2f, device.GetVibration(XrHand.Left).Frequency);
        // the first hit's routine stops the second buzz at 0.1 s
        f.Scene.RunSeconds(0.06f, Frame);
        Assert.False(device.GetVibration(XrHand.Left).IsOn);
        f.Topic.CallHandHitEvent(2f);
        // the second routine's stop at 0.15 s lands on the third buzz, as each routine stops its own time
        f.Scene.RunSeconds(0.05f, Frame);
        Assert.False(device.GetVibration(XrHand.Left).IsOn);

        // switched off (hands tracked), a gauntlet hears nothing
        left.Enabled = false;
        f.Topic.CallHandHitEvent(3f);
        Assert.False(device.GetVibration(XrHand.Left).IsOn);
        // The right controller, still enabled, proves that the hit did go out and that only the
        // left one ignored it.
        Assert.True(device.GetVibration(XrHand.Right).IsOn);
        _ = right;
    }

    [Fact]
    public void A_glove_destroyed_mid_vibration_leaves_no_controller_buzzing()
    {
        using var f = new Fixture();
        var device = f.Scene.GetSystem<XrDevice>();
        f.Glove.AddComponent(new GauntletHapticsController { HitTopic = f.Topic });
        f.Scene.Step(Frame);
        f.Topic.CallHandHitEvent(1f);
        Assert.True(device.GetVibration(XrHand.Right).IsOn);
        f.Scene.Destroy(f.Glove);
        // One frame, about 0.011 s, is far less than the 0.1 s a buzz lasts, so the silence must
        // come from the glove's removal and not from a timed stop.
        f.Scene.Step(Frame);
        Assert.False(device.GetVibration(XrHand.Right).IsOn);
    }
}
