/*
 * Checks audio sources as components of a running scene, where playback is driven by scene steps
 * instead of direct mixer calls. AddSource puts a source on a new object, and the tests then step
 * the scene at 90 frames a second and read the play position, the spectrum or the blocks mixed. At
 * 48 kHz, 9 steps are 4800 frames and 90 steps are 48000. Tests that need the mixed samples
 * install a NullAudioSink with a BlockMixed callback before they step.
 */
using System.Numerics;
using RoomBoxer.Engine.Audio;
using RoomBoxer.Engine.Core;

namespace RoomBoxer.Engine.Tests.Audio;

public sealed class AudioSourceTests : IDisposable
{
    private const float Frame = 1f / 90f;
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each has its own scene, and
    /// Dispose ends it.
    /// </summary>
    private readonly Scene _scene = new("audio");

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// Clip, PlayOnAwake and position are set before the source joins the scene, because play on
    /// awake takes effect during AddComponent: tests see IsPlaying without a step in between.
    /// </summary>
    private AudioSource AddSource(AudioClip clip, Vector3 position = default, bool playOnAwake = true)
    {
        SceneObject obj = _scene.CreateObject("speaker");
        obj.Transform.Position = position;
        return obj.AddComponent(new AudioSource { Clip = clip, PlayOnAwake = playOnAwake });
    }

    [Fact]
    public void PlayOnAwakeStartsTheClipAndTheCursorFollowsRealTime()
    {
        AudioSource source = AddSource(TestSignals.Sine(440, 96000));
        Assert.True(source.IsPlaying);

        _scene.Time.TimeScale = 0.25f; // slow motion slows the game, not the music
        // One second of unscaled time. Were the time scale applied to audio, the cursor would
        // stand at 12000 instead of 48000.
        _scene.Run(90, Frame);

        Assert.Equal(48000, source.TimeSamples);
        Assert.Equal(1f, source.Time, 1e-4f);
    }

    [Fact]
    public void PitchHalfHalvesThePlayRate()
    {
        AudioSource source = AddSource(TestSignals.Sine(440, 96000));
        source.Pitch = 0.5f;
        _scene.Run(90, Frame);
        Assert.Equal(24000, source.TimeSamples);

        // A pitch change during playback affects only the frames still to come: the second run
        // adds 48000 × 0.05 = 2400 to the 24000 already played.
        source.Pitch = 0.05f;
        _scene.Run(90, Frame);
        Assert.Equal(24000 + 2400, source.TimeSamples);
    }

    [Fact]
    public void WithoutPlayOnAwakeNothingPlaysUntilPlay()
    {
        AudioSource source = AddSource(TestSignals.Sine(440, 96000), playOnAwake: false);
        _scene.Run(9, Frame);
        Assert.False(source.IsPlaying);
        Assert.Equal(0, source.TimeSamples);

        source.Play();
        _scene.Run(9, Frame);
        Assert.Equal(4800, source.TimeSamples);
    }

    [Fact]
    public void PauseStopAndDisableHoldOrEndPlayback()
    {
        AudioSource source = AddSource(TestSignals.Sine(440, 96000));
        _scene.Run(9, Frame);
        source.Pause();
        _scene.Run(9, Frame);
        Assert.Equal(4800, source.TimeSamples);
        source.UnPause();
        _scene.Run(9, Frame);
        Assert.Equal(9600, source.TimeSamples);

        // Disabling differs from Pause: it ends playback and rewinds to 0, where Pause held the
        // cursor at 4800.
        source.Enabled = false;
        Assert.False(source.IsPlaying);
        Assert.Equal(0, source.TimeSamples);
    }

    [Fact]
    public void OneShotsOfASourceOverlapAndEndOnTheirOwn()
    {
        // The source's own clip is silent and not started, so the peak measures the one-shots
        // alone.
        AudioSource source = AddSource(TestSignals.Constant(0f, 10), playOnAwake: false);
        var sink = new NullAudioSink();
        _scene.GetSystem<AudioSystem>().UseSink(sink);
        float peak = 0f;
        sink.BlockMixed = block =>
        {
            foreach (float v in block.Span)
            {
                peak = Math.Max(peak, v);
            }
        };
        AudioClip hit = TestSignals.Constant(0.3f, 4800); // 0.1 s
        source.PlayOneShot(hit);
        source.PlayOneShot(hit, 0.5f);
        // One step mixes about 533 frames, well inside both shots of 4800, so they overlap
        // throughout: 0.3 + 0.3 × 0.5 = 0.45. The shots last 9 steps, so the 10 further steps
        // below outlast them.
        _scene.Step(Frame);

        Assert.Equal(0.45f, peak, 1e-5f);
        Assert.True(source.IsPlaying);
        _scene.Run(10, Frame);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void ThreeDSourcesAreHeardFromTheMainCamera()
    {
        SceneObject camera = _scene.CreateObject("camera");
        camera.Tag = Tags.MainCamera;
        camera.Transform.Position = new Vector3(0, 1.6f, 0);
        AudioSource source = AddSource(TestSignals.Constant(1f, 96000), new Vector3(4, 1.6f, 0));
        source.SpatialBlend = 1f;
        var sink = new NullAudioSink();
        _scene.GetSystem<AudioSystem>().UseSink(sink);
        float left = -1, right = -1;
        sink.BlockMixed = block =>
        {
            // The last frame of the block is read, not the first: gains glide over a block and
            // reach their target only at its end. That matters for the second step, where the
            // sound moves from the right ear to the left.
            left = block.Span[^2];
            right = block.Span[^1];
        };

        _scene.Step(Frame);
        Assert.Equal(0f, left, 1e-5f);
        Assert.Equal(0.25f, right, 1e-5f); // 4 m to the right: min distance 1 / 4

        // an explicit listener takes over from the camera
        SceneObject ears = _scene.CreateObject("ears");
        ears.Transform.Position = new Vector3(8, 1.6f, 0);
        ears.AddComponent<AudioListener>();
        // The source at x = 4 is now 4 m to the left of the listener at x = 8, so the same gain of
        // 0.25 appears on the other side.
        _scene.Step(Frame);
        Assert.Equal(0.25f, left, 1e-5f);
        Assert.Equal(0f, right, 1e-5f);
    }

    [Theory]
    [InlineData(FftWindow.Triangle)]
    [InlineData(FftWindow.Blackman)]
    public void TheSpectrumPeaksAtTheClipsToneAndRepeatsForTheSamePlayPosition(FftWindow window)
    {
        // 1024 bins over 2048 samples at 48 kHz: bin 64 is exactly 1500 Hz
        AudioClip tone = TestSignals.Sine(1500, 96000, channels: 2);
        float[] first = new float[1024], second = new float[1024];
        AudioSource a = AddSource(tone);
        // 30 steps play 16000 frames, more than the 2048 the analysis looks back on, so the window
        // holds nothing but tone.
        _scene.Run(30, Frame);
        a.GetSpectrumData(first, 0, window);
        Assert.Equal(64, CompressedFixtureTests.ArgMax(first));
        // a full-scale tone reads 0.5 at 256 bins and proportionally more in a finer spectrum
        Assert.Equal(2f, first[64], 0.008f);
        a.GetSpectrumData(second, 1, window);
        Assert.Equal(1f, second[64], 0.004f); // the second channel is half as loud

        using var other = new Scene("again");
        SceneObject obj = other.CreateObject("speaker");
        AudioSource b = obj.AddComponent(new AudioSource { Clip = tone });
        // The same number of steps brings a second scene to the same play position. The arrays are
        // then compared without tolerance, so the spectrum may depend on nothing but clip,
        // position, channel and window.
        other.Run(30, Frame);
        b.GetSpectrumData(second, 0, window);
        Assert.Equal(first, second);
    }

    [Theory]
    [InlineData(FftWindow.Triangle, 440.0)]
    [InlineData(FftWindow.Hann, 70.0)]
    public void TheSpectrumsMeanOfASoundIsTheSameAtEveryBinCount(FftWindow window, double hz)
    {
        // onset tests compare the mean bin with one tolerance whatever the bin count
        AudioSource source = AddSource(TestSignals.Sine(hz, 96000, amplitude: 0.5f));
        // 24000 frames have played, enough history for the largest case, 2048 bins over 4096
        // samples.
        _scene.Run(45, Frame);
        var means = new List<float>();
        for (int bins = 256; bins <= 2048; bins *= 2)
        {
            var spectrum = new float[bins];
            source.GetSpectrumData(spectrum, 0, window);
            means.Add(spectrum.Average());
        }
        Assert.All(means, m => Assert.InRange(m, 0.6f * means[0], 1.6f * means[0]));
        // Without this floor, all-zero spectra would pass the range check above, as 0 lies between
        // 0 and 0.
        Assert.True(means[0] > 1e-3f, $"mean {means[0]}");
    }

    [Fact]
    public void ALoopingClipHearsSilenceBeforeItsStartUntilItHasComeRound()
    {
        // a quarter second of silence, then a tone that is loudest at the clip's end
        var samples = new float[48000];
        for (int f = 12000; f < samples.Length; f++)
        {
            samples[f] = (float)f / samples.Length * MathF.Sin(2 * MathF.PI * 1500 * f / 48000f);
        }
        AudioSource source = AddSource(new AudioClip("loud end", samples, 1, 48000), playOnAwake: false);
        source.Loop = true;
        source.Play();
        var bins = new float[2048];
        // Two steps play about 1067 frames, all from the silent quarter second, while 2048 bins
        // look back over 4096. The rest of the window lies before the clip's start and must read
        // as silence, not as the loud end it would wrap to.
        _scene.Run(2, Frame);
        source.GetSpectrumData(bins, 0, FftWindow.Triangle);
        Assert.All(bins, v => Assert.Equal(0f, v));

        // once round, the frames before the start are the clip's loud end
        _scene.Run(91, Frame);
        // 93 steps are 49600 frames, which is 1600 past the wrap. Below 4096 the window still
        // reaches back over the clip's start into its loud end.
        Assert.InRange(source.TimeSamples, 1, 4095);
        source.GetSpectrumData(bins, 0, FftWindow.Triangle);
        Assert.True(bins.Max() > 0.5f, $"peak {bins.Max()}");

        // playing again starts a new first pass
        source.Play();
        _scene.Run(2, Frame);
        source.GetSpectrumData(bins, 0, FftWindow.Triangle);
        Assert.All(bins, v => Assert.Equal(0f, v));
    }

    [Fact]
    public void ASilentOrStoppedSourceHasAFlatSpectrum()
    {
        AudioSource source = AddSource(TestSignals.Sine(1500, 96000), playOnAwake: false);
        var bins = new float[256];
        source.GetSpectrumData(bins, 0, FftWindow.Hann);
        Assert.All(bins, v => Assert.Equal(0f, v));
        // A source that is not playing gives zeros, but its arguments are checked all the same:
        // 300 bins and a channel the clip lacks both throw.
        Assert.Throws<ArgumentException>(() => source.GetSpectrumData(new float[300], 0, FftWindow.Hann));
        Assert.Throws<ArgumentOutOfRangeException>(() => source.GetSpectrumData(bins, 1, FftWindow.Hann));
    }

    [Fact]
    public void ASinkAtAnotherRateKeepsEverySourcePlaying()
    {
        AudioSource source = AddSource(TestSignals.Sine(440, 96000, rate: 44100));
        AudioSystem audio = _scene.GetSystem<AudioSystem>();
        // The sink is exchanged while the source is playing. The mixer takes over the sink's rate
        // and the source plays on, so one second advances this 44100 Hz clip by 44100 frames.
        audio.UseSink(new NullAudioSink(44100));
        _scene.Run(90, Frame);
        Assert.Equal(44100, audio.Mixer.OutputRate);
        Assert.Equal(44100, source.TimeSamples);
    }

    [Fact]
    public void EnablingAgainPlaysOnAwakeFromTheStart()
    {
        AudioSource source = AddSource(TestSignals.Sine(440, 96000));
        _scene.Run(9, Frame);
        source.Enabled = false;
        // No step runs between disabling and enabling: enabling alone restarts the clip, at 0
        // instead of the 4800 reached before.
        source.Enabled = true;
        Assert.True(source.IsPlaying);
        Assert.Equal(0, source.TimeSamples);
        _scene.Run(9, Frame);
        Assert.Equal(4800, source.TimeSamples);
    }
}
