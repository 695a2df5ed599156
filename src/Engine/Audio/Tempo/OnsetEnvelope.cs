namespace RoomBoxer.Engine.Audio.Tempo;

/// <summary>
/// Onset strength per frequency band: half-wave rectified spectral flux of the log-magnitude spectrum.
/// </summary>
internal static class OnsetEnvelope
{
    /// <summary>Window length in samples at the decimated rate.</summary>
    public const int FrameSize = 512;

    /// <summary>Hop between frames in samples at the decimated rate.</summary>
    public const int Hop = 128;

    // band edges in Hz: kick and bass, low mids, snare body, presence, hats
    private static readonly float[] BandEdgesHz = [30f, 150f, 400f, 1000f, 3000f, 6000f];

    public static int BandCount => BandEdgesHz.Length - 1;

    private static readonly RealFft Fft = new(FrameSize);
    private static readonly float[] Window = MakeHann(FrameSize);

    /// <summary>Number of frames for a signal of <paramref name="length"/> samples.</summary>
    public static int FrameCount(int length) => length < FrameSize ? 0 : 1 + (length - FrameSize) / Hop;

    /// <summary>
    /// Fills <paramref name="bands"/>[b][t] with the flux of band b between frames t-1 and t (frame 0 gets 0).
    /// </summary>
    /// <param name="mono">Mono signal at <paramref name="sampleRate"/>.</param>
    /// <param name="sampleRate">Rate of <paramref name="mono"/>.</param>
    /// <param name="bands">BandCount arrays of FrameCount(mono.Length) each.</param>
    /// <param name="compression">γ in log(1 + γ|X|).</param>
    /// <param name="blockDone">Called (from any thread) after each block of frames; the argument is frames done.</param>
    /// <param name="ct">Cancels between blocks.</param>
    public static void Compute(float[] mono, int sampleRate, float[][] bands, float compression, Action<int>? blockDone, CancellationToken ct)
    {
        int frames = FrameCount(mono.Length);
        int bins = Fft.BinCount;
        // bin index where each band starts; the last entry closes the last band
        var edges = new int[BandEdgesHz.Length];
        for (int i = 0; i < edges.Length; i++)
        {
            edges[i] = Math.Clamp((int)MathF.Round(BandEdgesHz[i] * FrameSize / sampleRate), 1, bins);
        }
        // the window sums to FrameSize/2; scale magnitudes so a full-scale sine reads about 1
        float scale = compression * 2f / (FrameSize * 0.5f);

        const int blockFrames = 256;
        int blocks = (frames + blockFrames - 1) / blockFrames;
        var options = new ParallelOptions { CancellationToken = ct };
        int done = 0;
        Parallel.For(0, blocks, options, () => new Scratch(bins), (block, _, s) =>
        {
            int first = block * blockFrames;
            int last = Math.Min(frames, first + blockFrames);
            // start one frame early so the first frame of the block has a predecessor
            int start = Math.Max(0, first - 1);
            for (int t = start; t < last; t++)
            {
                ReadOnlySpan<float> src = mono.AsSpan(t * Hop, FrameSize);
                for (int i = 0; i < FrameSize; i++)
                {
                    s.Frame[i] = src[i] * Window[i];
                }
                Fft.Magnitudes(s.Frame, s.Re, s.Im, s.Mag);
                float[] current = s.Mag;
                for (int k = 0; k < bins; k++)
                {
                    current[k] = MathF.Log(1f + scale * current[k]);
                }
                if (t >= first)
                {
                    for (int b = 0; b < edges.Length - 1; b++)
                    {
                        float flux = 0f;
                        if (t > 0)
                        {
                            for (int k = edges[b]; k < edges[b + 1]; k++)
                            {
                                float d = current[k] - s.Previous[k];
                                if (d > 0f)
                                {
                                    flux += d;
                                }
                            }
                        }
                        // mean per bin, so a band's flux reads as loudness change whatever its width
                        bands[b][t] = flux / Math.Max(1, edges[b + 1] - edges[b]);
                    }
                }
                (s.Previous, s.Mag) = (s.Mag, s.Previous);
            }
            blockDone?.Invoke(Interlocked.Add(ref done, last - first));
            return s;
        }, _ => { });
    }

    /// <summary>The largest, over the bands, of the flux that a band's strongest percent of frames reach.</summary>
    public static float StrongestOnsets(float[][] bands)
    {
        float strongest = 0f;
        foreach (float[] band in bands)
        {
            if (band.Length == 0)
            {
                continue;
            }
            var sorted = (float[])band.Clone();
            Array.Sort(sorted);
            strongest = Math.Max(strongest, sorted[(int)(0.99 * (sorted.Length - 1))]);
        }
        return strongest;
    }

    private static float[] MakeHann(int n)
    {
        var w = new float[n];
        for (int i = 0; i < n; i++)
        {
            w[i] = 0.5f - 0.5f * MathF.Cos(2f * MathF.PI * i / n);
        }
        return w;
    }

    private sealed class Scratch(int bins)
    {
        public readonly float[] Frame = new float[FrameSize];
        public readonly float[] Re = new float[FrameSize / 2];
        public readonly float[] Im = new float[FrameSize / 2];
        public float[] Mag = new float[bins];
        public float[] Previous = new float[bins];
    }
}
