using RoomBoxer.Engine.Audio;

namespace RoomBoxer.Game.Content.Sounds;

/// <summary>
/// The built-in sound effects, made from seeded noise, swept sines and a state-variable filter.
/// Mono clips at 44.1 kHz (they are placed in 3D by their sources); the same variant index always gives
/// the same samples.
/// </summary>
internal static class SoundEffectSynthesizer
{
    private const int Rate = Synth.Rate;

    /// <summary>A two-tone alarm pulsing four times a second; three seconds that loop seamlessly.</summary>
    public static AudioClip IntroAlarm()
    {
        const double seconds = 3.0;
        return Make("Intro alarm", seconds, (t, i) =>
        {
            // whole cycles of the 2 Hz tone change so the loop point is clean
            bool high = (int)(t * 2) % 2 == 0;
            double hz = high ? 880 : 660;
            double pulse = 0.5 - 0.5 * Math.Cos(2 * Math.PI * 4 * t);
            return 0.5 * pulse * Synth.Square(hz * t, 7);
        });
    }

    /// <summary>A rising, shimmering charge while the gauntlets materialise.</summary>
    public static AudioClip GauntletBuilding()
    {
        const double seconds = 1.8;
        return Make("Gauntlet building", seconds, (t, i) =>
        {
            double x = t / seconds;
            double phase = 180 * t + 900 * t * x / 2;
            double shimmer = Synth.BrightNoise(7, i) * (0.5 + 0.5 * Math.Sin(2 * Math.PI * (6 + 20 * x) * t));
            double tone = Synth.Saw(phase, 6) * 0.5 + Synth.Sine(phase * 2.01) * 0.3;
            double env = Math.Min(1, t / 0.05) * (0.25 + 0.75 * x) * Math.Min(1, (seconds - t) / 0.05);
            return 0.5 * env * (tone + 0.35 * shimmer);
        });
    }

    /// <summary>A bright bell chord with a soft thump: the gauntlets are on.</summary>
    public static AudioClip GauntletDone()
    {
        const double seconds = 1.6;
        return Make("Gauntlet done", seconds, (t, i) =>
        {
            double bell = 0;
            foreach (double f in new[] { 880.0, 1108.7, 1318.5 })
            {
                bell += Math.Sin(2 * Math.PI * f * t) * Math.Exp(-t / 0.6)
                    + 0.4 * Math.Sin(2 * Math.PI * f * 2.76 * t) * Math.Exp(-t / 0.2);
            }
            double thump = Math.Sin(2 * Math.PI * (70 * t + 60 * 0.03 * (1 - Math.Exp(-t / 0.03)))) * Math.Exp(-t / 0.12);
            return 0.16 * bell * Math.Min(1, t / 0.002) + 0.5 * thump;
        });
    }

    /// <summary>An ordinary punch landing: a short low thud and a slap.</summary>
    public static AudioClip Hit(int variant)
    {
        var rng = new Random(100 + variant);
        double pitch = 90 + 30 * rng.NextDouble();
        double decay = 0.07 + 0.03 * rng.NextDouble();
        uint seed = (uint)(1000 + variant);
        return Make($"Hit {variant + 1}", 0.35, (t, i) =>
        {
            double body = Math.Sin(2 * Math.PI * (pitch * 0.6 * t + pitch * 0.02 * (1 - Math.Exp(-t / 0.02)))) * Math.Exp(-t / decay);
            double slap = Synth.MidNoise(seed, i) * Math.Exp(-t / 0.018);
            return 0.7 * body + 0.55 * slap;
        });
    }

    /// <summary>A strong punch: deeper, longer, with a crack and a sub drop.</summary>
    public static AudioClip StrongHit(int variant)
    {
        var rng = new Random(200 + variant);
        double pitch = 55 + 20 * rng.NextDouble();
        uint seed = (uint)(2000 + variant);
        return Make($"Strong hit {variant + 1}", 0.7, (t, i) =>
        {
            double phase = pitch * t + 140 * 0.04 * (1 - Math.Exp(-t / 0.04));
            double body = Math.Sin(2 * Math.PI * phase) * Math.Exp(-t / 0.2);
            double crack = Synth.BrightNoise(seed, i) * Math.Exp(-t / 0.012) * 1.4;
            double grit = Synth.MidNoise(seed + 1, i) * Math.Exp(-t / 0.07) * 0.45;
            return 0.75 * body + 0.5 * crack + grit;
        });
    }

    /// <summary>Air moved by a fast fist: band-passed noise swept up and down.</summary>
    public static AudioClip PunchWhoosh(int variant)
    {
        var rng = new Random(300 + variant);
        double seconds = 0.3 + 0.08 * rng.NextDouble();
        double top = 1800 + 1200 * rng.NextDouble();
        uint seed = (uint)(3000 + variant);
        var filter = new StateVariableFilter();
        return Make($"Punch whoosh {variant + 1}", seconds, (t, i) =>
        {
            double x = t / seconds;
            double bell = Math.Sin(Math.PI * x);
            double cutoff = 300 + top * bell;
            double band = filter.BandPass(Synth.Noise(seed, i), cutoff, 1.6);
            return 0.9 * bell * bell * band;
        });
    }

    /// <summary>An enemy's grunt: a buzzy voice falling in pitch through two vowel formants.</summary>
    public static AudioClip EnemyGrunt(int variant)
    {
        var rng = new Random(400 + variant);
        double pitch = 95 + 40 * rng.NextDouble();
        double seconds = 0.28 + 0.15 * rng.NextDouble();
        double f1 = 500 + 200 * rng.NextDouble(), f2 = 950 + 300 * rng.NextDouble();
        var a = new StateVariableFilter();
        var b = new StateVariableFilter();
        uint seed = (uint)(4000 + variant);
        double phase = 0;
        return Make($"Enemy grunt {variant + 1}", seconds, (t, i) =>
        {
            double x = t / seconds;
            double hz = pitch * (1.15 - 0.35 * x) * (1 + 0.03 * Synth.Noise(seed, i / 400));
            phase += hz / Rate;
            double source = Synth.Saw(phase, Synth.MaxHarmonics(hz) * 0.5) + 0.2 * Synth.Noise(seed + 1, i);
            double voiced = 1.6 * a.BandPass(source, f1, 5) + 1.0 * b.BandPass(source, f2, 6);
            double env = Math.Min(1, t / 0.03) * Math.Pow(1 - x, 1.5);
            return 0.9 * env * voiced;
        });
    }

    /// <summary>A wall fragment hitting something: a dull knock and a scatter of debris.</summary>
    public static AudioClip WallImpact(int variant)
    {
        var rng = new Random(500 + variant);
        double pitch = 120 + 80 * rng.NextDouble();
        uint seed = (uint)(5000 + variant);
        var grains = new (double At, double Gain, double Decay)[8];
        for (int g = 0; g < grains.Length; g++)
        {
            grains[g] = (0.01 + 0.35 * rng.NextDouble() * rng.NextDouble(), 0.2 + 0.4 * rng.NextDouble(), 0.004 + 0.01 * rng.NextDouble());
        }
        var filter = new StateVariableFilter();
        return Make($"Wall impact {variant + 1}", 0.6, (t, i) =>
        {
            double knock = Math.Sin(2 * Math.PI * pitch * t) * Math.Exp(-t / 0.045) + filter.LowPass(Synth.Noise(seed, i), 900, 0.7) * Math.Exp(-t / 0.06) * 1.5;
            double debris = 0;
            foreach (var (at, gain, decay) in grains)
            {
                double tg = t - at;
                if (tg >= 0)
                {
                    debris += gain * Math.Exp(-tg / decay) * Synth.MidNoise(seed + 1, i);
                }
            }
            return 0.6 * knock + 0.5 * debris;
        });
    }

    private static AudioClip Make(string name, double seconds, Func<double, long, double> sample)
    {
        int n = (int)(seconds * Rate);
        var samples = new float[n];
        double peak = 0;
        for (int i = 0; i < n; i++)
        {
            double v = sample((double)i / Rate, i);
            samples[i] = (float)v;
            peak = Math.Max(peak, Math.Abs(v));
        }
        // leave headroom: the mixer sums many of these
        if (peak > 0.89)
        {
            float scale = (float)(0.89 / peak);
            for (int i = 0; i < n; i++)
            {
                samples[i] *= scale;
            }
        }
        // a few milliseconds of fade-out so no clip ends on a click
        int fade = Math.Min(n, Rate / 200);
        for (int i = 0; i < fade; i++)
        {
            samples[n - 1 - i] *= (float)i / fade;
        }
        return new AudioClip(name, samples, 1, Rate);
    }

    /// <summary>Chamberlin state-variable filter, one sample at a time.</summary>
    private sealed class StateVariableFilter
    {
        private double _low, _band;

        public double BandPass(double input, double cutoff, double q)
        {
            Step(input, cutoff, q);
            return _band;
        }

        public double LowPass(double input, double cutoff, double q)
        {
            Step(input, cutoff, q);
            return _low;
        }

        private void Step(double input, double cutoff, double q)
        {
            double f = 2 * Math.Sin(Math.PI * Math.Min(cutoff, Rate / 6.0) / Rate);
            double damping = 1 / q;
            _low += f * _band;
            double high = input - _low - damping * _band;
            _band += f * high;
        }
    }
}
