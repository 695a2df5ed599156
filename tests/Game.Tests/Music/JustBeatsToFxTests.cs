/*
 * Checks the music player's beat clock, which waits for a first onset in the spectrum and from
 * then on publishes a beat every 60 / tempo seconds. MusicRig supplies the scene, source, player
 * and topic, steps in frames of 1/90 s and records the frame of each beat. The clips are chosen
 * for their onset: noise after silence and kick tracks have one, a steady tone has none.
 * Cross-fades are routines that must be started on the player and advance as the scene is stepped.
 */
using RoomBoxer.Engine.Audio;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Rendering;
using RoomBoxer.Game.Content.Sounds;
using RoomBoxer.Game.Music;

namespace RoomBoxer.Game.Tests.Music;

public class JustBeatsToFxTests
{
    [Theory]
    [InlineData(SamplesCountPresets._256, 120, 6f)]
    [InlineData(SamplesCountPresets._2048, 120, 6f)]
    // 60 / 128 s is 42.2 frames of 1/90 s: a clock that dropped the overshoot would be 2.3 s behind after 120 s
    [InlineData(SamplesCountPresets._1024, 128, 120f)]
    public void After_the_first_onset_each_beat_falls_on_the_first_frame_that_reaches_its_place_on_the_grid(SamplesCountPresets bins, int bpm, float seconds)
    {
        using var rig = new MusicRig(bpm, bins);
        // The extra second covers the silent lead-in, so the clip does not run out before the last
        // beat is checked.
        rig.Play(MusicRig.SilenceThenNoise(seconds: seconds + 1f));
        Assert.Equal(60f / bpm, rig.Player.BeatInterval);

        int onset = rig.StepUntilOnset();
        // the noise starts 0.3 s in: frame 27 of 1/90 s, seen by the spectrum one or two frames later
        Assert.InRange(onset, 28, 31);
        // The onset starts the clock but is not a beat itself; the first beat comes one interval
        // later.
        Assert.Empty(rig.BeatFrames);
        rig.Scene.RunSeconds(seconds, MusicRig.Frame);

        // Worked out in double, because a single-precision sum over 120 s would blur the limits
        // checked below.
        double interval = 60.0 / bpm;
        // the onset frame's own time step counts towards the first beat
        double Elapsed(int frame) => (frame - onset + 1) * (double)MusicRig.Frame;
        // At 120 BPM a run of 6 s gives 541 counted frames, or 6.011 s: 12.02 intervals, cut to 12
        // beats. The 1e-4 keeps a quotient just under a whole number from losing a beat.
        Assert.Equal((int)(Elapsed(rig.Scene.Time.FrameCount) / interval + 1e-4), rig.BeatFrames.Count);
        for (int n = 1; n <= rig.BeatFrames.Count; n++)
        {
            // Measured from the grid and not from the previous beat, so an error that adds up is
            // seen. At 128 BPM beat 1 is due at 42.19 frames and falls on the 43rd, 0.81 frames or
            // 9 ms late, which is within the one frame allowed.
            double late = Elapsed(rig.BeatFrames[n - 1]) - n * interval;
            Assert.InRange(late, -1e-3, MusicRig.Frame + 1e-3);
        }
        Assert.Equal(bpm, rig.Topic.Bpm);
        Assert.Equal(rig.BeatFrames.Count, rig.Player.BeatsPublished);
    }

    public static TheoryData<SamplesCountPresets, string> TracksAtEveryPreset()
    {
        // Each preset gets three rows. The test picks the clip by its name, and a name other than
        // the first two means the looping track.
        var data = new TheoryData<SamplesCountPresets, string>();
        foreach (var bins in Enum.GetValues<SamplesCountPresets>())
        {
            data.Add(bins, "built-in");
            data.Add(bins, "kicks at 100");
            data.Add(bins, "looping kicks at 120");
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(TracksAtEveryPreset))]
    public void Every_preset_starts_the_clock_on_the_first_kick(SamplesCountPresets bins, string track)
    {
        // the looping track ends on a kick: its first spectrum must not hear that end before the lead-in is over
        var (clip, firstKick, loop) = track switch
        {
            "built-in" => (BuiltInSounds.FightMusic, BuiltInSounds.FightMusicLeadIn, true),
            "kicks at 100" => (MusicRig.KickTrack(100), 0.25, false),
            _ => (MusicRig.KickTrack(120, seconds: 6.3f), 0.25, true),
        };
        using var rig = new MusicRig(120, bins);
        // The looping track is 6.3 s long with kicks from 0.25 s on, every 0.5 s, so the last one
        // at 6.25 s sits right before the wrap.
        rig.Source.Loop = loop;
        rig.Play(clip);
        double started = rig.StepUntilOnset(90) * (double)MusicRig.Frame;
        // The lower limit catches a start on something before the kick, the upper one a missed
        // kick: at 100 BPM the second kick comes at 0.85 s, past the limit of 0.75 s.
        Assert.InRange(started, firstKick, firstKick + 0.5);
    }

    [Fact]
    public void A_steady_tone_never_starts_the_clock_but_the_music_effect_follows_it_and_holds_when_stopped()
    {
        using var rig = new MusicRig();
        // the global shader value is shared by every scene of the process (tests run scenes in parallel), so the
        // tests read the player's copy of what it last wrote
        rig.Scene.Step(MusicRig.Frame);
        Assert.Equal(0f, rig.Player.MusicEffect);
        Assert.True(Shader.HasGlobalFloat(JustBeatsToFx.MusicEffectProperty));

        rig.Play(MusicRig.SteadyTone());
        rig.Scene.RunSeconds(2f, MusicRig.Frame);
        Assert.False(rig.Player.BeatDetected);
        Assert.Empty(rig.BeatFrames);
        float effect = rig.Player.MusicEffect;
        Assert.True(effect > 0.01f, $"music effect {effect}");
        // The average times the number of bins is the sum over the spectrum, and the effect is
        // 0.33 of that sum.
        Assert.Equal(rig.Player.SamplesAverage * (int)SamplesCountPresets._1024 * 0.33f, effect, 5);

        rig.Source.Stop();
        rig.Scene.Run(10, MusicRig.Frame);
        // The effect keeps its last value while the source is stopped and does not fall back to 0.
        Assert.Equal(effect, rig.Player.MusicEffect);
    }

    [Fact]
    public void Stopping_freezes_the_beat_timer_and_playing_again_resumes_it()
    {
        using var rig = new MusicRig();
        var clip = MusicRig.SilenceThenNoise();
        rig.Play(clip);
        rig.StepUntilOnset();
        // Ten frames are 0.11 s, which ends before the first beat is due, so the timer holds a
        // value above zero.
        rig.Scene.Run(10, MusicRig.Frame);
        float held = rig.Player.BeatTimer;
        Assert.True(held > 0f);

        rig.Source.Stop();
        // 120 frames are 1.33 s; a timer that kept running would have moved far from the held
        // value.
        rig.Scene.Run(120, MusicRig.Frame);
        Assert.Equal(held, rig.Player.BeatTimer);
        Assert.Empty(rig.BeatFrames);

        // a new clip from silence beats on the running clock: no second onset is awaited
        rig.Source.Play();
        rig.Scene.Step(MusicRig.Frame);
        // Exactly one frame more than the held value: the timer goes on from where it stopped and
        // does not start again at 0.
        Assert.Equal(held + MusicRig.Frame, rig.Player.BeatTimer, 6);
    }

    [Fact]
    public void SlowDown_scales_pitch_and_interval_and_one_restores_them()
    {
        using var rig = new MusicRig(bpm: 120);
        rig.Play(MusicRig.SilenceThenNoise());

        rig.Player.SlowDown(0.05f);
        Assert.Equal(0.05f, rig.Source.Pitch);
        // The interval is multiplied by the same factor as the pitch, 0.5 × 0.05 = 0.025, while
        // IntervalRef keeps the unscaled 0.5.
        Assert.Equal(0.025f, rig.Player.BeatInterval, 6);
        Assert.Equal(0.5f, rig.Player.IntervalRef);

        // The factor applies to IntervalRef, not to the current interval: 0.025 × 1 would leave
        // the beat at the slowed value.
        rig.Player.SlowDown(1f);
        Assert.Equal(1f, rig.Source.Pitch);
        Assert.Equal(0.5f, rig.Player.BeatInterval);
    }

    [Fact]
    public void PlayMainMusic_fades_out_switches_to_the_loaded_clip_and_fades_back_to_the_old_volume()
    {
        using var rig = new MusicRig();
        var old = MusicRig.SteadyTone();
        var next = MusicRig.SilenceThenNoise();
        rig.Source.Volume = 0.8f;
        rig.Source.Clip = old;
        rig.Source.Play();
        // Loading does not touch the source: the old clip is still on it halfway through the fade
        // below.
        rig.Player.LoadMainMusic(next);
        rig.Scene.Step(MusicRig.Frame);

        rig.Player.StartRoutine(rig.Player.PlayMainMusic(0.2f));
        rig.Scene.RunSeconds(0.1f, MusicRig.Frame);
        // Halfway through a fade-out of 0.2 s the volume is near 0.4, half of 0.8.
        Assert.InRange(rig.Source.Volume, 0.3f, 0.5f);
        Assert.Same(old, rig.Source.Clip);

        rig.Scene.RunSeconds(0.1f, MusicRig.Frame);
        Assert.Same(next, rig.Source.Clip);
        Assert.True(rig.Source.IsPlaying);
        Assert.True(rig.Source.Volume < 0.1f);

        // The fade back takes another 0.2 s, so 0.25 s covers it.
        rig.Scene.RunSeconds(0.25f, MusicRig.Frame);
        Assert.Equal(0.8f, rig.Source.Volume, 5);
    }

    [Fact]
    public void Clips_loaded_while_a_cross_fade_runs_end_at_the_volume_the_music_had_before_the_first()
    {
        using var rig = new MusicRig();
        rig.Source.Volume = 0.8f;
        rig.Play(MusicRig.SteadyTone());
        rig.Scene.Step(MusicRig.Frame);

        rig.Player.StartRoutine(rig.Player.LoadAndPlayMusic(MusicRig.SteadyTone(330f)));
        // Half a second in, the first cross-fade is still under way. If the second one took the
        // volume it finds now as its target, the music would end up quieter than 0.8.
        rig.Scene.RunSeconds(0.5f, MusicRig.Frame);
        var last = MusicRig.SilenceThenNoise();
        rig.Player.StartRoutine(rig.Player.LoadAndPlayMusic(last));
        rig.Scene.RunSeconds(2.6f, MusicRig.Frame);

        Assert.Same(last, rig.Source.Clip);
        Assert.Equal(0.8f, rig.Source.Volume, 5);

        // once the fades are over, a later cross-fade again returns to the volume it finds
        rig.Source.Volume = 0.5f;
        rig.Player.StartRoutine(rig.Player.PlayMainMusic(0.2f));
        // Two fades of 0.2 s fit into 0.5 s. Ending at 0.5 shows that the 0.8 remembered for the
        // earlier fades is no longer used.
        rig.Scene.RunSeconds(0.5f, MusicRig.Frame);
        Assert.Equal(0.5f, rig.Source.Volume, 5);
    }

    [Fact]
    public void LoadAndPlayMusic_takes_the_new_tempo_at_once_and_keeps_the_running_clock()
    {
        var tempos = new Dictionary<string, int> { ["noise"] = 120, ["tone"] = 90 };
        using var rig = new MusicRig();
        // The estimator looks tempos up by clip name, so a clip with another name would throw
        // here.
        rig.Player.TempoEstimator = clip => tempos[clip.Name];
        rig.Play(MusicRig.SilenceThenNoise());
        rig.StepUntilOnset();
        var tone = MusicRig.SteadyTone(seconds: 8f);

        // No scene step lies between this call and the checks below: tempo and interval change at
        // once, while the source still has the old clip.
        rig.Player.StartRoutine(rig.Player.LoadAndPlayMusic(tone));
        Assert.Equal(90f, rig.Player.Bpm);
        Assert.Equal(60f / 90f, rig.Player.BeatInterval);
        Assert.NotSame(tone, rig.Source.Clip);

        rig.Scene.RunSeconds(1f, MusicRig.Frame);
        Assert.Same(tone, rig.Source.Clip);
        int beatsSoFar = rig.BeatFrames.Count;
        rig.Scene.RunSeconds(2f, MusicRig.Frame);
        Assert.Equal(1f, rig.Source.Volume, 5);
        Assert.True(rig.Player.BeatDetected);
        // the steady tone has no onset of its own, yet it beats at its own tempo
        Assert.InRange(rig.BeatFrames.Count - beatsSoFar, 2, 4);
        Assert.Equal(90f, rig.Topic.Bpm);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_clip_without_a_tempo_estimate_beats_at_the_fallback_and_says_so(bool analyserFails)
    {
        using var rig = new MusicRig();
        rig.Player.TempoEstimator = _ => analyserFails ? throw new InvalidOperationException("bad clip") : null;
        using var log = Log.Capture();
        rig.Player.LoadMainMusic(MusicRig.SteadyTone());
        Assert.Equal(JustBeatsToFx.FallbackBpm, rig.Player.Bpm);
        Assert.Equal(0.5f, rig.Player.BeatInterval);
        var warnings = log.Of(LogLevel.Warning);
        // A failing estimator logs its own warning before the one about the fallback, so the last
        // entry is the same text in both cases.
        Assert.Equal(analyserFails ? 2 : 1, warnings.Count);
        Assert.Equal("[JustBeatsToFx] No steady tempo found in \"tone\": beating at 120 BPM.", warnings[^1]);
    }

    [Fact]
    public void The_onset_test_compares_means_not_single_bins()
    {
        // one bin jumps by 1 while the others fall by the same total: the mean is unchanged
        var player = new JustBeatsToFx();
        var old = Enumerable.Repeat(0.1f, 64).ToArray();
        // The 63 other bins lose 1/63 each, 1 in total, and bin 5 gains 1 (from 0.1 to 1.1), so
        // both arrays add up to 6.4.
        var now = Enumerable.Repeat(0.1f - 1f / 63f, 64).ToArray();
        now[5] = 1.1f;
        Assert.False(player.beatDetector(now, old, 0.001f));
        // Raising all bins by 0.0011 raises the mean by the same amount, just over the threshold
        // of 0.001.
        Assert.True(player.beatDetector(old.Select(v => v + 0.0011f).ToArray(), old, 0.001f));
    }
}
