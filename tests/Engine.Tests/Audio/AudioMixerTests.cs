/*
 * Checks the mixer and its voices by rendering short synthetic clips and reading the samples back.
 * A test creates an AudioMixer, takes a voice from it, sets clip and parameters, calls Play, then
 * pulls a block through TestSignals.Mix. Blocks are interleaved stereo, so frame f has its left
 * sample at 2 * f and its right one at 2 * f + 1. Mixing is what moves a voice's cursor, so the
 * order of Mix calls and property changes decides the expected values.
 */
using System.Numerics;
using RoomBoxer.Engine.Audio;

namespace RoomBoxer.Engine.Tests.Audio;

public class AudioMixerTests
{
    [Theory]
    [InlineData(1.0f)]
    [InlineData(0.5f)]
    [InlineData(0.05f)]
    [InlineData(2.0f)]
    public void PitchScalesThePlayRateAndTheFrequency(float pitch)
    {
        var mixer = new AudioMixer();
        AudioVoice voice = mixer.CreateVoice();
        voice.Clip = TestSignals.Sine(1000, 96000); // 2 s
        voice.Pitch = pitch;
        voice.Play();

        float[] out1 = TestSignals.Mix(mixer, 24000); // 0.5 s

        // The cursor counts clip frames, not output frames: at pitch 0.05, 24000 output frames
        // consume 1200. The tolerance of 0.024 frame leaves room only for rounding.
        Assert.Equal(24000 * pitch, voice.Cursor, 1e-6 * 24000);
        Assert.Equal(0.5f * pitch, voice.Time, 1e-4f);
        // 1000 Hz played at pitch p sounds at p × 1000 Hz: that many rising zero crossings in half a second
        Assert.InRange(TestSignals.RisingZeroCrossings(out1, 0), 500 * pitch - 1, 500 * pitch + 1);
        // Even pitch 2 uses just 48000 of the 96000 frames, so no row reaches the clip's end.
        Assert.True(voice.IsPlaying);
    }

    [Fact]
    public void ClipsAtAnotherRateAreResampledToTheOutputRate()
    {
        var mixer = new AudioMixer(48000);
        AudioVoice voice = mixer.CreateVoice();
        voice.Clip = TestSignals.Sine(441, 22050, rate: 22050);
        voice.Play();
        float[] block = TestSignals.Mix(mixer, 24000);
        // Half a second of output consumes half a second of clip, 11025 frames at 22050 Hz. The
        // pitch heard must stay 441 Hz, which gives 220.5 crossings, hence 219 to 221 below.
        Assert.Equal(11025, voice.TimeSamples);
        Assert.InRange(TestSignals.RisingZeroCrossings(block, 0), 219, 221);
    }

    [Fact]
    public void TwoOneShotsSumWhileTheyOverlap()
    {
        var mixer = new AudioMixer();
        AudioVoice voice = mixer.CreateVoice();
        voice.PlayOneShot(TestSignals.Constant(0.25f, 100));
        voice.PlayOneShot(TestSignals.Constant(0.25f, 300), volumeScale: 0.5f);
        Assert.True(voice.IsPlaying);

        // 400 frames outlast both shots (100 and 300 frames), so one block holds the overlap, the
        // lone tail and the silence. The second shot is scaled to 0.25 × 0.5 = 0.125, which makes
        // the overlap 0.375.
        float[] block = TestSignals.Mix(mixer, 400);

        Assert.Equal(0.375f, block[2 * 50], 1e-6f);      // both
        Assert.Equal(0.375f, block[2 * 50 + 1], 1e-6f);  // mono reaches both ears
        Assert.Equal(0.125f, block[2 * 200], 1e-6f);     // the longer one alone
        Assert.Equal(0f, block[2 * 350]);                // both done
        Assert.Equal(0, voice.OneShotCount);
        Assert.False(voice.IsPlaying);
    }

    [Fact]
    public void OneShotsPlayOverTheClipAndStopEndsThemAll()
    {
        var mixer = new AudioMixer();
        AudioVoice voice = mixer.CreateVoice();
        voice.Clip = TestSignals.Constant(0.5f, 1000);
        voice.Play();
        voice.PlayOneShot(TestSignals.Constant(0.25f, 1000));
        Assert.Equal(0.75f, TestSignals.Mix(mixer, 10)[0], 1e-6f);

        // Stop comes while the clip and the shot both have about 990 frames left, so the silence
        // below can only come from Stop.
        voice.Stop();

        Assert.False(voice.IsPlaying);
        Assert.Equal(0, voice.OneShotCount);
        Assert.All(TestSignals.Mix(mixer, 10), v => Assert.Equal(0f, v));
    }

    [Fact]
    public void ALoopingClipWrapsToItsStart()
    {
        var mixer = new AudioMixer();
        AudioVoice voice = mixer.CreateVoice();
        voice.Clip = TestSignals.Ramp(100);
        voice.Loop = true;
        voice.Play();

        // 250 frames are two full rounds of 100 and half a third, so the cursor ends at 50 and the
        // wrap happens inside a single block. Frame 249 is clip frame 49, value 0.49.
        float[] block = TestSignals.Mix(mixer, 250);

        Assert.Equal(50, voice.TimeSamples);
        Assert.Equal(0.99f, block[2 * 99], 1e-6f);
        Assert.Equal(0f, block[2 * 100], 1e-6f);
        Assert.Equal(0.49f, block[2 * 249], 1e-6f);
        Assert.True(voice.IsPlaying);
    }

    [Fact]
    public void AClipWithoutLoopStopsAndRewindsAtItsEnd()
    {
        var mixer = new AudioMixer();
        AudioVoice voice = mixer.CreateVoice();
        voice.Clip = TestSignals.Ramp(100);
        voice.Play();

        float[] block = TestSignals.Mix(mixer, 150);

        Assert.Equal(0.99f, block[2 * 99], 1e-6f);
        // Frame 100 is the first past the end. It must be exactly zero, with neither a held last
        // sample nor a wrap, and the cursor goes back to 0 instead of resting at 100.
        Assert.Equal(0f, block[2 * 100]);
        Assert.False(voice.IsPlaying);
        Assert.Equal(0, voice.TimeSamples);
    }

    [Fact]
    public void PauseHoldsTheCursorAndUnPauseResumes()
    {
        var mixer = new AudioMixer();
        AudioVoice voice = mixer.CreateVoice();
        voice.Clip = TestSignals.Ramp(1000);
        voice.Play();
        TestSignals.Mix(mixer, 100);
        voice.Pause();
        Assert.False(voice.IsPlaying);
        // The mixer goes on producing frames during the pause, but they are silent and do not move
        // the cursor. After UnPause the next frame is clip frame 100, value 0.1, so nothing is
        // skipped or repeated.
        Assert.All(TestSignals.Mix(mixer, 100), v => Assert.Equal(0f, v));
        Assert.Equal(100, voice.TimeSamples);
        voice.UnPause();
        Assert.Equal(0.1f, TestSignals.Mix(mixer, 1)[0], 1e-6f);
    }

    /// <summary>
    /// Gain is 1 / distance with the distance held between 1 and 500: 0.5 m gives 1, 10 m gives
    /// 0.1, 5000 m gives 1/500. A source straight ahead reaches both ears at full gain, one fully
    /// to the side only the near ear. Spatial blend interpolates between the plain and the placed
    /// gain: 0.5 × 1 + 0.5 × 0.1 = 0.55.
    /// </summary>
    public static TheoryData<Vector3, float, float, float> Placements => new()
    {
        // position, spatial blend, expected left, expected right (listener at origin facing +z, min 1, max 500)
        { new Vector3(0, 0, 0.5f), 1f, 1f, 1f },
        { new Vector3(0, 0, 2), 1f, 0.5f, 0.5f },
        { new Vector3(0, 0, 10), 1f, 0.1f, 0.1f },
        { new Vector3(0, 0, 5000), 1f, 1f / 500, 1f / 500 },
        { new Vector3(4, 0, 0), 1f, 0f, 0.25f },
        { new Vector3(-4, 0, 0), 1f, 0.25f, 0f },
        { new Vector3(0, 0, 10), 0f, 1f, 1f },
        { new Vector3(0, 0, 10), 0.5f, 0.55f, 0.55f },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void DistanceAttenuatesAndDirectionPans(Vector3 position, float blend, float left, float right)
    {
        var mixer = new AudioMixer();
        AudioVoice voice = mixer.CreateVoice();
        voice.Clip = TestSignals.Constant(1f, 1000);
        voice.Position = position;
        voice.SpatialBlend = blend;
        voice.Play();

        float[] block = TestSignals.Mix(mixer, 10);

        // The first frame already has the placed gain: a voice's first block does not glide up to
        // it.
        Assert.Equal(left, block[0], 1e-5f);
        Assert.Equal(right, block[1], 1e-5f);
    }

    [Fact]
    public void TheListenersTurnDecidesWhichEarIsNear()
    {
        var mixer = new AudioMixer { ListenerRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2) };
        AudioVoice voice = mixer.CreateVoice();
        voice.Clip = TestSignals.Constant(1f, 1000);
        voice.SpatialBlend = 1f;
        voice.Position = new Vector3(0, 0, -1); // turned +90° about y (left-handed: x → −z), the right ear faces −z
        voice.Play();
        // At distance 1 there is no attenuation, so the 0 and 1 below come from panning alone.
        float[] block = TestSignals.Mix(mixer, 4);
        Assert.Equal(0f, block[0], 1e-5f);
        Assert.Equal(1f, block[1], 1e-5f);
    }

    [Fact]
    public void VolumeChangesGlideOverOneBlock()
    {
        var mixer = new AudioMixer();
        AudioVoice voice = mixer.CreateVoice();
        voice.Clip = TestSignals.Constant(1f, 10000);
        voice.Play();
        // This block settles the voice at full volume, so the next one has a gain to glide from.
        // The ramp steps before each frame is written: frame 0 has 0.99, frame 49 has 0.5 and
        // frame 99 reaches 0.
        TestSignals.Mix(mixer, 100);
        voice.Volume = 0f;
        float[] block = TestSignals.Mix(mixer, 100);
        Assert.Equal(0.99f, block[0], 1e-6f);
        Assert.Equal(0.5f, block[2 * 49], 1e-6f);
        Assert.Equal(0f, block[2 * 99], 1e-6f);
        Assert.All(TestSignals.Mix(mixer, 10), v => Assert.Equal(0f, v));
    }

    [Fact]
    public void TheNullSinkMixesWhatTheClockSays()
    {
        var mixer = new AudioMixer();
        var sink = new NullAudioSink();
        AudioVoice voice = mixer.CreateVoice();
        voice.Clip = TestSignals.Constant(0.1f, 96000);
        voice.Play();
        int mixed = 0;
        // One pump is due 533.33 frames, so the sink must carry the fraction over. Dropping it
        // would give 90 × 533 = 47970 frames instead of 48000.
        for (int i = 0; i < 90; i++)
        {
            mixed += sink.Pump(mixer, 1f / 90);
        }
        Assert.Equal(48000, mixed);
        Assert.Equal(48000, mixer.FramesMixed);
        Assert.Equal(48000, voice.TimeSamples);
    }
}
