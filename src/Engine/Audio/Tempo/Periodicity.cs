namespace RoomBoxer.Engine.Audio.Tempo;

/// <summary>
/// From band onset envelopes to a tempo: autocorrelation of the summed bands, a comb weighted by the tempo prior and the
/// envelope's spectrum for the octave, long-lag refinement of the period, then the off-beat and backbeat checks between octaves.
/// </summary>
internal static class Periodicity
{
    private const double CoarseStepBpm = 0.1;
    private const double RefineSpan = 0.02;
    private const double RefineStepBpm = 0.002;
    // onset bands of the backbeat check's snare: low mids, snare body, presence
    private const int SnareFirstBand = 1, SnareLastBand = 3;

    public static TempoEstimate Estimate(float[][] bands, double fps, TempoAnalyzerOptions options, CancellationToken ct)
    {
        int frames = bands[0].Length;
        double longestPeriod = 60.0 * fps / TempoAnalyzer.MinBpm;
        int maxLag = (int)Math.Min(frames / 2, Math.Ceiling(options.RefineSeconds * fps));
        // the octave choice needs at least two periods of the slowest tempo
        if (maxLag < 2 * longestPeriod + 2)
        {
            return new TempoEstimate(null, 0f);
        }

        float[] acf = CombinedAutocorrelation(bands, fps, maxLag, options, ct, out float[] spectrum, out float[] accent, out float[][] bandAccents);
        if (acf.Length == 0)
        {
            return new TempoEstimate(null, 0f);
        }

        // octave choice: comb strength over the first few beat multiples, times the tempo prior
        double best = double.NegativeInfinity;
        double bestBpm = 0;
        float bestStrength = 0f;
        for (double bpm = TempoAnalyzer.MinBpm - 0.5; bpm <= TempoAnalyzer.MaxBpm + 0.5; bpm += CoarseStepBpm)
        {
            double period = 60.0 * fps / bpm;
            float strength = Comb(acf, period, options.CombTeeth, maxLag);
            double octaves = Math.Log2(bpm / options.PriorCentreBpm) / options.PriorOctaves;
            double score = Math.Max(0f, strength) * Math.Exp(-0.5 * octaves * octaves);
            if (options.FourierWeight > 0)
            {
                // the envelope's spectrum favours fast levels where the autocorrelation favours slow ones;
                // their product keeps the level both agree on
                double bin = bpm / 60.0 / fps * (2 * (spectrum.Length - 1));
                int i = Math.Min((int)bin, spectrum.Length - 2);
                double f = spectrum[i] + (bin - i) * (spectrum[i + 1] - spectrum[i]);
                score *= Math.Pow(f, options.FourierWeight);
            }
            if (score > best)
            {
                best = score;
                bestBpm = bpm;
                bestStrength = strength;
            }
        }
        if (bestStrength < options.MinConfidence)
        {
            return new TempoEstimate(null, bestStrength);
        }

        // precision: many beat multiples pin the period far better than the first lag alone
        double refined = bestBpm;
        double refinedScore = double.NegativeInfinity;
        for (double bpm = bestBpm * (1 - RefineSpan); bpm <= bestBpm * (1 + RefineSpan); bpm += RefineStepBpm)
        {
            double period = 60.0 * fps / bpm;
            float s = Comb(acf, period, int.MaxValue, maxLag);
            if (s > refinedScore)
            {
                refinedScore = s;
                refined = bpm;
            }
        }
        const double high = TempoAnalyzer.MaxBpm + 0.5;
        if (refined > high)
        {
            // the scan's fastest tempi refined past the range: the reportable level of this pulse is its half
            refined /= 2;
        }
        double level = ChooseLevel(refined, accent, frames, fps, options);
        level = ChooseByBackbeat(level, bandAccents, frames, fps, options);
        return new TempoEstimate(level, bestStrength);
    }

    /// <summary>Moves the estimate by octaves to the level whose off-beats are clearly weaker than its beats.</summary>
    private static double ChooseLevel(double bpm, float[] accent, int frames, double fps, TempoAnalyzerOptions options)
    {
        const double low = TempoAnalyzer.MinBpm - 0.5, high = TempoAnalyzer.MaxBpm + 0.5;
        double threshold = options.OffbeatThreshold;
        if (threshold <= 0)
        {
            return bpm;
        }
        if (bpm * 2 <= high && MetricalLevel.OffbeatRatio(accent, frames, fps, bpm) > threshold)
        {
            return bpm * 2;
        }
        if (bpm / 2 >= low && MetricalLevel.OffbeatRatio(accent, frames, fps, bpm / 2) < options.HalvingThreshold)
        {
            return bpm / 2;
        }
        return bpm;
    }

    /// <summary>
    /// Moves the estimate by an octave when the other level shows a clear backbeat (kick leading one beat of each
    /// pair, snare the other) and this one does not: drums put kick and snare on alternate beats, not on alternate
    /// half-beats or alternate pairs of beats.
    /// </summary>
    private static double ChooseByBackbeat(double bpm, float[][] bandAccents, int frames, double fps, TempoAnalyzerOptions options)
    {
        const double low = TempoAnalyzer.MinBpm - 0.5, high = TempoAnalyzer.MaxBpm + 0.5;
        float[]? kick = bandAccents[0];
        float[]? snare = SnareBand(bandAccents, frames);
        if (options.BackbeatStrength <= 0 || kick is null || snare is null)
        {
            return bpm;
        }
        // the fold's phase comes from the kick and snare bands together
        var both = new float[frames];
        for (int i = 0; i < frames; i++)
        {
            both[i] = kick[i] + snare[i];
        }
        double here = MetricalLevel.Backbeat(kick, snare, both, frames, fps, bpm);
        double chosen = bpm, strongest = 0;
        foreach (double other in (ReadOnlySpan<double>)[bpm * 2, bpm / 2])
        {
            if (other < low || other > high)
            {
                continue;
            }
            // a slow song whose hats and keys run in eighths reads twice as fast; the backbeat of its half tempo is
            // the plainest sign of that, so halving asks for less of it than doubling does
            double needed = other < bpm ? options.BackbeatHalving : options.BackbeatStrength;
            double d = MetricalLevel.Backbeat(kick, snare, both, frames, fps, other);
            // an unmeasurable level (NaN) never wins; an unmeasurable estimate yields to a clear backbeat
            if (d >= needed && d >= strongest && !(d < options.BackbeatContrast * here))
            {
                strongest = d;
                chosen = other;
            }
        }
        return chosen;
    }

    /// <summary>Sum of the bands from 150 Hz to 3 kHz, where a snare's body and crack sit below the hats; null when all are flat.</summary>
    private static float[]? SnareBand(float[][] bandAccents, int frames)
    {
        float[]? sum = null;
        for (int b = SnareFirstBand; b <= SnareLastBand && b < bandAccents.Length; b++)
        {
            if (bandAccents[b] is not float[] x)
            {
                continue;
            }
            sum ??= new float[frames];
            for (int i = 0; i < frames; i++)
            {
                sum[i] += x[i];
            }
        }
        return sum;
    }

    /// <summary>Mean of the autocorrelation at the first <paramref name="teeth"/> multiples of the period that fit.</summary>
    private static float Comb(float[] acf, double period, int teeth, int maxLag)
    {
        float sum = 0f;
        int n = 0;
        for (int k = 1; k <= teeth; k++)
        {
            double lag = k * period;
            if (lag >= maxLag)
            {
                break;
            }
            int i = (int)lag;
            float f = (float)(lag - i);
            sum += acf[i] + f * (acf[i + 1] - acf[i]);
            n++;
        }
        return n == 0 ? 0f : sum / n;
    }

    /// <summary>
    /// Normalised, unbiased autocorrelation for lags 0..maxLag+1, either of the sum of the bands (each scaled to unit
    /// deviation) or averaged over the bands. Empty when every band is flat.
    /// </summary>
    private static float[] CombinedAutocorrelation(float[][] bands, double fps, int maxLag, TempoAnalyzerOptions options, CancellationToken ct,
        out float[] spectrum, out float[] accent, out float[][] bandAccents)
    {
        int frames = bands[0].Length;
        spectrum = [];
        accent = new float[frames];
        bandAccents = new float[bands.Length][];
        int size = 1;
        while (size < frames + maxLag + 1)
        {
            size <<= 1;
        }
        int halfMean = Math.Max(1, (int)Math.Round(options.LocalMeanSeconds * fps));
        var conditioned = new float[bands.Length][];
        var offsets = new float[bands.Length];
        var scales = new float[bands.Length];
        Parallel.For(0, bands.Length, new ParallelOptions { CancellationToken = ct }, b =>
        {
            var c = new float[size];
            if (Condition(bands[b], halfMean, c, out offsets[b], out scales[b]))
            {
                conditioned[b] = c;
            }
        });
        float[][] signals = conditioned.Where(c => c is not null).ToArray();
        if (signals.Length == 0)
        {
            return [];
        }
        // the accent envelope keeps the rectified (non-negative) form for the metrical fold
        for (int b = 0; b < bands.Length; b++)
        {
            float[]? c = conditioned[b];
            if (c is null)
            {
                continue;
            }
            var own = new float[frames];
            for (int i = 0; i < frames; i++)
            {
                own[i] = c[i] + offsets[b];
                accent[i] += options.LoudAccent ? own[i] / scales[b] : own[i];
            }
            bandAccents[b] = own;
        }
        if (options.SumBands)
        {
            var sum = new float[size];
            for (int b = 0; b < bands.Length; b++)
            {
                float[]? c = conditioned[b];
                if (c is null)
                {
                    continue;
                }
                for (int i = 0; i < frames; i++)
                {
                    sum[i] += c[i];
                }
            }
            signals = [sum];
        }
        var fft = new ComplexFft(size);
        var acfs = new float[signals.Length][];
        var magnitudes = new float[signals.Length][];
        Parallel.For(0, signals.Length, new ParallelOptions { CancellationToken = ct }, b =>
        {
            float[] re = signals[b];
            var im = new float[size];
            fft.Forward(re, im);
            float half = options.AcfExponent * 0.5f;
            var mag = new float[size / 2 + 1];
            for (int i = 0; i < size; i++)
            {
                float p = re[i] * re[i] + im[i] * im[i];
                if (i <= size / 2)
                {
                    mag[i] = MathF.Sqrt(p);
                }
                re[i] = half == 1f ? p : MathF.Pow(p, half);
                im[i] = 0f;
            }
            // the compressed power spectrum is real and even, so a forward transform inverts it
            fft.Forward(re, im);
            var a = new float[maxLag + 2];
            float zero = re[0];
            if (zero > 0f)
            {
                for (int lag = 0; lag < a.Length; lag++)
                {
                    a[lag] = re[lag] / zero * frames / (frames - lag);
                }
            }
            acfs[b] = a;
            magnitudes[b] = mag;
        });
        spectrum = new float[size / 2 + 1];
        foreach (float[] m in magnitudes)
        {
            for (int i = 0; i < spectrum.Length; i++)
            {
                spectrum[i] += m[i];
            }
        }
        var acf = new float[maxLag + 2];
        foreach (float[] a in acfs)
        {
            for (int i = 0; i < acf.Length; i++)
            {
                acf[i] += a[i] / acfs.Length;
            }
        }
        return acf;
    }

    /// <summary>Light smoothing, local mean removed and half-wave rectified, global mean removed, unit deviation; false when flat.</summary>
    private static bool Condition(float[] envelope, int halfMean, float[] output, out float offset, out float scale)
    {
        offset = 0f;
        scale = 1f;
        int n = envelope.Length;
        var prefix = new double[n + 1];
        for (int i = 0; i < n; i++)
        {
            float prev = envelope[Math.Max(0, i - 1)];
            float next = envelope[Math.Min(n - 1, i + 1)];
            float smooth = 0.25f * prev + 0.5f * envelope[i] + 0.25f * next;
            output[i] = smooth;
            prefix[i + 1] = prefix[i] + smooth;
        }
        double total = 0;
        for (int i = 0; i < n; i++)
        {
            int lo = Math.Max(0, i - halfMean);
            int hi = Math.Min(n, i + halfMean + 1);
            float mean = (float)((prefix[hi] - prefix[lo]) / (hi - lo));
            float v = Math.Max(0f, output[i] - mean);
            output[i] = v;
            total += v;
        }
        float globalMean = (float)(total / n);
        double squares = 0;
        for (int i = 0; i < n; i++)
        {
            output[i] -= globalMean;
            squares += output[i] * output[i];
        }
        if (squares <= 1e-12 * n)
        {
            return false;
        }
        // unit deviation, so every band has the same say in the sum
        scale = (float)(1 / Math.Sqrt(squares / n));
        for (int i = 0; i < n; i++)
        {
            output[i] *= scale;
        }
        offset = globalMean * scale;
        return true;
    }
}
