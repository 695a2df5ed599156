using Raylib_cs;
using RoomBoxer.Engine.Audio;

namespace RoomBoxer.App.Audio;

/// <summary>
/// Plays the mix through a Raylib audio stream (32-bit float stereo). The stream is fed from the frame loop:
/// each <see cref="Pump"/> refills whichever of the stream's buffers the device has finished, so the mixer runs
/// on the main thread and its cursors advance at the device's real rate.
/// </summary>
/// <remarks>
/// Use <see cref="Open"/>: it falls back to a <see cref="NullAudioSink"/> with one warning when no device can be
/// opened, so a machine without sound runs the game the same way, only silently. Main thread only.
/// </remarks>
public sealed class RaylibAudioSink : IAudioSink
{
    /// <summary>Frames per stream buffer: about 21 ms at 48 kHz; the stream holds two.</summary>
    public const int DefaultBlockFrames = 1024;

    private readonly float[] _block;
    private readonly int _blockFrames;
    private AudioStream _stream;
    private bool _disposed;

    private RaylibAudioSink(AudioStream stream, int outputRate, int blockFrames)
    {
        _stream = stream;
        OutputRate = outputRate;
        _blockFrames = blockFrames;
        _block = new float[2 * blockFrames];
    }

    /// <inheritdoc />
    public string Name => "raylib";

    /// <inheritdoc />
    public int OutputRate { get; }

    /// <summary>
    /// Opens the default audio device and a stream on it; when either fails, reports one warning through
    /// <paramref name="warn"/> and returns a <see cref="NullAudioSink"/> at the same rate instead.
    /// </summary>
    public static IAudioSink Open(Action<string> warn, int outputRate = AudioMixer.DefaultOutputRate, int blockFrames = DefaultBlockFrames)
    {
        ArgumentNullException.ThrowIfNull(warn);
        ArgumentOutOfRangeException.ThrowIfLessThan(blockFrames, 64);
        string? failure = null;
        try
        {
            Raylib.InitAudioDevice();
            if (!Raylib.IsAudioDeviceReady())
            {
                failure = "no audio device could be opened";
            }
            else
            {
                Raylib.SetAudioStreamBufferSizeDefault(blockFrames);
                AudioStream stream = Raylib.LoadAudioStream((uint)outputRate, 32, 2);
                if (Raylib.IsAudioStreamValid(stream))
                {
                    Raylib.PlayAudioStream(stream);
                    return new RaylibAudioSink(stream, outputRate, blockFrames);
                }
                failure = $"the audio device refused a {outputRate} Hz float stereo stream";
                Raylib.CloseAudioDevice();
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            failure = "the native audio library could not be loaded (" + e.Message + ")";
        }
        warn($"[RaylibAudioSink] {failure}; sound is off (mixing continues silently).");
        return new NullAudioSink(outputRate);
    }

    /// <inheritdoc />
    public unsafe int Pump(AudioMixer mixer, float unscaledDeltaTime)
    {
        ArgumentNullException.ThrowIfNull(mixer);
        ObjectDisposedException.ThrowIf(_disposed, this);
        int frames = 0;
        // the stream has two buffers; both are free at the start and after a stall
        for (int refill = 0; refill < 2 && Raylib.IsAudioStreamProcessed(_stream); refill++)
        {
            mixer.Mix(_block);
            for (int i = 0; i < _block.Length; i++)
            {
                _block[i] = Math.Clamp(_block[i], -1f, 1f);
            }
            fixed (float* data = _block)
            {
                Raylib.UpdateAudioStream(_stream, data, _blockFrames);
            }
            frames += _blockFrames;
        }
        return frames;
    }

    /// <inheritdoc />
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        Raylib.StopAudioStream(_stream);
        Raylib.UnloadAudioStream(_stream);
        _stream = default;
        Raylib.CloseAudioDevice();
    }
}
