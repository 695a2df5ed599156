/*
 * Checks the feedback a punch triggers: the hit timer's rings and score multiplier, the shared
 * effect references, slow motion and the hit sounds. The timer tests go through TimerFixture,
 * where a routine started on Owner runs the beat sequence and writes its result into the hit
 * topic's Multiplier, which scales later hits. Scenes are stepped by hand at 90 Hz, so expected
 * times are accurate to about a frame. A sequence has to leave the multiplier at 1 and the display
 * hidden however it ends, and several tests end one early to prove it.
 */
using System.Collections;
using System.Numerics;
using RoomBoxer.Engine.Audio;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Mathematics;
using RoomBoxer.Engine.Physics;
using RoomBoxer.Game.Channels;
using RoomBoxer.Game.Player;
using RoomBoxer.Game.Scenes.Player;

namespace RoomBoxer.Game.Tests.Player;

public class FeedbackTests
{
    private const float Frame = 1f / 90f;

    private sealed class HitLog : IHitTopicSubscriber
    {
        public readonly List<float> Hits = new();

        public void OnHandHitDetected(float intensity) => Hits.Add(intensity);
    }

    /// <summary>The shared hit timer, a lit area and a component that owns the sequence (as a body-part highlighter does).</summary>
    private sealed class TimerFixture : IDisposable
    {
        public readonly Scene Scene = new("Hit timer");
        public readonly HitDetectionTopic Hits = new();
        public readonly UiHitTimer Timer;
        public readonly Collider Area;
        public readonly Component Owner;

        /// <summary>
        /// The owner sits on its own object, apart from the timer and the area, so a test can
        /// destroy or deactivate it and leave the display alive to be inspected.
        /// </summary>
        public TimerFixture()
        {
            Timer = HitTimerDisplay.Build(Scene, Scene.CreateObject("Feedback").Transform, Hits);
            var area = Scene.CreateObject("Lit Area");
            area.Transform.Position = new Vector3(0.3f, 1.4f, 1f);
            Area = area.AddComponent(new BoxCollider { Size = new Vector3(0.2f), IsTrigger = true });
            Owner = Scene.CreateObject("Enemy").AddComponent<Recorder>();
        }

        /// <summary>(visible, multiplier) sampled after every frame for <paramref name="seconds"/>.</summary>
        public List<(float T, bool Visible, float Multiplier)> Sample(float seconds)
        {
            var samples = new List<(float, bool, float)>();
            // Rounds instead of truncating, because a float quotient may fall just under the whole
            // number: 1.2 s must give 108 frames, not 107.
            int frames = (int)MathF.Round(seconds / Frame);
            for (int i = 0; i < frames; i++)
            {
                Scene.Step(Frame);
                samples.Add((Scene.Time.Now, Timer.Visible, Hits.Multiplier));
            }
            return samples;
        }

        public void Dispose() => Scene.Dispose();
    }

    /// <summary>
    /// Empty on purpose: a routine needs a component to own it, and this one adds no behaviour that
    /// could disturb the timing.
    /// </summary>
    private sealed class Recorder : Component
    {
    }

    /// <summary>
    /// Four beats of 0.5 s last 2 s. The rings show for the last two beats, from 1 s, and hits
    /// count double in the last beat, from 1.5 s to 2 s.
    /// </summary>
    [Fact]
    public void At_half_second_beats_and_four_beats_the_rings_show_from_one_second_and_double_the_hits_in_the_last_half()
    {
        using var f = new TimerFixture();
        f.Scene.Step(Frame);
        float start = f.Scene.Time.Now;
        var routine = f.Owner.StartRoutine(f.Timer.SetBeatValues(0.5f, 4, f.Area));
        // No frame has run since the start, so the display must move to the area within the
        // StartRoutine call itself.
        Assert.Equal(f.Area.Bounds.Center, f.Timer.Transform.Position);
        // Stops at 1.2 s, after the rings appear at 1 s and before the doubled window opens at 1.5
        // s.
        var samples = f.Sample(1.2f);
        // shown, the three rings are drawn (each mark a world canvas), the final mark not yet
        var drawn = f.Scene.GetSystem<RoomBoxer.Engine.Rendering.RenderWorld>().Canvases.Where(c => c.IsActiveAndEnabled).ToArray();
        Assert.Equal(3, drawn.Length);
        foreach (var canvas in drawn)
        {
            // Brings the layout up to date before the rectangle is read; the width check then
            // rejects a canvas that is active but has collapsed to nothing.
            canvas.UpdateLayout();
            Assert.True(Assert.Single(canvas.Elements).Rect.Width > 10f);
        }
        samples.AddRange(f.Sample(1f));
        foreach (var (t, visible, multiplier) in samples)
        {
            float s = t - start;
            // Samples within 0.02 s of a switch, a little under two frames, are skipped because
            // frame stepping and float sums may put the switch on either side of them.
            if (MathF.Abs(s - 1f) < 0.02f || MathF.Abs(s - 1.5f) < 0.02f || MathF.Abs(s - 2f) < 0.02f)
            {
                continue;
            }
            Assert.Equal(s is > 1f and < 2f, visible);
            Assert.Equal(s is > 1.5f and < 2f ? 2f : 1f, multiplier);
        }
        Assert.False(routine.IsRunning);
    }

    /// <summary>
    /// Two beats are exactly the visible part, so there is no lead-in and the rings show before any
    /// frame has run. The doubled window spans 0.5 s to 1 s: the hit at 0.6 s gives 3.5 x 2 = 7,
    /// and the one at 1.1 s stays 3.5.
    /// </summary>
    [Fact]
    public void Two_beats_show_at_once_and_a_hit_in_the_window_reaches_every_subscriber_doubled()
    {
        using var f = new TimerFixture();
        var a = new HitLog();
        var b = new HitLog();
        f.Hits.Register(a);
        f.Hits.Register(b);
        f.Owner.StartRoutine(f.Timer.SetBeatValues(0.5f, 2, f.Area));
        Assert.True(f.Timer.Visible);
        f.Scene.RunSeconds(0.6f, Frame);
        Assert.True(f.Timer.InFinalWindow);
        f.Hits.CallHandHitEvent(3.5f);
        f.Scene.RunSeconds(0.5f, Frame);
        f.Hits.CallHandHitEvent(3.5f);
        Assert.Equal(new[] { 7f, 3.5f }, a.Hits);
        Assert.Equal(a.Hits, b.Hits);
        Assert.False(f.Timer.Visible);
    }

    [Fact]
    public void A_sequence_started_by_another_owner_in_the_final_window_ends_the_first_and_runs_its_own_full_length()
    {
        using var f = new TimerFixture();
        var other = f.Scene.CreateObject("Next Enemy").AddComponent<Recorder>();
        var first = f.Owner.StartRoutine(f.Timer.SetBeatValues(0.5f, 4, f.Area));
        // 1.7 s lies inside the first sequence's doubled window of 1.5 s to 2 s, so the takeover
        // has a raised multiplier to undo.
        f.Scene.RunSeconds(1.7f, Frame);
        Assert.Equal(2f, f.Hits.Multiplier);

        // the display is one: the second sequence takes it over from the start, hidden and counting single
        var second = other.StartRoutine(f.Timer.SetBeatValues(0.5f, 4, f.Area));
        // Checked with no frame in between: the takeover must stop the old routine and reset the
        // shared state at once, or a hit in the same frame would still count double.
        Assert.False(first.IsRunning);
        Assert.Equal(1f, f.Hits.Multiplier);
        Assert.False(f.Timer.Visible);
        var samples = f.Sample(2.2f);
        // The first sample is already one frame into the sequence, so 0.95 s after it is about
        // 0.96 s from the start, still short of the rings at 1 s.
        Assert.All(samples.Where(x => x.T - samples[0].T < 0.95f), x => Assert.Equal((false, 1f), (x.Visible, x.Multiplier)));
        Assert.Contains(samples, x => x.Multiplier == 2f);
        Assert.False(second.IsRunning);
        Assert.Equal(1f, f.Hits.Multiplier);
        Assert.False(f.Timer.Visible);
    }

    /// <summary>
    /// The ways a sequence can be cut off before its own last step; in none of them does the
    /// routine reach its normal end.
    /// </summary>
    public enum OwnerGone
    {
        Destroyed,
        Deactivated,
        RoutineStopped,
    }

    [Theory]
    [InlineData(OwnerGone.Destroyed)]
    [InlineData(OwnerGone.Deactivated)]
    [InlineData(OwnerGone.RoutineStopped)]
    public void A_sequence_whose_owner_goes_away_in_the_final_window_puts_the_multiplier_back_and_hides(OwnerGone how)
    {
        using var f = new TimerFixture();
        var routine = f.Owner.StartRoutine(f.Timer.SetBeatValues(0.5f, 4, f.Area));
        f.Scene.RunSeconds(1.7f, Frame);
        Assert.Equal(2f, f.Hits.Multiplier);
        switch (how)
        {
            case OwnerGone.Destroyed:
                f.Scene.Destroy(f.Owner.SceneObject);
                break;
            case OwnerGone.Deactivated:
                f.Owner.SceneObject.SetActive(false);
                break;
            default:
                routine.Stop();
                break;
        }
        // One frame is allowed for the clean-up. It falls well before 2 s, so the sequence's
        // regular end cannot be what resets the state.
        f.Scene.Step(Frame);
        Assert.Equal(1f, f.Hits.Multiplier);
        Assert.False(f.Timer.Visible);
        // The final mark is checked on its own, since it appears separately from the three rings
        // and could be left active after they are hidden.
        Assert.False(f.Timer.FinalMark!.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Covers unusable beat lengths and counts too small for the two visible beats. Counting two
    /// beats back from the end, one beat of 0.5 s would start the rings at -0.5 s and minus three
    /// beats at -2.5 s. The routine must still finish within the 1.2 s run.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 4)]
    [InlineData(-1f, 4)]
    [InlineData(0f, 4)]
    [InlineData(0.5f, 1)]
    [InlineData(0.5f, -3)]
    public void Bad_beat_values_never_wait_a_negative_time_and_still_end_at_times_one(float beat, int fx)
    {
        using var f = new TimerFixture();
        var routine = f.Owner.StartRoutine(f.Timer.SetBeatValues(beat, fx, f.Area));
        f.Scene.RunSeconds(1.2f, Frame);
        Assert.False(routine.IsRunning);
        Assert.Equal(1f, f.Hits.Multiplier);
        Assert.False(f.Timer.Visible);
    }

    [Fact]
    public void A_display_without_its_marks_logs_its_error_once_and_still_runs()
    {
        using var log = Log.Capture();
        using var scene = new Scene("Bare timer");
        var hits = new HitDetectionTopic();
        var timer = scene.CreateObject("Timer").AddComponent(new UiHitTimer { HitTopic = hits });
        var owner = scene.CreateObject("Owner").AddComponent<Recorder>();
        // Runs with neither marks nor an area. The sequence takes 2 x 0.1 = 0.2 s, so the 0.3 s
        // run covers its end, and the list comparison below fails on a repeated error.
        owner.StartRoutine(timer.SetBeatValues(0.1f, 2, null));
        scene.RunSeconds(0.3f, Frame);
        Assert.Equal(new[] { "UI HIT TIMER REFERENCES ERROR" }, log.Of(LogLevel.Error));
        Assert.Equal(1f, hits.Multiplier);
    }

    [Fact]
    public void Missing_shared_references_log_once_at_creation_and_the_full_set_logs_nothing()
    {
        using var log = Log.Capture();
        using var scene = new Scene("Effects");
        scene.CreateObject("Bare").AddComponent(new VfxRefController());
        // Three frames, so an error logged per frame instead of once would show up as extra
        // entries.
        scene.Run(3, Frame);
        Assert.Equal(new[] { "PUBLIC VFX REFS NOT FOUND!!" }, log.Of(LogLevel.Error));

        log.Clear();
        using var rig = new GauntletRig().WithGauntlets();
        Assert.Empty(log.Of(LogLevel.Error));
        Assert.False(rig.Parts.Effects.PunchCanvas!.GetComponent<UiHitTimer>()!.Visible);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(-2f)]
    [InlineData(float.NegativeInfinity)]
    public void A_bad_slow_motion_factor_acts_as_zero(float factor)
    {
        using var scene = new Scene("Slow motion");
        // Gives the scene a known fixed step that matches the controller's FixedTimeStep, so the
        // test can tell that it comes back unchanged.
        scene.Time.FixedDeltaTime = Frame;
        var vfx = scene.CreateObject("Effects").AddComponent(new VfxRefController { FixedTimeStep = Frame });
        scene.Step(Frame);
        var ramp = vfx.DoSlowMotion(factor);
        // The ramp has to be over when the call returns, with time scale and fixed step at normal
        // values, yet it still counts as one ramp.
        Assert.False(ramp.IsRunning);
        Assert.Equal(1f, scene.Time.TimeScale);
        Assert.Equal(Frame, scene.Time.FixedDeltaTime);
        Assert.Equal(1, vfx.SlowMotionRamps);
    }

    /// <summary>
    /// Builds a sound player with the given number of clips in its basic and strong lists. The
    /// fixed seed makes the random picks repeat from run to run. The caller owns the returned scene
    /// and must dispose it.
    /// </summary>
    private static (Scene Scene, HitsAudio Audio, AudioSource Source) Sounds(int basic, int strong)
    {
        Rng.Seed(3);
        var scene = new Scene("Sounds");
        var obj = scene.CreateObject("Hits Audio");
        var source = obj.AddComponent(new AudioSource { PlayOnAwake = false });
        var audio = obj.AddComponent<HitsAudio>();
        for (int i = 0; i < basic; i++)
        {
            audio.BasicHitReactions.Add(new AudioClip($"hit {i}", new float[800], 1, 8000));
        }
        for (int i = 0; i < strong; i++)
        {
            audio.PowerfullReactions.Add(new AudioClip($"strong {i}", new float[800], 1, 8000));
        }
        return (scene, audio, source);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(4)]
    public void Two_consecutive_sounds_of_a_list_differ_and_the_pitch_stays_within_its_range(int clips)
    {
        var (scene, audio, source) = Sounds(clips, clips);
        using var _ = scene;
        AudioClip? last = null;
        var used = new HashSet<AudioClip>();
        for (int i = 0; i < 60; i++)
        {
            var at = new Vector3(i, 0f, 0f);
            // Even rounds draw from the basic list and odd ones from the strong list, 30 draws
            // each. Only basic draws are compared with one another, so the strong sound in between
            // must not make the player forget its last basic clip.
            if (i % 2 == 0)
            {
                audio.PlayBasicHitSound(at, Quaternion.Identity);
            }
            else
            {
                audio.PlayPowerfullSound(at, Quaternion.Identity);
            }
            Assert.InRange(source.Pitch, 0.8f, 1.2f);
            Assert.Equal(at, audio.Transform.Position);
            if (i % 2 == 0)
            {
                Assert.NotSame(last, source.Clip);
                last = source.Clip;
            }
            used.Add(source.Clip!);
        }
        // The two lists share no clip, so with 4 in each the set must reach 8: the no-repeat rule
        // may not leave a clip unplayed.
        Assert.Equal(2 * clips, used.Count);
    }

    [Fact]
    public void One_clip_plays_every_time_and_an_empty_list_plays_nothing_with_one_warning()
    {
        using var log = Log.Capture();
        var (scene, audio, source) = Sounds(1, 0);
        using var _ = scene;
        audio.PlayBasicHitSound(Vector3.Zero, Quaternion.Identity);
        var only = source.Clip;
        // With a single clip the rule against repeats has to give way, or the second hit would be
        // silent.
        audio.PlayBasicHitSound(Vector3.Zero, Quaternion.Identity);
        Assert.Same(only, source.Clip);
        Assert.True(source.IsPlaying);

        // Silences the basic sound first, so a playing source afterwards could only come from the
        // empty strong list.
        source.Stop();
        audio.PlayPowerfullSound(Vector3.One, Quaternion.Identity);
        audio.PlayPowerfullSound(Vector3.One, Quaternion.Identity);
        Assert.False(source.IsPlaying);
        Assert.Single(log.Of(LogLevel.Warning));
    }
}
