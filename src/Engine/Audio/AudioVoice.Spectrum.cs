namespace RoomBoxer.Engine.Audio;

public sealed partial class AudioVoice
{
    // spectra are taken on the main thread, a few per frame: one analyser and block per thread serve every voice
    [ThreadStatic] private static SpectrumAnalyzer? t_analyzer;
    [ThreadStatic] private static float[]? t_block;

    /// <summary>
    /// Fills <paramref name="samples"/> with the magnitude spectrum of the last 2 × <c>samples.Length</c> frames
    /// of <paramref name="channel"/> that the clip played before its cursor, scaled by <see cref="Volume"/>.
    /// </summary>
    /// <remarks>
    /// Read from the clip at its own rate, so the result depends only on the play position (a looping clip wraps,
    /// frames before the start count as silence). While the clip is not playing the spectrum is all zeros.
    /// One-shots are not part of it. Scaling: see <see cref="SpectrumAnalyzer"/>.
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
        CopyPlayed(_clip, channel, (int)_cursor, Loop, _volume, block);
        t_analyzer.Analyze(block, samples, window);
    }

    private static void CopyPlayed(AudioClip clip, int channel, int end, bool loop, float volume, Span<float> block)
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
                if (!loop)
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
