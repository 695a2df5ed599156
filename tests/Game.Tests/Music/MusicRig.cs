using RoomBoxer.Engine.Audio;
using RoomBoxer.Engine.Core;
using RoomBoxer.Game.Channels;
using RoomBoxer.Game.Music;

namespace RoomBoxer.Game.Tests.Music;

/// <summary>A scene with a music player on a beat channel, a fixed tempo and a journal of the frames that beat.</summary>
internal sealed class MusicRig : IDisposable, IBeatTopicSubscriber
{
    public const float Frame = 1f / 90f;
    public const int Rate = 44100;

    public MusicRig(int bpm = 120, SamplesCountPresets bins = SamplesCountPresets._1024)
    {
        Scene = new Scene();
        Topic = new BeatTopic();
        Topic.Register(this);
        var obj = Scene.CreateObject("Music Player");
        Source = obj.AddComponent(new AudioSource { PlayOnAwake = false });
        Player = obj.AddComponent(new JustBeatsToFx
        {
            BeatTopic = Topic,
            AudioSource = Source,
            Samples = bins,
            TempoEstimator = _ => bpm,
        });
    }

    public Scene Scene { get; }

    public BeatTopic Topic { get; }

    public AudioSource Source { get; }

    public JustBeatsToFx Player { get; }

    /// <summary>Frame numbers (scene frame count) on which a beat was published.</summary>
    public List<int> BeatFrames { get; } = new();

    /// <summary>Loads and starts <paramref name="clip"/> at once, as the default scene does.</summary>
    public void Play(AudioClip clip)
    {
        Player.LoadMainMusic(clip);
        Source.Clip = clip;
        Source.Play();
    }

    /// <summary>Steps frames until the beat clock starts; returns the frame it started on.</summary>
    public int StepUntilOnset(int maxFrames = 900)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            Scene.Step(Frame);
            if (Player.BeatDetected)
            {
                return Scene.Time.FrameCount;
            }
        }
        throw new InvalidOperationException("No onset was detected.");
    }

    public void OnBeatTimer(float bpm) => BeatFrames.Add(Scene.Time.FrameCount);

    public void Dispose() => Scene.Dispose();

    /// <summary>Silence, then loud broadband noise from <paramref name="onsetSeconds"/> on: one clear onset.</summary>
    public static AudioClip SilenceThenNoise(float onsetSeconds = 0.3f, float seconds = 6f, float amplitude = 0.9f)
    {
        var rng = new Random(1);
        var samples = new float[(int)(seconds * Rate)];
        for (int i = (int)(onsetSeconds * Rate); i < samples.Length; i++)
        {
            samples[i] = (float)(rng.NextDouble() * 2 - 1) * amplitude;
        }
        return new AudioClip("noise", samples, 1, Rate);
    }

    /// <summary>A steady sine that swells in over <paramref name="fadeIn"/> seconds: its spectrum mean never jumps.</summary>
    public static AudioClip SteadyTone(float hz = 440f, float amplitude = 0.5f, float seconds = 4f, float fadeIn = 1f)
    {
        var samples = new float[(int)(seconds * Rate)];
        for (int i = 0; i < samples.Length; i++)
        {
            float swell = fadeIn > 0f ? Math.Min(1f, i / (fadeIn * Rate)) : 1f;
            samples[i] = swell * amplitude * MathF.Sin(2f * MathF.PI * hz * i / Rate);
        }
        return new AudioClip("tone", samples, 1, Rate);
    }

    /// <summary>
    /// A drum-and-bass loop as songs have it: kick on every beat, snare on two and four, closed hats on the eighths,
    /// a bass note per beat and a quiet pad, from <paramref name="leadIn"/> seconds of silence on.
    /// </summary>
    public static AudioClip KickTrack(int bpm = 100, float seconds = 12f, float leadIn = 0.25f, float gain = 1f)
    {
        var rng = new Random(7);
        var samples = new float[(int)(seconds * Rate)];
        double beat = 60.0 / bpm;
        for (int i = (int)(leadIn * Rate); i < samples.Length; i++)
        {
            double t = (double)i / Rate - leadIn;
            int n = (int)(t / beat);
            double sinceBeat = t - n * beat;
            double sinceEighth = t % (beat / 2);
            // kick: a falling sine, 150 Hz down to 50 Hz
            double kickPhase = 2 * Math.PI * (50 * sinceBeat + 100 * 0.03 * (1 - Math.Exp(-sinceBeat / 0.03)));
            double v = 0.7 * Math.Exp(-sinceBeat / 0.12) * Math.Sin(kickPhase);
            double noise = rng.NextDouble() * 2 - 1;
            if (n % 2 == 1)
            {
                v += Math.Exp(-sinceBeat / 0.06) * (0.25 * noise + 0.15 * Math.Sin(2 * Math.PI * 190 * sinceBeat));
            }
            v += 0.08 * Math.Exp(-sinceEighth / 0.015) * noise;
            double[] roots = [55, 43.65, 65.41, 49];
            double root = roots[(n / 4) % roots.Length];
            v += 0.2 * Math.Min(1, sinceBeat / 0.01) * Math.Exp(-sinceBeat / 0.3) * Math.Sin(2 * Math.PI * root * 2 * t);
            v += 0.05 * Math.Min(1, t / 2) * (Math.Sin(2 * Math.PI * 220 * t) + Math.Sin(2 * Math.PI * 261.6 * t) + Math.Sin(2 * Math.PI * 329.6 * t));
            samples[i] = (float)(gain * v);
        }
        return new AudioClip($"kick track {bpm}", samples, 1, Rate);
    }
}
