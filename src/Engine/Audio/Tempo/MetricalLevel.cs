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

    private static double Mean(Span<double> sum, Span<int> count, int bin) => count[bin] == 0 ? 0 : sum[bin] / count[bin];
}
