/*
 * Checks the tempo estimate against DrumLoop clips whose tempo is known, and checks that material
 * without a beat yields null rather than a guess. Both entry points are used: one takes an
 * AudioClip, the other raw interleaved samples with a channel count and rate. Further tests cover
 * non-finite samples, progress reports and cancellation.
 */
using RoomBoxer.Engine.Audio;
using RoomBoxer.Engine.Audio.Tempo;

namespace RoomBoxer.Engine.Tests.Audio.Tempo;

public class TempoAnalyzerTests
{
    [Theory]
    [InlineData(70)]
    [InlineData(90)]
    [InlineData(120)]
    [InlineData(128)]
    [InlineData(150)]
    [InlineData(170)]
    public void FindsTheTempoOfADrumLoop(int bpm)
    {
        AudioClip loop = DrumLoop.Make(bpm, 20);

        int? found = TempoAnalyzer.Analyze(loop);

        Assert.NotNull(found);
        // One bpm either way is accepted, which still rules out half or double tempo readings.
        Assert.InRange(found.Value, bpm - 1, bpm + 1);
    }

    /// <summary>
    /// Each string is one bar of 16 steps. None of these loops has a kick on every beat, and some
    /// move the hats off the beat or double them, so the kick alone doesn't give the tempo.
    /// </summary>
    [Theory]
    [InlineData(70, "K.......K.......", "....S.......S...", "h...h...h...h...")]
    [InlineData(170, "K.......K.......", "....S.......S...", "..h...h...h...h.")]
    [InlineData(150, "K.......K.......", "....S.......S...", "h...h...h...h...")]
    [InlineData(96, "K.......K.K.....", "....S.......S...", "h.h.h.h.h.h.h.h.")]
    [InlineData(140, "K.....K...K.....", "....S.......S...", "h.h.h.h.h.h.h.h.")]
    // slow songs whose hats run in sixteenths: the backbeat of the slow level keeps them from reading double
    [InlineData(66, "K.........K.....", "....S.......S...", "hhhhhhhhhhhhhhhh")]
    [InlineData(76, "K.........K.....", "....S.......S...", "hhhhhhhhhhhhhhhh")]
    public void FindsTheTempoOfOtherPatterns(int bpm, string kick, string snare, string hat)
    {
        int? found = TempoAnalyzer.Analyze(DrumLoop.Make(bpm, 20, kick, snare, hat));

        Assert.NotNull(found);
        Assert.InRange(found.Value, bpm - 1, bpm + 1);
    }

    [Fact]
    public void SilenceAndNoiseHaveNoTempo()
    {
        var silence = new AudioClip("silence", new float[44100 * 10 * 2], 2, 44100);

        Assert.Null(TempoAnalyzer.Analyze(silence));
        Assert.Null(TempoAnalyzer.Analyze(DrumLoop.WhiteNoise(20, 3)));
        Assert.Null(TempoAnalyzer.Analyze(DrumLoop.WhiteNoise(60, 4)));
    }

    /// <summary>
    /// A 0.0 fills an unused slot, since each row needs three values. The filter below drops it so
    /// that it doesn't count among the tones that share the peak.
    /// </summary>
    [Theory]
    [InlineData(55.0, 0.0, 0.0)]
    [InlineData(110.0, 0.0, 0.0)]
    [InlineData(440.0, 0.0, 0.0)]
    [InlineData(1000.0, 0.0, 0.0)]
    [InlineData(5000.0, 0.0, 0.0)]
    [InlineData(440.0, 660.0, 0.0)]
    [InlineData(220.0, 277.2, 329.6)]
    public void SteadyTonesAndChordsHaveNoTempo(double a, double b, double c)
    {
        // their spectra only ripple as the phases pass the analysis frames, and that ripple is periodic too
        double[] hz = new[] { a, b, c }.Where(f => f > 0).ToArray();
        Assert.Null(TempoAnalyzer.Analyze(DrumLoop.Tones(20, hz)));
    }

    [Fact]
    public void AClipTooShortForABeatHasNoTempo()
    {
        // 1.5 s at 120 bpm holds only three beats.
        Assert.Null(TempoAnalyzer.Analyze(DrumLoop.Make(120, 1.5)));
        Assert.Null(TempoAnalyzer.Analyze(new AudioClip("empty", [], 1, 44100)));
    }

    [Fact]
    public void RawSamplesAtOtherRatesAndChannelCountsGiveTheSameTempo()
    {
        AudioClip loop = DrumLoop.Make(128, 20);
        float[] left = loop.GetChannel(0);
        // 22.05 kHz mono: every other frame
        var half = new float[left.Length / 2];
        // Taking every second sample halves the rate and leaves the timing unchanged, so 22050
        // must be passed to get 128 again.
        for (int i = 0; i < half.Length; i++)
        {
            half[i] = left[2 * i];
        }

        Assert.Equal(128, TempoAnalyzer.Analyze(left, 1, 44100));
        Assert.Equal(128, TempoAnalyzer.Analyze(half, 1, 22050));
    }

    [Fact]
    public void DamagedSamplesAreIgnored()
    {
        float[] samples = DrumLoop.Make(128, 20).Samples.ToArray();
        // In interleaved stereo, 44100 values are half a second. The even index i is in the left
        // channel and i + 7 in the right, so both channels are damaged.
        for (int i = 1000; i < samples.Length; i += 44100)
        {
            samples[i] = float.NaN;
            samples[i + 7] = float.PositiveInfinity;
        }

        Assert.Equal(128, TempoAnalyzer.Analyze(samples, 2, 44100));
    }

    [Fact]
    public void ReportsProgressToTheEndAndHonoursCancellation()
    {
        AudioClip loop = DrumLoop.Make(120, 20);
        var seen = new List<float>();
        var progress = new SynchronousProgress(seen);

        TempoAnalyzer.Analyze(loop, progress);

        Assert.Equal(0f, seen[0]);
        Assert.Equal(1f, seen[^1]);
        for (int i = 1; i < seen.Count; i++)
        {
            Assert.True(seen[i] >= seen[i - 1], $"progress went back from {seen[i - 1]} to {seen[i]}");
        }
        // The token is cancelled before the call starts; ThrowsAny also accepts derived types such
        // as TaskCanceledException.
        Assert.ThrowsAny<OperationCanceledException>(() => TempoAnalyzer.Analyze(loop, null, new CancellationToken(true)));
    }

    /// <summary>
    /// Progress&lt;T&gt; would post its callbacks, so they could arrive late or out of order.
    /// Adding to the list directly keeps the order the test checks, and the lock allows reports
    /// from several threads.
    /// </summary>
    private sealed class SynchronousProgress(List<float> seen) : IProgress<float>
    {
        public void Report(float value)
        {
            lock (seen)
            {
                seen.Add(value);
            }
        }
    }
}
