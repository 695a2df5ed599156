/*
 * Compares three ways to get 2,048 spectrum bins, each from a window of 4,096 samples or a playing
 * voice. Setup prepares a noisy sine for the analyser and FftSharp, and a looping noise clip for
 * the voice. The benchmarks overwrite the same _bins array, so its contents mean nothing between
 * calls.
 */
using BenchmarkDotNet.Attributes;
using RoomBoxer.Engine.Audio;

namespace RoomBoxer.Benchmarks.Audio;

/// <summary>A 2048-bin spectrum: our analyser, a playing source's spectrum call, and FftSharp for comparison.</summary>
[MemoryDiagnoser]
public class SpectrumBenchmarks
{
    private const int Bins = 2048;
    private readonly SpectrumAnalyzer _analyzer = new();
    private readonly float[] _signal = new float[2 * Bins];
    private readonly float[] _bins = new float[Bins];
    private readonly System.Numerics.Complex[] _complex = new System.Numerics.Complex[2 * Bins];
    private readonly double[] _hann = new FftSharp.Windows.Hanning().Create(2 * Bins);
    private AudioVoice _voice = null!;

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(6);
        for (int i = 0; i < _signal.Length; i++)
        {
            // The sine advances 0.05 radians per sample, so its peak falls near bin 0.05 × 4096 /
            // 2π ≈ 32.6.
            _signal[i] = (float)Math.Sin(i * 0.05) * 0.5f + (float)(random.NextDouble() - 0.5) * 0.1f;
        }
        var mixer = new AudioMixer();
        _voice = mixer.CreateVoice();
        var music = new float[48000 * 2 * 4];
        for (int i = 0; i < music.Length; i++)
        {
            music[i] = (float)(random.NextDouble() - 0.5);
        }
        _voice.Clip = new AudioClip("music", music, 2, 48000);
        _voice.Loop = true;
        _voice.Play();
        // Plays 9,000 stereo frames so the voice has more than 4,096 frames behind it. Nothing
        // mixes afterwards, so playback stays at this point.
        mixer.Mix(new float[2 * 9000]);
        _analyzer.Analyze(_signal, _bins, FftWindow.Hann);
        _voice.GetSpectrumData(_bins, 0, FftWindow.Triangle);
    }

    [Benchmark(Baseline = true, Description = "SpectrumAnalyzer 2048 bins, Hann")]
    public void Analyzer() => _analyzer.Analyze(_signal, _bins, FftWindow.Hann);

    [Benchmark(Description = "AudioVoice.GetSpectrumData 2048 bins, triangle")]
    public void SourceSpectrum() => _voice.GetSpectrumData(_bins, 0, FftWindow.Triangle);

    [Benchmark(Description = "FftSharp 4096-point complex FFT + magnitudes")]
    public void FftSharpForward()
    {
        for (int i = 0; i < _complex.Length; i++)
        {
            // Refilled on each call because the transform below works in place and leaves spectrum
            // values here.
            _complex[i] = new System.Numerics.Complex(_signal[i] * _hann[i], 0);
        }
        FftSharp.FFT.Forward(_complex);
        // For real input the upper half of the transform mirrors the lower, so the first 2,048
        // magnitudes are enough.
        for (int i = 0; i < Bins; i++)
        {
            _bins[i] = (float)_complex[i].Magnitude;
        }
    }
}
