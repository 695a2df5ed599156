/*
 * Pins how slow motion dips the time scale and ramps it back, with the fixed step, music pitch and
 * beat interval following it. Build wires a playing music rig, an effects controller and a
 * registry topic together, and each test then starts ramps on the controller or through the
 * registry. Ramps advance as the scene steps, and the handles they return tell whether one still
 * runs and can stop it.
 */
using RoomBoxer.Game.Channels;
using RoomBoxer.Game.Player;

namespace RoomBoxer.Game.Tests.Music;

public class SlowMotionTests
{
    private static (MusicRig rig, VfxRefController vfx, SceneSystemsTopic registry) Build()
    {
        var rig = new MusicRig(bpm: 120);
        rig.Play(MusicRig.SilenceThenNoise());
        var registry = new SceneSystemsTopic();
        var vfx = rig.Scene.CreateObject("Effects").AddComponent(new VfxRefController
        {
            SystemsTopic = registry,
            MusicController = rig.Player,
        });
        rig.Scene.Step(MusicRig.Frame);
        return (rig, vfx, registry);
    }

    [Fact]
    public void A_ramp_of_factor_one_climbs_back_in_real_time_with_the_music_following_and_ends_at_exactly_normal_speed()
    {
        var (rig, vfx, _) = Build();
        // A deconstructed variable cannot itself be declared with using, so this alias is what
        // disposes the rig's scene.
        using var _rig = rig;
        var time = rig.Scene.Time;

        var ramp = vfx.DoSlowMotion(1f);
        // The call itself already advances the ramp by one frame: 0.05 + 0.0111 / 0.5 gives about
        // 0.072 before any step here.
        Assert.Equal(0.05f + (1f / 90f) / 0.5f, time.TimeScale, 5);
        Assert.Equal(time.TimeScale * 0.01111f, time.FixedDeltaTime, 6);
        Assert.Equal(time.TimeScale, rig.Source.Pitch, 5);
        Assert.Equal(0.5f * time.TimeScale, rig.Player.BeatInterval, 5);

        // the scale is clamped at 1 after about 0.475 s, but the ramp lasts its full half second
        rig.Scene.Run(43, MusicRig.Frame);
        // With the frame spent in the call, 44 frames or 0.489 s have passed: beyond the clamp,
        // short of the half second. Two more make 0.511 s and end it.
        Assert.Equal(1f, time.TimeScale);
        Assert.True(ramp.IsRunning);
        rig.Scene.Run(2, MusicRig.Frame);
        Assert.False(ramp.IsRunning);
        Assert.Equal(1f, time.TimeScale);
        Assert.Equal(0.01111f, time.FixedDeltaTime);
        Assert.Equal(1f, rig.Source.Pitch);
        Assert.Equal(0.5f, rig.Player.BeatInterval);
    }

    [Fact]
    public void Factor_zero_dips_and_restores_in_the_same_frame_and_the_registry_starts_ramps_remotely()
    {
        var (rig, vfx, registry) = Build();
        using var _rig = rig;
        var time = rig.Scene.Time;

        var ramp = vfx.DoSlowMotion(0f);
        Assert.False(ramp.IsRunning);
        Assert.Equal(1f, time.TimeScale);
        Assert.Equal(0.01111f, time.FixedDeltaTime);

        // This ramp is started only through the topic, so it fails if the controller does not
        // listen to the registry given to it in Build.
        registry.RemoteSlowMotion(3f);
        Assert.True(time.TimeScale < 0.1f);
        rig.Scene.RunSeconds(1.5f, MusicRig.Frame);
        Assert.Equal(1f, time.TimeScale);
        Assert.Equal(1f, rig.Source.Pitch);
    }

    [Fact]
    public void An_old_ramp_handle_cannot_stop_a_later_ramp_that_reuses_its_body_and_overlapping_ramps_stop_alone()
    {
        var (rig, vfx, _) = Build();
        using var _rig = rig;
        var time = rig.Scene.Time;

        var first = vfx.DoSlowMotion(0.2f);
        rig.Scene.RunSeconds(0.2f, MusicRig.Frame);
        Assert.False(first.IsRunning);

        // the next ramp runs on the first one's body: the first handle is over and stopping it does nothing
        var second = vfx.DoSlowMotion(1f);
        Assert.False(first.IsRunning);
        first.Stop();
        Assert.True(second.IsRunning);

        // one started during it runs beside it, and each stops alone
        var third = vfx.DoSlowMotion(1f);
        Assert.True(third.IsRunning);
        second.Stop();
        Assert.False(second.IsRunning);
        Assert.True(third.IsRunning);
        // Had stopping the second ramp reset the scale to 1, the clamped scale could not rise
        // above this value; the third ramp must still be climbing from its dip.
        float dipped = time.TimeScale;
        rig.Scene.Run(10, MusicRig.Frame);
        Assert.True(time.TimeScale > dipped);
        rig.Scene.RunSeconds(0.6f, MusicRig.Frame);
        Assert.False(third.IsRunning);
        Assert.Equal(1f, time.TimeScale);
        Assert.Equal(0.01111f, time.FixedDeltaTime);
        // The count must match the three calls, though the second reused the first's body and was
        // stopped early.
        Assert.Equal(3, vfx.SlowMotionRamps);
    }
}
