/*
 * Synthesises AudioClips with known rhythmic content: drum loops with an exact tempo, and noise or
 * steady tones that have none. Make walks the sixteenth grid and lets Kick and Noise add their
 * hits into one mono buffer, then clamps it and copies it to both channels. Seeded generators make
 * the noise repeatable for the same arguments.
 */
using RoomBoxer.Engine.Audio;

namespace RoomBoxer.Engine.Tests.Audio.Tempo;

/// <summary>A small drum machine for the analyser tests: kick, snare and hats on a sixteenth grid.</summary>
internal static class DrumLoop
{
    public const int Rate = 44100;

    /// <summary>
    /// A stereo loop. Patterns are 16 steps per bar: K kick, S snare, h closed hat.
    /// </summary>
    public static AudioClip Make(double bpm, double seconds, string kick = "K...K...K...K...", string snare = "....S.......S...", string hat = "h...h...h...h...", int seed = 1)
    {
        var rng = new Random(seed);
        int frames = (int)(seconds * Rate);
        var mono = new float[frames];
        // Four steps per beat: 120 bpm gives 0.125 s, and 16 steps make a bar of 2 s.
        double step = 60.0 / bpm / 4;
        for (int s = 0; s * step < seconds; s++)
        {
            int i = s % 16;
            // Computed from the step number rather than summed, so truncating to a whole frame
            // never adds up to drift.
            int at = (int)(s * step * Rate);
            if (kick[i] == 'K') Kick(mono, at);
            // Snare and hat draw from the same generator, so changing one pattern also changes the
            // noise of later hits.
            if (snare[i] == 'S') Noise(mono, at, 0.45f, 0.08, rng);
            if (hat[i] == 'h') Noise(mono, at, 0.12f, 0.02, rng);
        }
        var stereo = new float[frames * 2];
        for (int i = 0; i < frames; i++)
        {
            stereo[2 * i] = stereo[2 * i + 1] = Math.Clamp(mono[i], -1f, 1f);
        }
        return new AudioClip($"loop {bpm}", stereo, 2, Rate);
    }

    public static AudioClip WhiteNoise(double seconds, int seed)
    {
        var rng = new Random(seed);
        var samples = new float[(int)(seconds * Rate) * 2];
        for (int i = 0; i < samples.Length; i++)
        {
            samples[i] = (float)(rng.NextDouble() * 2 - 1) * 0.5f;
        }
        return new AudioClip("noise", samples, 2, Rate);
    }

    /// <summary>Steady sines from the first sample to the last, sharing a peak of 0.4.</summary>
    public static AudioClip Tones(double seconds, params double[] hz)
    {
        var samples = new float[(int)(seconds * Rate)];
        for (int i = 0; i < samples.Length; i++)
        {
            foreach (double f in hz)
            {
                samples[i] += (float)(0.4 / hz.Length * Math.Sin(2 * Math.PI * f * i / Rate));
            }
        }
        return new AudioClip("tones", samples, 1, Rate);
    }

    private static void Kick(float[] to, int at)
    {
        double phase = 0;
        for (int n = 0; n < 0.25 * Rate && at + n < to.Length; n++)
        {
            double t = (double)n / Rate;
            // The pitch falls from 150 Hz towards 50 Hz, so the phase is accumulated sample by
            // sample to follow the changing frequency.
            phase += 2 * Math.PI * (50 + 100 * Math.Exp(-t * 35)) / Rate;
            to[at + n] += (float)(0.7 * Math.Sin(phase) * Math.Exp(-t * 12));
        }
    }

    private static void Noise(float[] to, int at, float gain, double decay, Random rng)
    {
        // Stops after six time constants, where the envelope is down to about 0.0025, or at the
        // end of the buffer for late hits.
        for (int n = 0; n < decay * 6 * Rate && at + n < to.Length; n++)
        {
            to[at + n] += gain * (float)((rng.NextDouble() * 2 - 1) * Math.Exp(-n / (decay * Rate)));
        }
    }
}
