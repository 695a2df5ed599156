/*
 * Render walks a sixteenth-note grid and lets Kick, Noise and Saw each add their sound into one
 * mono buffer, which is then limited and copied to both stereo channels. The voices add rather
 * than assign, so overlapping hits mix, and each stops at the end of the buffer. One seeded random
 * generator feeds all the noise, so the same arguments give the same samples as long as the order
 * of the voice calls stays the same.
 */
namespace RoomBoxer.Benchmarks.Tempo;

/// <summary>Drum-machine loops synthesised directly: kick, snare, hats and a saw bass on a pattern grid.</summary>
internal static class SynthLoops
{
    public const int Rate = 44100;

    /// <summary>Pattern strings over 16 steps per bar: K kick, S snare, h hat, o open hat, b bass note.</summary>
    public static readonly (string Name, string Kick, string Snare, string Hat, string Bass)[] Patterns =
    [
        ("four", "K...K...K...K...", "....S.......S...", "..h...h...h...h.", "b.b.b.b.b.b.b.b."),
        ("backbeat", "K.......K.K.....", "....S.......S...", "h.h.h.h.h.h.h.h.", "b.....b.b.......  "),
        ("syncopated", "K..K..K...K..K..", "....S..S....S...", "hhhhhhhhhhhhhhhh", "b..b..b...b..b.."),
        ("sparse", "K.........K.....", "........S.......", "h...h...h...h...", "b.........b....."),
    ];

    /// <summary>Stereo interleaved loop of <paramref name="seconds"/> at <paramref name="bpm"/>.</summary>
    public static float[] Render(double bpm, int pattern, double seconds, int seed)
    {
        var rng = new Random(seed);
        int frames = (int)(seconds * Rate);
        var mono = new float[frames];
        // Length of a sixteenth note in seconds: at 120 BPM, 60 / 120 / 4 = 0.125.
        double step = 60.0 / bpm / 4;
        var p = Patterns[pattern];
        int[] notes = [40, 40, 43, 38, 45, 40, 36, 38];
        for (int s = 0; s * step < seconds; s++)
        {
            int i = s % 16;
            int start = (int)(s * step * Rate);
            if (p.Kick[i] == 'K') Kick(mono, start, 0.8f);
            if (p.Snare[i] == 'S') Noise(mono, start, 0.5f, 0.12, 0.4f, rng, 180);
            if (i < p.Hat.Length && p.Hat[i] is 'h' or 'o') Noise(mono, start, i % 4 == 0 ? 0.22f : 0.15f, p.Hat[i] == 'o' ? 0.2 : 0.04, 0.95f, rng, 0);
            // Each bar takes the next note and the line repeats after eight bars. Note 40 gives
            // 440 * 2^(-29/12), about 82.4 Hz. A note lasts 1.8 steps, so it runs into the
            // following step.
            if (i < p.Bass.Length && p.Bass[i] == 'b') Saw(mono, start, (int)(step * 1.8 * Rate), 440 * Math.Pow(2, (notes[s / 16 % notes.Length] - 69) / 12.0), 0.25f);
        }
        var stereo = new float[frames * 2];
        for (int i = 0; i < frames; i++)
        {
            // Tanh keeps the summed voices within -1 to 1, however many overlap.
            float v = MathF.Tanh(mono[i]);
            stereo[2 * i] = v;
            stereo[2 * i + 1] = v;
        }
        return stereo;
    }

    private static void Kick(float[] to, int start, float gain)
    {
        double phase = 0;
        for (int n = 0; n < 0.3 * Rate && start + n < to.Length; n++)
        {
            double t = (double)n / Rate;
            // The pitch falls from 155 Hz towards 45 Hz, so the phase is accumulated sample by
            // sample; computing it as frequency times time would bend the sweep.
            phase += 2 * Math.PI * (45 + 110 * Math.Exp(-t * 30)) / Rate;
            to[start + n] += gain * (float)(Math.Sin(phase) * Math.Exp(-t * 9));
        }
    }

    private static void Noise(float[] to, int start, float gain, double decay, float highPass, Random rng, double toneHz)
    {
        float prev = 0;
        // After six decay times the envelope is down to e^-6, about 0.0025, so cutting there is
        // barely audible.
        for (int n = 0; n < decay * 6 * Rate && start + n < to.Length; n++)
        {
            double t = (double)n / Rate;
            float white = (float)(rng.NextDouble() * 2 - 1);
            // Subtracting part of the previous sample weakens the lows: 0.95 leaves thin hats, 0.4
            // keeps more body in the snare.
            float hp = white - highPass * prev;
            prev = white;
            double tone = toneHz > 0 ? 0.5 * Math.Sin(2 * Math.PI * toneHz * t) * Math.Exp(-t * 25) : 0;
            to[start + n] += gain * (float)((hp + tone) * Math.Exp(-t / decay));
        }
    }

    private static void Saw(float[] to, int start, int length, double hz, float gain)
    {
        for (int n = 0; n < length && start + n < to.Length; n++)
        {
            double t = (double)n / Rate;
            double x = t * hz;
            // The saw starts at -1, so the gain rises over the first 50 samples, about 1 ms, to
            // avoid a click.
            to[start + n] += gain * (float)((2 * (x - Math.Floor(x)) - 1) * Math.Exp(-t * 4) * Math.Min(1, n / 50.0));
        }
    }
}
