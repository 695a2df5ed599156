using System.Numerics;
using BenchmarkDotNet.Attributes;
using RoomBoxer.Engine.Audio;

namespace RoomBoxer.Benchmarks.Audio;

/// <summary>
/// One second of 48 kHz output from 32 playing sources, mixed in 1024-frame blocks as a sink pulls it.
/// The mean time divided by one second is the share of one core the mix costs.
/// </summary>
[MemoryDiagnoser]
public class MixerBenchmarks
{
    private const int Sources = 32;
    private const int BlockFrames = 1024;
    private readonly float[] _block = new float[2 * BlockFrames];
    private AudioMixer _mixer = null!;

    [GlobalSetup]
    public void Setup()
    {
        _mixer = new AudioMixer(48000);
        var random = new Random(6);
        for (int i = 0; i < Sources; i++)
        {
            // a mix of what a fight plays: stereo music-rate clips, mono effects at 44.1 kHz, some in 3D, pitched
            int rate = i % 2 == 0 ? 44100 : 48000;
            int channels = i % 3 == 0 ? 2 : 1;
            var samples = new float[rate * channels * 3];
            for (int n = 0; n < samples.Length; n++)
            {
                samples[n] = (float)(random.NextDouble() * 2 - 1) * 0.1f;
            }
            AudioVoice voice = _mixer.CreateVoice();
            voice.Clip = new AudioClip("source" + i, samples, channels, rate);
            voice.Loop = true;
            voice.Pitch = 0.8f + 0.4f * (float)random.NextDouble();
            voice.SpatialBlend = i % 2;
            voice.Position = new Vector3(i - 16, 1, 3);
            voice.Play();
            voice.PlayOneShot(voice.Clip, 0.5f);
        }
    }

    [Benchmark(Description = "32 sources, 1 s at 48 kHz")]
    public void MixOneSecond()
    {
        for (int done = 0; done < 48000; done += BlockFrames)
        {
            int frames = Math.Min(BlockFrames, 48000 - done);
            _mixer.Mix(_block.AsSpan(0, 2 * frames));
            // one-shots end; keep the load constant
            for (int i = 0; i < _mixer.Voices.Count; i++)
            {
                AudioVoice voice = _mixer.Voices[i];
                if (voice.OneShotCount == 0)
                {
                    voice.PlayOneShot(voice.Clip!, 0.5f);
                }
            }
        }
    }
}
