using RoomBoxer.Engine.Audio;
using RoomBoxer.Engine.Core;

namespace RoomBoxer.Game.Music;

/// <summary>
/// A row of bars that dance to the music: every frame the music source's spectrum is gathered into one band per bar
/// (wider bands higher up, as the ear hears pitch) and the bars' heights are set through
/// <see cref="AudioSpectrum.UpdateAudioSpectrum"/>.
/// </summary>
public class SpectrumStrip : Component
{
    private const int Bins = 256;
    // a bar never flattens to nothing, which would leave its transform without an inverse
    private const float MinLevel = 0.02f;
    private const float Gain = 8f;
    private readonly float[] _spectrum = new float[Bins];
    private float[] _levels = [];
    private int[] _bandStarts = [];

    /// <summary>The music source to listen to.</summary>
    public AudioSource? Source { get; set; }

    /// <summary>The bars, from the lowest band to the highest (made by <see cref="AudioSpectrum.CreateAudioSpectrum"/>).</summary>
    public List<SceneObject> Elements { get; set; } = [];

    /// <summary>Height of a bar at full level.</summary>
    public float SpectrumSize { get; set; } = 1f;

    /// <summary>Level per second a bar sinks by at most, so that it falls back smoothly after a hit.</summary>
    public float FallPerSecond { get; set; } = 2.5f;

    /// <summary>The bars' current levels (0..1), lowest band first.</summary>
    public IReadOnlyList<float> Levels => _levels;

    protected internal override void OnFrame()
    {
        int bars = Elements.Count;
        if (bars == 0)
        {
            return;
        }
        if (_levels.Length != bars)
        {
            _levels = new float[bars];
            _bandStarts = BandStarts(bars);
        }
        if (Source is not null)
        {
            Source.GetSpectrumData(_spectrum, 0, FftWindow.Hann);
        }
        else
        {
            Array.Clear(_spectrum);
        }
        float fall = FallPerSecond * Time.UnscaledDeltaTime;
        for (int b = 0; b < bars; b++)
        {
            float sum = 0f;
            int from = _bandStarts[b], to = _bandStarts[b + 1];
            for (int k = from; k < to; k++)
            {
                sum += _spectrum[k];
            }
            // the square root lifts quiet bands into view; music fills about half the height
            float level = Math.Clamp(MathF.Sqrt(Gain * sum), MinLevel, 1f);
            _levels[b] = Math.Max(level, _levels[b] - fall);
        }
        AudioSpectrum.UpdateAudioSpectrum(Elements, _levels, SpectrumSize);
    }

    /// <summary>First bin of each of <paramref name="bars"/> bands spaced evenly in pitch over bins 1..255, and the end.</summary>
    private static int[] BandStarts(int bars)
    {
        var starts = new int[bars + 1];
        double ratio = Math.Pow(Bins - 1, 1.0 / bars);
        for (int b = 0; b <= bars; b++)
        {
            starts[b] = Math.Clamp((int)Math.Round(Math.Pow(ratio, b)), 1, Bins);
        }
        for (int b = 1; b <= bars; b++)
        {
            // every band holds at least one bin
            starts[b] = Math.Max(starts[b], starts[b - 1] + 1);
        }
        starts[bars] = Math.Min(starts[bars], Bins);
        return starts;
    }
}
