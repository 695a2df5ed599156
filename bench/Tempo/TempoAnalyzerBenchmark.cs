using BenchmarkDotNet.Attributes;
using RoomBoxer.Engine.Audio;
using RoomBoxer.Engine.Audio.Tempo;

namespace RoomBoxer.Benchmarks.Tempo;

/// <summary>Whole-clip tempo analysis of a four-minute stereo 44.1 kHz clip (target: under 0.5 s median).</summary>
[MemoryDiagnoser]
public class TempoAnalyzerBenchmark
{
    private AudioClip _clip = null!;

    [GlobalSetup]
    public void Setup() => _clip = new AudioClip("four minutes", SynthLoops.Render(124, 1, 240, 7), 2, SynthLoops.Rate);

    [Benchmark]
    public int? AnalyzeFourMinutes() => TempoAnalyzer.Analyze(_clip);
}
