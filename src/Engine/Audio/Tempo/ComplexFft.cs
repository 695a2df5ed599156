/*
 * The constructor builds a bit-reversal permutation and half a turn of twiddle factors, and
 * Forward uses both to overwrite the caller's two spans with their transform. Forward first
 * reorders the samples, then merges blocks of 2, 4, 8 and so on up to Size; the merges give the
 * right result only on reordered input. Concurrent calls must each pass their own buffers, since
 * the work happens in them.
 */
namespace RoomBoxer.Engine.Audio.Tempo;

/// <summary>
/// In-place radix-2 complex FFT over split real/imaginary arrays, with tables made once per size.
/// </summary>
/// <remarks>
/// One instance may be used from many threads at once: it holds only read-only tables.
/// Transforms allocate nothing, which keeps the analyser's per-frame loop free of garbage.
/// </remarks>
internal sealed class ComplexFft
{
    private readonly int[] _bitReverse;
    private readonly float[] _cos;
    private readonly float[] _sin;

    public ComplexFft(int size)
    {
        if (size < 2 || (size & (size - 1)) != 0)
        {
            throw new ArgumentException($"FFT size {size} is not a power of two.", nameof(size));
        }
        Size = size;
        int bits = System.Numerics.BitOperations.Log2((uint)size);
        _bitReverse = new int[size];
        for (int i = 0; i < size; i++)
        {
            int r = 0;
            for (int b = 0; b < bits; b++)
            {
                // Bit b of i moves to position bits - 1 - b: for size 8, i = 3 (011) gives r = 6
                // (110).
                r |= ((i >> b) & 1) << (bits - 1 - b);
            }
            _bitReverse[i] = r;
        }
        _cos = new float[size / 2];
        _sin = new float[size / 2];
        for (int i = 0; i < size / 2; i++)
        {
            double a = -2.0 * Math.PI * i / size;
            _cos[i] = (float)Math.Cos(a);
            _sin[i] = (float)Math.Sin(a);
        }
    }

    public int Size { get; }

    /// <summary>Forward transform (e^{-i...}); no scaling.</summary>
    public void Forward(Span<float> re, Span<float> im)
    {
        int n = Size;
        if (re.Length < n || im.Length < n)
        {
            throw new ArgumentException("Buffers are shorter than the transform.");
        }
        int[] rev = _bitReverse;
        for (int i = 0; i < n; i++)
        {
            int j = rev[i];
            // Bit reversal is its own inverse, so swapping again when j < i would undo the earlier
            // swap.
            if (j > i)
            {
                (re[i], re[j]) = (re[j], re[i]);
                (im[i], im[j]) = (im[j], im[i]);
            }
        }
        float[] cosT = _cos;
        float[] sinT = _sin;
        for (int len = 2; len <= n; len <<= 1)
        {
            int half = len >> 1;
            // A block of len needs the angles -2πk/len, which lie step entries apart in the table:
            // with n = 8 and len = 4, k = 1 reads entry 2, which is -π/2.
            int step = n / len;
            for (int start = 0; start < n; start += len)
            {
                int t = 0;
                for (int k = 0; k < half; k++, t += step)
                {
                    float wr = cosT[t];
                    float wi = sinT[t];
                    int a = start + k;
                    int b = a + half;
                    float xr = re[b] * wr - im[b] * wi;
                    float xi = re[b] * wi + im[b] * wr;
                    // Slot b goes first because it needs the old value of slot a, which the
                    // additions below overwrite.
                    re[b] = re[a] - xr;
                    im[b] = im[a] - xi;
                    re[a] += xr;
                    im[a] += xi;
                }
            }
        }
    }
}
