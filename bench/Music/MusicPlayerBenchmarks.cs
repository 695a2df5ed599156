using BenchmarkDotNet.Attributes;
using RoomBoxer.Engine.Audio;
using RoomBoxer.Engine.Core;
using RoomBoxer.Game.Channels;
using RoomBoxer.Game.Music;

namespace RoomBoxer.Benchmarks.Music;

/// <summary>
/// The music player's work in one frame at 2048 bins while music plays and the beat clock runs: the spectrum,
/// the onset test and the music effect. <see cref="FullFrame"/> is a whole scene frame with it, mixing included.
/// </summary>
[MemoryDiagnoser]
public class MusicPlayerBenchmarks
{
    /// <summary>Exposes the frame call, which only the engine makes.</summary>
    private sealed class BenchPlayer : JustBeatsToFx
    {
        public void Frame() => OnFrame();
    }

    private sealed class Listener : IBeatTopicSubscriber
    {
        public int Beats;

        public void OnBeatTimer(float bpm) => Beats++;
    }

    private const int Rate = 44100;
    private Scene _scene = null!;
    private AudioSource _source = null!;
    private BenchPlayer _player = null!;
    private int _cursor;

    [GlobalSetup]
    public void Setup()
    {
        var rng = new Random(7);
        var samples = new float[Rate * 20];
        for (int i = 0; i < samples.Length; i++)
        {
            samples[i] = (float)(rng.NextDouble() * 2 - 1) * 0.8f;
        }
        var clip = new AudioClip("noise", samples, 1, Rate);
        var topic = new BeatTopic();
        topic.Register(new Listener());
        _scene = new Scene();
        var obj = _scene.CreateObject("Music Player");
        _source = obj.AddComponent(new AudioSource { PlayOnAwake = false, Loop = true });
        _player = obj.AddComponent(new BenchPlayer
        {
            BeatTopic = topic,
            AudioSource = _source,
            Samples = SamplesCountPresets._2048,
            TempoEstimator = _ => 120,
        });
        _player.LoadMainMusic(clip);
        _source.Clip = clip;
        _source.Play();
        _scene.Run(90, 1f / 90f);
        if (!_player.BeatDetected)
        {
            throw new InvalidOperationException("The beat clock did not start.");
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _scene.Dispose();

    [Benchmark(Baseline = true)]
    public void PlayerFrame()
    {
        // move the play cursor by one frame of music, as the mixer would
        _cursor = (_cursor + Rate / 90) % (Rate * 19);
        _source.TimeSamples = _cursor;
        _player.Frame();
    }

    [Benchmark]
    public void FullFrame() => _scene.Step(1f / 90f);
}
