using System.Numerics;

namespace RoomBoxer.Engine.Audio;

/// <summary>
/// Magnitude spectra of real signals, as sources report them: <c>bins</c> magnitudes from the last <c>2 × bins</c>
/// samples, windowed.
/// </summary>
/// <remarks>
/// <para>Scaling: bin k is |X[k]| / Σw(n), where X is the DFT of the windowed block and w the window. A sine of
/// amplitude A whose frequency sits on bin k therefore reads A / 2 in that bin for every window (0.5 for a
/// full-scale sine); off-centre tones spread over the neighbouring bins. Bin k covers the frequency
/// k × rate / (2 × bins).</para>
/// <para>A real-input FFT (a half-size complex radix-2 FFT plus one untangling pass) with twiddle, bit-reversal and
/// window tables made once per size; after the first call for a size and window, calls allocate nothing. Not
/// thread-safe: the work buffers are per instance, so give each thread its own analyzer.</para>
/// </remarks>
public sealed class SpectrumAnalyzer
{
    /// <summary>Smallest bin count accepted.</summary>
    public const int MinBins = 64;

    /// <summary>Largest bin count accepted.</summary>
    public const int MaxBins = 8192;

    private readonly Plan?[] _plans = new Plan?[BitOperations.Log2(MaxBins) - BitOperations.Log2(MinBins) + 1];

    /// <summary>Throws <see cref="ArgumentException"/> unless <paramref name="bins"/> is a power of two in [64, 8192].</summary>
    public static void CheckBinCount(int bins, string paramName = "bins")
    {
        if (bins < MinBins || bins > MaxBins || !BitOperations.IsPow2(bins))
        {
            throw new ArgumentException($"The spectrum needs a power of two between {MinBins} and {MaxBins} bins, not {bins}.", paramName);
        }
    }

    /// <summary>Computes <paramref name="bins"/>.Length magnitudes from <paramref name="signal"/>.</summary>
    /// <param name="signal">Exactly 2 × bins samples, oldest first.</param>
    /// <param name="bins">Receives the magnitudes; its length is the bin count (a power of two in [64, 8192]).</param>
    /// <param name="window">The window shaping the block.</param>
    public void Analyze(ReadOnlySpan<float> signal, Span<float> bins, FftWindow window)
    {
        CheckBinCount(bins.Length, nameof(bins));
        if (signal.Length != 2 * bins.Length)
        {
            throw new ArgumentException($"{bins.Length} bins need {2 * bins.Length} samples, not {signal.Length}.", nameof(signal));
        }
        int index = BitOperations.Log2((uint)bins.Length) - BitOperations.Log2(MinBins);
        Plan plan = _plans[index] ??= new Plan(bins.Length);
        plan.Run(signal, bins, plan.Window(window));
    }

    /// <summary>Tables and work space for one bin count M: an M-point complex FFT over a 2M-sample real block.</summary>
    private sealed class Plan
    {
        private readonly int _m;
        private readonly int[] _bitReverse;
        private readonly float[] _twRe;   // per stage of size s (4, 8, … M): e^{-2πij/s} for j < s/2, stage after stage
        private readonly float[] _twIm;
        private readonly float[] _postRe; // e^{-2πik/2M}, k < M
        private readonly float[] _postIm;
        private readonly float[] _re;
        private readonly float[] _im;
        private readonly float[]?[] _windows = new float[]?[5];

        public Plan(int m)
        {
            _m = m;
            int bits = BitOperations.Log2((uint)m);
            _bitReverse = new int[m];
            for (int i = 0; i < m; i++)
            {
                int r = 0;
                for (int b = 0; b < bits; b++)
                {
                    r |= ((i >> b) & 1) << (bits - 1 - b);
                }
                _bitReverse[i] = r;
            }
            _twRe = new float[Math.Max(1, m - 2)];
            _twIm = new float[Math.Max(1, m - 2)];
            int at = 0;
            for (int size = 4; size <= m; size <<= 1)
            {
                for (int j = 0; j < size / 2; j++, at++)
                {
                    double a = -2 * Math.PI * j / size;
                    _twRe[at] = (float)Math.Cos(a);
                    _twIm[at] = (float)Math.Sin(a);
                }
            }
            _postRe = new float[m];
            _postIm = new float[m];
            for (int k = 0; k < m; k++)
            {
                double a = -Math.PI * k / m;
                _postRe[k] = (float)Math.Cos(a);
                _postIm[k] = (float)Math.Sin(a);
            }
            _re = new float[m];
            _im = new float[m];
        }

        // the window divided by its sum, so that the scaling needs no pass of its own
        public float[] Window(FftWindow kind)
        {
            int slot = (int)kind;
            if ((uint)slot >= (uint)_windows.Length)
            {
                throw new ArgumentOutOfRangeException(nameof(kind), kind, "Unknown FFT window.");
            }
            if (_windows[slot] is { } made)
            {
                return made;
            }
            int n = 2 * _m;
            var w = new float[n];
            double sum = 0;
            for (int i = 0; i < n; i++)
            {
                double x = 2 * Math.PI * i / (n - 1);
                double v = kind switch
                {
                    FftWindow.Rectangular => 1.0,
                    FftWindow.Triangle => 1.0 - Math.Abs(2.0 * i / (n - 1) - 1.0),
                    FftWindow.Hamming => 0.54 - 0.46 * Math.Cos(x),
                    FftWindow.Hann => 0.5 - 0.5 * Math.Cos(x),
                    _ => 0.42 - 0.5 * Math.Cos(x) + 0.08 * Math.Cos(2 * x),
                };
                w[i] = (float)v;
                sum += v;
            }
            for (int i = 0; i < n; i++)
            {
                w[i] = (float)(w[i] / sum);
            }
            return _windows[slot] = w;
        }

        public unsafe void Run(ReadOnlySpan<float> signal, Span<float> output, float[] window)
        {
            int m = _m;
            fixed (float* re = _re, im = _im, twRe = _twRe, twIm = _twIm, w = window, x = signal)
            fixed (int* rev = _bitReverse)
            {
                // pack even samples as real parts and odd ones as imaginary parts, in bit-reversed order
                for (int i = 0; i < m; i++)
                {
                    int r = rev[i];
                    re[r] = x[2 * i] * w[2 * i];
                    im[r] = x[2 * i + 1] * w[2 * i + 1];
                }

                // first stage: twiddle 1
                for (int i = 0; i < m; i += 2)
                {
                    float ar = re[i], ai = im[i], br = re[i + 1], bi = im[i + 1];
                    re[i] = ar + br;
                    im[i] = ai + bi;
                    re[i + 1] = ar - br;
                    im[i + 1] = ai - bi;
                }
                float* stageRe = twRe;
                float* stageIm = twIm;
                for (int size = 4; size <= m; size <<= 1)
                {
                    int half = size >> 1;
                    for (int start = 0; start < m; start += size)
                    {
                        float* aRe = re + start, aIm = im + start, bRe = aRe + half, bIm = aIm + half;
                        for (int j = 0; j < half; j++)
                        {
                            float wr = stageRe[j], wi = stageIm[j];
                            float br = bRe[j], bi = bIm[j];
                            float xr = br * wr - bi * wi;
                            float xi = br * wi + bi * wr;
                            float ar = aRe[j], ai = aIm[j];
                            aRe[j] = ar + xr;
                            aIm[j] = ai + xi;
                            bRe[j] = ar - xr;
                            bIm[j] = ai - xi;
                        }
                    }
                    stageRe += half;
                    stageIm += half;
                }
            }

            float[] reA = _re, imA = _im;
            // untangle: X[k] = E[k] + W^k O[k], E = (Z[k] + conj Z[M-k]) / 2, O = (Z[k] - conj Z[M-k]) / 2i
            for (int k = 0; k < m; k++)
            {
                int c = k == 0 ? 0 : m - k;
                float zr = reA[k], zi = imA[k], cr = reA[c], ci = -imA[c];
                float er = 0.5f * (zr + cr), ei = 0.5f * (zi + ci);
                float dr = 0.5f * (zr - cr), di = 0.5f * (zi - ci);
                float or = di, oi = -dr; // (dr + i di) / i
                float pr = _postRe[k], pi = _postIm[k];
                float xr = er + or * pr - oi * pi;
                float xi = ei + or * pi + oi * pr;
                output[k] = MathF.Sqrt(xr * xr + xi * xi);
            }
        }
    }
}
