namespace RoomBoxer.Engine.Audio;

/// <summary>
/// A sound held in memory as interleaved 32-bit float PCM in [-1, 1].
/// </summary>
/// <remarks>
/// Clips are immutable once made: sources, the mixer and the tempo analyser read the samples from any thread.
/// </remarks>
public sealed class AudioClip
{
    private readonly float[] _samples;

    /// <summary>Makes a clip over interleaved samples; the array is kept, not copied.</summary>
    /// <param name="name">Shown in logs and the HUD.</param>
    /// <param name="samples">Interleaved frames: <c>samples[frame * channels + channel]</c>.</param>
    /// <param name="channels">1 (mono) or more.</param>
    /// <param name="frequency">Frames per second, for example 44100.</param>
    public AudioClip(string name, float[] samples, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(samples);
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(frequency, 1);
        if (samples.Length % channels != 0)
        {
            throw new ArgumentException($"{samples.Length} samples do not divide into {channels} channels.", nameof(samples));
        }
        Name = name;
        _samples = samples;
        Channels = channels;
        Frequency = frequency;
    }

    /// <summary>The clip's name (usually the file name without folder).</summary>
    public string Name { get; }

    /// <summary>Interleaved channels per frame.</summary>
    public int Channels { get; }

    /// <summary>Frames per second.</summary>
    public int Frequency { get; }

    /// <summary>Number of frames (samples per channel).</summary>
    public int SampleCount => _samples.Length / Channels;

    /// <summary>Length in seconds.</summary>
    public float Length => (float)SampleCount / Frequency;

    /// <summary>All interleaved samples, read-only.</summary>
    public ReadOnlySpan<float> Samples => _samples;

    /// <summary>A copy of one channel's samples as a mono array.</summary>
    public float[] GetChannel(int channel)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(channel);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(channel, Channels);
        var mono = new float[SampleCount];
        for (int i = 0; i < mono.Length; i++)
        {
            mono[i] = _samples[i * Channels + channel];
        }
        return mono;
    }

    /// <inheritdoc />
    public override string ToString() => $"{Name} ({Channels} ch, {Frequency} Hz, {Length:0.00} s)";
}
