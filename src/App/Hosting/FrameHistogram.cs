namespace RoomBoxer.App.Hosting;

/// <summary>
/// A fixed-size summary of frame times for their percentiles: logarithmic buckets 2 % wide from 1 µs to 100 s, so a
/// run of any length keeps the same few kilobytes and each percentile is within 2 % of the exact one.
/// </summary>
public sealed class FrameHistogram
{
    private const double Smallest = 0.001; // ms
    private const double Growth = 1.02;
    private static readonly double s_logGrowth = Math.Log(Growth);
    private static readonly int s_buckets = (int)Math.Ceiling(Math.Log(100_000 / Smallest) / s_logGrowth) + 1;

    private readonly long[] _counts = new long[s_buckets + 1]; // the first holds everything under the smallest
    private long _total;

    public long Count => _total;

    public void Add(double ms)
    {
        int bucket = !(ms >= Smallest) ? 0 : Math.Min(s_buckets, 1 + (int)(Math.Log(ms / Smallest) / s_logGrowth));
        _counts[bucket]++;
        _total++;
    }

    /// <summary>The value below which a share <paramref name="p"/> of the frames lie (the bucket's middle); 0 when empty.</summary>
    public double Percentile(double p)
    {
        if (_total == 0)
            return 0;
        long rank = Math.Max(1, (long)Math.Ceiling(p * _total));
        long seen = 0;
        for (int i = 0; i < _counts.Length; i++)
        {
            seen += _counts[i];
            if (seen >= rank)
                return i == 0 ? 0 : Smallest * Math.Pow(Growth, i - 0.5);
        }
        return Smallest * Math.Pow(Growth, s_buckets);
    }
}
