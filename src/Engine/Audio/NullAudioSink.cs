namespace RoomBoxer.Engine.Audio;

/// <summary>
/// A sink without a device: it mixes exactly as many frames as the engine clock says have passed and discards them,
/// so play cursors, one-shot ends and spectra behave as with a sound card.
/// </summary>
/// <remarks>Fractions of a frame carry over between pumps, so 90 frames of 1/90 s mix exactly one second.</remarks>
public sealed class NullAudioSink : IAudioSink
{
    private const int BlockFrames = 1024;
    private readonly float[] _block = new float[2 * BlockFrames];
    private double _owed;

    /// <summary>Makes a sink at <paramref name="outputRate"/> frames per second.</summary>
    public NullAudioSink(int outputRate = AudioMixer.DefaultOutputRate)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(outputRate, 1);
        OutputRate = outputRate;
    }

    /// <inheritdoc />
    public string Name => "null";

    /// <inheritdoc />
    public int OutputRate { get; }

    /// <summary>Called with each mixed block (interleaved stereo) before it is discarded; for tests and meters.</summary>
    public Action<ReadOnlyMemory<float>>? BlockMixed { get; set; }

    /// <inheritdoc />
    public int Pump(AudioMixer mixer, float unscaledDeltaTime)
    {
        ArgumentNullException.ThrowIfNull(mixer);
        if (!(unscaledDeltaTime > 0f))
        {
            return 0;
        }
        _owed += unscaledDeltaTime * (double)OutputRate;
        // a long stall (a breakpoint, a slow load) must not make one frame mix minutes of audio
        _owed = Math.Min(_owed, OutputRate);
        int frames = (int)_owed;
        _owed -= frames;
        for (int done = 0; done < frames;)
        {
            int n = Math.Min(BlockFrames, frames - done);
            mixer.Mix(_block.AsSpan(0, 2 * n));
            BlockMixed?.Invoke(_block.AsMemory(0, 2 * n));
            done += n;
        }
        return frames;
    }

    /// <inheritdoc />
    public void Dispose()
    {
    }
}
