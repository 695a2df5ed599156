namespace RoomBoxer.Game.Content.Sounds;

/// <summary>
/// Stateless building blocks for the built-in sounds: band-limited wavetables, hashed noise and envelopes.
/// Every value is a pure function of its arguments, so any stretch of a sound can be rendered on its own
/// (in parallel) and the result never depends on the order.
/// </summary>
internal static class Synth
{
    public const int Rate = 44100;
    private const int TableSize = 2048;
    private static readonly int[] HarmonicLevels = [1, 2, 3, 4, 6, 8, 12, 16, 24, 32, 48, 64, 96, 128];
    private static readonly float[][] SawTables = BuildTables(odd: false);
    private static readonly float[][] SquareTables = BuildTables(odd: true);

    /// <summary>Band-limited sawtooth at <paramref name="phase"/> cycles with about <paramref name="harmonics"/> partials.</summary>
    public static float Saw(double phase, double harmonics) => Lookup(SawTables, phase, harmonics);

    /// <summary>Band-limited square wave (odd partials only).</summary>
    public static float Square(double phase, double harmonics) => Lookup(SquareTables, phase, harmonics);

    public static float Sine(double phase) => (float)Math.Sin(2 * Math.PI * (phase - Math.Floor(phase)));

    /// <summary>Most partials a tone of <paramref name="hz"/> may have below the Nyquist frequency.</summary>
    public static double MaxHarmonics(double hz) => Math.Max(1, 0.45 * Rate / hz);

    /// <summary>White noise in [-1, 1] from a seed and a sample index.</summary>
    public static float Noise(uint seed, long index)
    {
        ulong x = (ulong)index * 0x9E3779B97F4A7C15UL ^ ((ulong)seed << 32 | seed);
        x ^= x >> 30;
        x *= 0xBF58476D1CE4E5B9UL;
        x ^= x >> 27;
        x *= 0x94D049BB133111EBUL;
        x ^= x >> 31;
        return (float)((x >> 40) * (2.0 / (1UL << 24)) - 1.0);
    }

    /// <summary>Noise with the lows taken out (first difference): hats, sizzle.</summary>
    public static float BrightNoise(uint seed, long index) => 0.5f * (Noise(seed, index) - Noise(seed, index - 1));

    /// <summary>Noise through a short band-pass (a few taps): claps, snares, breath.</summary>
    public static float MidNoise(uint seed, long index) =>
        0.35f * (Noise(seed, index) + Noise(seed, index - 1) - Noise(seed, index - 3) - Noise(seed, index - 4));

    /// <summary>Attack-decay-sustain-release gain for a note of <paramref name="length"/> seconds, at <paramref name="t"/>.</summary>
    public static float Adsr(double t, double length, double attack, double decay, double sustain, double release)
    {
        if (t < 0 || t > length + release)
        {
            return 0f;
        }
        double held = t < attack ? t / attack
            : t < attack + decay ? 1 - (1 - sustain) * (t - attack) / decay
            : sustain;
        if (t > length)
        {
            double atRelease = length < attack ? length / attack : length < attack + decay ? 1 - (1 - sustain) * (length - attack) / decay : sustain;
            return (float)(atRelease * (1 - (t - length) / release));
        }
        return (float)held;
    }

    /// <summary>Left and right gains for a pan in [-1, 1] (equal power).</summary>
    public static (float Left, float Right) Pan(float pan)
    {
        double a = (Math.Clamp(pan, -1f, 1f) + 1) * Math.PI / 4;
        return ((float)Math.Cos(a), (float)Math.Sin(a));
    }

    public static double MidiToHz(double note) => 440.0 * Math.Pow(2, (note - 69) / 12.0);

    private static float Lookup(float[][] tables, double phase, double harmonics)
    {
        double frac = phase - Math.Floor(phase);
        double pos = frac * TableSize;
        int i = (int)pos;
        float f = (float)(pos - i);
        int j = (i + 1) & (TableSize - 1);
        // pick the two tables around the wanted brightness and blend them
        int level = 0;
        while (level < HarmonicLevels.Length - 1 && HarmonicLevels[level + 1] <= harmonics)
        {
            level++;
        }
        float[] a = tables[level];
        float va = a[i] + f * (a[j] - a[i]);
        if (level == HarmonicLevels.Length - 1 || harmonics <= HarmonicLevels[level])
        {
            return va;
        }
        float[] b = tables[level + 1];
        float vb = b[i] + f * (b[j] - b[i]);
        float w = (float)((harmonics - HarmonicLevels[level]) / (HarmonicLevels[level + 1] - HarmonicLevels[level]));
        return va + w * (vb - va);
    }

    private static float[][] BuildTables(bool odd)
    {
        var tables = new float[HarmonicLevels.Length][];
        for (int l = 0; l < HarmonicLevels.Length; l++)
        {
            var t = new float[TableSize];
            double peak = 0;
            var acc = new double[TableSize];
            for (int k = 1; k <= HarmonicLevels[l]; k++)
            {
                if (odd && k % 2 == 0)
                {
                    continue;
                }
                for (int i = 0; i < TableSize; i++)
                {
                    acc[i] += Math.Sin(2 * Math.PI * k * i / TableSize) / k;
                }
            }
            foreach (double v in acc)
            {
                peak = Math.Max(peak, Math.Abs(v));
            }
            for (int i = 0; i < TableSize; i++)
            {
                t[i] = (float)(acc[i] / peak);
            }
            tables[l] = t;
        }
        return tables;
    }
}
