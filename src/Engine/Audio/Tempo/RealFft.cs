namespace RoomBoxer.Engine.Audio.Tempo;

/// <summary>
/// Magnitude spectrum of a real frame, computed as a half-size complex FFT plus the split step.
/// </summary>
/// <remarks>Thread-safe: callers pass their own scratch buffers.</remarks>
internal sealed class RealFft
{
    private readonly ComplexFft _half;
    private readonly float[] _cos;
    private readonly float[] _sin;

    public RealFft(int size)
    {
        if (size < 4 || (size & (size - 1)) != 0)
        {
            throw new ArgumentException($"FFT size {size} is not a power of two of at least 4.", nameof(size));
        }
        Size = size;
        _half = new ComplexFft(size / 2);
        _cos = new float[size / 2 + 1];
        _sin = new float[size / 2 + 1];
        for (int k = 0; k <= size / 2; k++)
        {
            double a = -2.0 * Math.PI * k / size;
            _cos[k] = (float)Math.Cos(a);
            _sin[k] = (float)Math.Sin(a);
        }
    }

    public int Size { get; }

    /// <summary>Bins 0..Size/2 inclusive.</summary>
    public int BinCount => Size / 2 + 1;

    /// <summary>Writes |X[k]| for k = 0..Size/2 into <paramref name="magnitudes"/>.</summary>
    /// <param name="frame">Size real samples (already windowed).</param>
    /// <param name="re">Scratch of Size/2.</param>
    /// <param name="im">Scratch of Size/2.</param>
    /// <param name="magnitudes">BinCount outputs.</param>
    public void Magnitudes(ReadOnlySpan<float> frame, Span<float> re, Span<float> im, Span<float> magnitudes)
    {
        int m = Size / 2;
        for (int n = 0; n < m; n++)
        {
            re[n] = frame[2 * n];
            im[n] = frame[2 * n + 1];
        }
        _half.Forward(re, im);
        // the even and odd halves come out mixed; separate them and apply the last butterfly
        for (int k = 0; k <= m; k++)
        {
            int a = k == m ? 0 : k;
            int b = k == 0 ? 0 : m - k;
            float zr = re[a], zi = im[a];
            float cr = re[b], ci = -im[b];
            float er = 0.5f * (zr + cr), ei = 0.5f * (zi + ci);
            // O = (Z - conj(Z[M-k])) / (2i)
            float dr = 0.5f * (zr - cr), di = 0.5f * (zi - ci);
            float or = di, oi = -dr;
            float wr = _cos[k], wi = _sin[k];
            float xr = er + or * wr - oi * wi;
            float xi = ei + or * wi + oi * wr;
            magnitudes[k] = MathF.Sqrt(xr * xr + xi * xi);
        }
    }
}
