namespace RoomBoxer.Engine.Audio.Tempo;

/// <summary>
/// Picks between a tempo and its double by how the onsets fall between the beats: when a level's
/// off-beats are about as strong as its beats, the beat is really twice as fast.
/// </summary>
internal static class MetricalLevel
{
    private const int PhaseBins = 16;
    private const double SegmentSeconds = 8.0;

    /// <summary>
    /// Strength of the half-period phase relative to the strongest phase (0..1), each measured above the weakest
    /// phase and averaged over short segments so slow tempo drift does not smear the fold. NaN when nothing could be measured.
    /// </summary>
    public static double OffbeatRatio(float[] accent, int frames, double fps, double bpm)
    {
        double period = 60.0 * fps / bpm;
        int segment = (int)Math.Max(SegmentSeconds * fps, 4 * period);
        Span<double> sum = stackalloc double[PhaseBins];
        Span<int> count = stackalloc int[PhaseBins];
        Span<double> fold = stackalloc double[PhaseBins];
        double weighted = 0, weights = 0;
        for (int start = 0; start + segment / 2 < frames; start += segment)
        {
            int end = Math.Min(frames, start + segment);
            sum.Clear();
            count.Clear();
            for (int t = start; t < end; t++)
            {
                double cycles = t / period;
                int bin = (int)((cycles - Math.Floor(cycles)) * PhaseBins) % PhaseBins;
                sum[bin] += accent[t];
                count[bin]++;
            }
            double lowest = double.MaxValue, highest = double.MinValue;
            int peak = 0;
            for (int b = 0; b < PhaseBins; b++)
            {
                // neighbouring bins are pooled so a beat that straddles two bins still counts whole
                int prev = (b + PhaseBins - 1) % PhaseBins, next = (b + 1) % PhaseBins;
                double v = Mean(sum, count, prev) + 2 * Mean(sum, count, b) + Mean(sum, count, next);
                fold[b] = v;
                if (v > highest)
                {
                    highest = v;
                    peak = b;
                }
                lowest = Math.Min(lowest, v);
            }
            double range = highest - lowest;
            if (range <= 0)
            {
                continue;
            }
            double off = fold[(peak + PhaseBins / 2) % PhaseBins] - lowest;
            weighted += off;
            weights += range;
        }
        // NaN (no measurement) fails every threshold, so the caller keeps its estimate
        return weights > 0 ? weighted / weights : double.NaN;
    }

    /// <summary>
    /// How clearly the low band (kick) and the snare band take turns on the beats of a level: the two beats of each
    /// pair are compared band by band, 0 when both bands lean the same way (or not at all), 1 for kick on one beat and
    /// snare on the other. NaN when nothing could be measured.
    /// </summary>
    public static double Backbeat(float[] low, float[] snare, float[] accent, int frames, double fps, double bpm)
    {
        double pair = 2 * 60.0 * fps / bpm;
        int segment = (int)Math.Max(SegmentSeconds * fps, 4 * pair);
        Span<double> k = stackalloc double[PhaseBins];
        Span<double> s = stackalloc double[PhaseBins];
        Span<double> a = stackalloc double[PhaseBins];
        double total = 0;
        int measured = 0;
        for (int start = 0; start + segment / 2 < frames; start += segment)
        {
            int end = Math.Min(frames, start + segment);
            Fold(low, start, end, pair, k);
            Fold(snare, start, end, pair, s);
            Fold(accent, start, end, pair, a);
            // the beat phase: the bin whose pair (it and the bin half a cycle on) carries the most onsets
            int phase = 0;
            double best = double.MinValue;
            for (int b = 0; b < PhaseBins / 2; b++)
            {
                double v = a[b] + a[b + PhaseBins / 2];
                if (v > best)
                {
                    best = v;
                    phase = b;
                }
            }
            double kickLean = Lean(k, phase), snareLean = Lean(s, phase);
            if (double.IsNaN(kickLean) || double.IsNaN(snareLean))
            {
                continue;
            }
            total += Math.Abs(kickLean - snareLean) / 2;
            measured++;
        }
        return measured > 0 ? total / measured : double.NaN;
    }

    /// <summary>Difference between the first and the second beat of the pair, over the fold's range.</summary>
    private static double Lean(Span<double> fold, int phase)
    {
        double lowest = double.MaxValue, highest = double.MinValue;
        foreach (double v in fold)
        {
            lowest = Math.Min(lowest, v);
            highest = Math.Max(highest, v);
        }
        double range = highest - lowest;
        return range <= 1e-9 ? double.NaN : (fold[phase] - fold[phase + PhaseBins / 2]) / range;
    }

    /// <summary>Mean of the signal per phase bin over one cycle of <paramref name="period"/> frames, neighbouring bins pooled.</summary>
    private static void Fold(float[] signal, int start, int end, double period, Span<double> fold)
    {
        Span<double> sum = stackalloc double[PhaseBins];
        Span<int> count = stackalloc int[PhaseBins];
        for (int t = start; t < end; t++)
        {
            double cycles = t / period;
            int bin = (int)((cycles - Math.Floor(cycles)) * PhaseBins) % PhaseBins;
            sum[bin] += signal[t];
            count[bin]++;
        }
        for (int b = 0; b < PhaseBins; b++)
        {
            int prev = (b + PhaseBins - 1) % PhaseBins, next = (b + 1) % PhaseBins;
            fold[b] = Mean(sum, count, prev) + 2 * Mean(sum, count, b) + Mean(sum, count, next);
        }
    }

    private static double Mean(Span<double> sum, Span<int> count, int bin) => count[bin] == 0 ? 0 : sum[bin] / count[bin];
}
