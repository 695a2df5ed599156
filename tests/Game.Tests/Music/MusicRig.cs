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

    /// <summary>A steady sine from the first sample: a quiet tone whose spectrum mean never jumps.</summary>
    public static AudioClip SteadyTone(float hz = 440f, float amplitude = 0.5f, float seconds = 4f)
    {
        var samples = new float[(int)(seconds * Rate)];
        for (int i = 0; i < samples.Length; i++)
        {
            samples[i] = amplitude * MathF.Sin(2f * MathF.PI * hz * i / Rate);
        }
        return new AudioClip("tone", samples, 1, Rate);
    }
}
