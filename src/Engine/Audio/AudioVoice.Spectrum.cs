namespace RoomBoxer.Engine.Audio;

public sealed partial class AudioVoice
{
    // spectra are taken on the main thread, a few per frame: one analyser and block per thread serve every voice
    [ThreadStatic] private static SpectrumAnalyzer? t_analyzer;
    [ThreadStatic] private static float[]? t_block;

    /// <summary>The bin count whose bins a spectrum of any size reads like (see <see cref="GetSpectrumData"/>).</summary>
    public const int SpectrumReferenceBins = 256;

    /// <summary>
    /// Fills <paramref name="samples"/> with the magnitude spectrum of the last 2 × <c>samples.Length</c> frames
    /// of <paramref name="channel"/> that the clip played before its cursor, scaled by <see cref="Volume"/>.
    /// </summary>
    /// <remarks>
    /// <para>Read from the clip at its own rate, so the result depends only on the play position. Frames before the
    /// start count as silence until a looping clip has come round once; after that it wraps to the clip's end.
    /// While the clip is not playing the spectrum is all zeros. One-shots are not part of it.</para>
    /// <para>Scaling: the <see cref="SpectrumAnalyzer"/>'s magnitudes times <c>samples.Length</c> / 256, so that the
    /// mean over the bins of a sound is the same at every bin count (a finer spectrum spreads the same energy over
    /// more bins). A 256-bin spectrum reads as the analyser's: a full-scale sine centred on a bin reads 0.5 there;
    /// at 2048 bins it reads 4. Onset tests on the mean therefore need no tolerance per bin count.</para>
    /// </remarks>
    /// <param name="samples">Receives the bins; its length (a power of two in [64, 8192]) is the bin count.</param>
    /// <param name="channel">The clip channel, from 0.</param>
    /// <param name="window">The window applied before the transform.</param>
    public void GetSpectrumData(float[] samples, int channel, FftWindow window)
    {
        ArgumentNullException.ThrowIfNull(samples);
        SpectrumAnalyzer.CheckBinCount(samples.Length, nameof(samples));
        ArgumentOutOfRangeException.ThrowIfNegative(channel);
        if (_clip is not null)
        {
            ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(channel, _clip.Channels);
        }
        if (!_playing || _paused || _clip is null)
        {
            Array.Clear(samples);
            return;
        }
        t_analyzer ??= new SpectrumAnalyzer();
        t_block ??= new float[2 * SpectrumAnalyzer.MaxBins];
        Span<float> block = t_block.AsSpan(0, 2 * samples.Length);
        float scale = _volume * samples.Length / SpectrumReferenceBins;
        CopyPlayed(_clip, channel, (int)_cursor, Loop && _cameRound, scale, block);
        t_analyzer.Analyze(block, samples, window);
    }

    private static void CopyPlayed(AudioClip clip, int channel, int end, bool wrap, float volume, Span<float> block)
    {
        ReadOnlySpan<float> s = clip.Samples;
        int channels = clip.Channels;
        int count = clip.SampleCount;
        if (count == 0)
        {
            block.Clear();
            return;
        }
        int frame = end - block.Length;
        for (int n = 0; n < block.Length; n++, frame++)
        {
            int f = frame;
            if (f < 0)
            {
                if (!wrap)
                {
                    block[n] = 0f;
                    continue;
                }
                f = ((f % count) + count) % count;
            }
            block[n] = s[f * channels + channel] * volume;
        }
    }
}
