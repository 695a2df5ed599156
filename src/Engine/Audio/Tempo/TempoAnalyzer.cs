namespace RoomBoxer.Engine.Audio.Tempo;

/// <summary>
/// Whole-clip tempo estimation: one beats-per-minute figure for a clip, or no estimate for silence, noise and steady tones.
/// </summary>
/// <remarks>
/// The clip is mixed to mono and decimated to about 11 kHz; a log-magnitude spectral flux in five bands gives
/// the onset strength; the bands' autocorrelations are combined and scanned with a comb filter weighted by a
/// log-Gaussian prior around 120 BPM, which settles the octave; long lags then refine the period; finally the
/// onsets folded over the beat decide between the tempo and its double or half (off-beats as strong as beats, or
/// kick and snare taking turns on the beats of the other level) before it is rounded. All methods are thread-safe and may run off the main thread; use <see cref="TempoCache"/> to
/// analyse each clip only once.
/// </remarks>
public static class TempoAnalyzer
{
    /// <summary>Slowest tempo the analyser reports.</summary>
    public const int MinBpm = 60;

    /// <summary>Fastest tempo the analyser reports.</summary>
    public const int MaxBpm = 170;

    private const double TargetRate = 11025.0;
    private const float MinSeconds = 3f;
    private const float SilenceRms = 1e-4f;

    /// <summary>Estimates the tempo of a whole clip.</summary>
    /// <param name="clip">Any channel count and rate.</param>
    /// <param name="progress">Receives rising values from 0 to 1 as the work advances, possibly from worker threads (one at a time).</param>
    /// <param name="ct">Stops the analysis with <see cref="OperationCanceledException"/>.</param>
    /// <returns>Whole BPM in [<see cref="MinBpm"/>, <see cref="MaxBpm"/>], or null when the clip has no steady beat.</returns>
    public static int? Analyze(AudioClip clip, IProgress<float>? progress = null, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(clip);
        return Analyze(clip.Samples, clip.Channels, clip.Frequency, progress, ct);
    }

    /// <summary>Estimates the tempo of raw interleaved samples.</summary>
    /// <param name="interleaved">Frames of <paramref name="channels"/> samples each.</param>
    /// <param name="channels">Channels per frame, at least 1.</param>
    /// <param name="frequency">Frames per second.</param>
    /// <param name="progress">Receives rising values from 0 to 1 as the work advances, possibly from worker threads (one at a time).</param>
    /// <param name="ct">Stops the analysis with <see cref="OperationCanceledException"/>.</param>
    /// <returns>Whole BPM in [<see cref="MinBpm"/>, <see cref="MaxBpm"/>], or null when the samples have no steady beat.</returns>
    public static int? Analyze(ReadOnlySpan<float> interleaved, int channels, int frequency, IProgress<float>? progress = null, CancellationToken ct = default)
    {
        TempoEstimate e = Estimate(interleaved, channels, frequency, TempoAnalyzerOptions.Default, progress, ct);
        return e.Bpm is double bpm ? Math.Clamp((int)Math.Round(bpm, MidpointRounding.AwayFromZero), MinBpm, MaxBpm) : null;
    }

    /// <summary>The unrounded estimate with its confidence, for the evaluation.</summary>
    internal static TempoEstimate Estimate(ReadOnlySpan<float> interleaved, int channels, int frequency, TempoAnalyzerOptions options,
        IProgress<float>? progress = null, CancellationToken ct = default)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(frequency, 1);
        ct.ThrowIfCancellationRequested();
        progress?.Report(0f);

        int factor = Math.Max(1, (int)Math.Round(frequency / TargetRate));
        int rate = frequency / factor;
        float[] mono = Downmix(interleaved, channels, factor, out float rms);
        progress?.Report(0.05f);
        if (mono.Length < MinSeconds * rate || rms < SilenceRms)
        {
            progress?.Report(1f);
            return new TempoEstimate(null, 0f);
        }

        int frames = OnsetEnvelope.FrameCount(mono.Length);
        var bands = new float[OnsetEnvelope.BandCount][];
        for (int b = 0; b < bands.Length; b++)
        {
            bands[b] = new float[frames];
        }
        Action<int>? blockDone = null;
        if (progress is not null)
        {
            // workers finish out of order; only ever report forward
            var gate = new object();
            float last = 0f;
            blockDone = done =>
            {
                float p = 0.05f + 0.8f * done / frames;
                lock (gate)
                {
                    if (p <= last)
                    {
                        return;
                    }
                    last = p;
                    progress.Report(p);
                }
            };
        }
        OnsetEnvelope.Compute(mono, rate, bands, options.LogCompression, blockDone, ct);
        ct.ThrowIfCancellationRequested();

        // steady tones and chords only ripple the spectrum as their phases pass the frames; that ripple is periodic,
        // so the periodicity would find a tempo in it. Music has onsets far stronger than any ripple.
        if (OnsetEnvelope.StrongestOnsets(bands) < options.MinOnsetStrength)
        {
            progress?.Report(1f);
            return new TempoEstimate(null, 0f);
        }

        double fps = (double)rate / OnsetEnvelope.Hop;
        TempoEstimate result = Periodicity.Estimate(bands, fps, options, ct);
        progress?.Report(1f);
        return result;
    }

    /// <summary>Mono mix decimated by <paramref name="factor"/> with a box filter (enough for onset work).</summary>
    private static float[] Downmix(ReadOnlySpan<float> interleaved, int channels, int factor, out float rms)
    {
        int frames = interleaved.Length / channels;
        int outLength = frames / factor;
        var mono = new float[outLength];
        float gain = 1f / (channels * factor);
        int stride = channels * factor;
        double sumSquares = 0;
        for (int i = 0; i < outLength; i++)
        {
            ReadOnlySpan<float> block = interleaved.Slice(i * stride, stride);
            float acc = 0f;
            for (int j = 0; j < block.Length; j++)
            {
                acc += block[j];
            }
            acc *= gain;
            // a damaged sample must not poison the whole envelope
            if (!float.IsFinite(acc))
            {
                acc = 0f;
            }
            mono[i] = acc;
            sumSquares += acc * acc;
        }
        rms = outLength == 0 ? 0f : (float)Math.Sqrt(sumSquares / outLength);
        return mono;
    }
}
