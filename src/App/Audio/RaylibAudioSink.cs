using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using RoomBoxer.Engine.Audio;
using RoomBoxer.Engine.Core;

namespace RoomBoxer.App.Audio;

/// <summary>
/// Plays the mix through a Raylib audio stream (32-bit float stereo).
/// </summary>
/// <remarks>
/// <para>The mixer stays on the main thread: each <see cref="Pump"/> mixes just enough frames to top a ring buffer up
/// to the target latency, and the device's callback (on Raylib's audio thread) only copies out of that ring. The
/// frames mixed therefore equal the frames the device has played, so play cursors move at the device's real
/// rate. When the ring runs dry (a long frame) the device gets silence and mixing resumes where it was.</para>
/// <para>Use <see cref="Open"/>: it falls back to a <see cref="NullAudioSink"/> with one warning when no device can be
/// opened, so a machine without sound runs the game the same way, only silently. One device sink at a time.</para>
/// </remarks>
public sealed class RaylibAudioSink : IAudioSink
{
    /// <summary>Frames kept ready for the device by default: about 43 ms at 48 kHz.</summary>
    public const int DefaultLatencyFrames = 2048;

    private const int RingFrames = 16384;
    private static RaylibAudioSink? s_active;

    private readonly float[] _ring = new float[2 * RingFrames];
    private readonly float[] _block = new float[2 * 1024];
    private readonly int _latencyFrames;
    private AudioStream _stream;
    private long _written;   // frames put into the ring (main thread writes)
    private long _read;      // frames taken by the device (audio thread writes)
    private int _largestRequest;
    private long _underrunFrames;
    private bool _disposed;

    private RaylibAudioSink(int outputRate, int latencyFrames)
    {
        OutputRate = outputRate;
        _latencyFrames = latencyFrames;
    }

    /// <inheritdoc />
    public string Name => "raylib";

    /// <inheritdoc />
    public int OutputRate { get; }

    /// <summary>Frames of silence the device played because the ring ran dry.</summary>
    public long UnderrunFrames => Interlocked.Read(ref _underrunFrames);

    /// <summary>
    /// Opens the default audio device and a stream on it; when that fails, logs one warning and returns a
    /// <see cref="NullAudioSink"/> at the same rate instead.
    /// </summary>
    /// <param name="outputRate">Frames per second of the stream and the mixer.</param>
    /// <param name="latencyFrames">Frames mixed ahead of the device; more survives longer frames but delays sounds.</param>
    public static IAudioSink Open(int outputRate = AudioMixer.DefaultOutputRate, int latencyFrames = DefaultLatencyFrames)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(latencyFrames, 256);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(latencyFrames, RingFrames / 2);
        if (s_active is not null)
        {
            throw new InvalidOperationException("A Raylib audio sink is already open; dispose it first.");
        }
        string failure;
        try
        {
            Raylib.InitAudioDevice();
            if (!Raylib.IsAudioDeviceReady())
            {
                failure = "no audio device could be opened";
            }
            else
            {
                AudioStream stream = Raylib.LoadAudioStream((uint)outputRate, 32, 2);
                if (Raylib.IsAudioStreamValid(stream))
                {
                    var sink = new RaylibAudioSink(outputRate, latencyFrames) { _stream = stream };
                    s_active = sink;
                    unsafe
                    {
                        Raylib.SetAudioStreamCallback(stream, &FillFromRing);
                    }
                    Raylib.PlayAudioStream(stream);
                    return sink;
                }
                failure = $"the audio device refused a {outputRate} Hz float stereo stream";
                Raylib.CloseAudioDevice();
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            failure = "the native audio library could not be loaded (" + e.Message + ")";
        }
        Log.Warning($"[RaylibAudioSink] {failure}; sound is off (mixing continues silently).");
        return new NullAudioSink(outputRate);
    }

    /// <inheritdoc />
    public int Pump(AudioMixer mixer, float unscaledDeltaTime)
    {
        ArgumentNullException.ThrowIfNull(mixer);
        ObjectDisposedException.ThrowIf(_disposed, this);
        // keep at least two of the device's largest requests in hand, whatever the configured latency
        int target = Math.Min(RingFrames - 1024, Math.Max(_latencyFrames, 2 * Volatile.Read(ref _largestRequest)));
        long level = _written - Interlocked.Read(ref _read);
        int due = (int)Math.Max(0, target - level);
        for (int done = 0; done < due;)
        {
            int n = Math.Min(_block.Length / 2, due - done);
            Span<float> block = _block.AsSpan(0, 2 * n);
            mixer.Mix(block);
            int at = (int)(_written % RingFrames);
            for (int f = 0; f < n; f++)
            {
                int slot = 2 * ((at + f) % RingFrames);
                _ring[slot] = ForDevice(block[2 * f]);
                _ring[slot + 1] = ForDevice(block[2 * f + 1]);
            }
            // publish the frames only after they are written
            Interlocked.Add(ref _written, n);
            done += n;
        }
        return due;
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
        s_active = null;
    }

    // a NaN (from a clip made in code) passes Math.Clamp and reaches the speakers as a full-scale crack
    private static float ForDevice(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, -1f, 1f);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static unsafe void FillFromRing(void* buffer, uint frames)
    {
        var output = new Span<float>(buffer, 2 * (int)frames);
        RaylibAudioSink? sink = s_active;
        if (sink is null)
        {
            output.Clear();
            return;
        }
        sink.Drain(output, (int)frames);
    }

    private void Drain(Span<float> output, int frames)
    {
        if (frames > _largestRequest)
        {
            Volatile.Write(ref _largestRequest, frames);
        }
        long read = Interlocked.Read(ref _read);
        int available = (int)Math.Min(frames, Interlocked.Read(ref _written) - read);
        int at = (int)(read % RingFrames);
        for (int f = 0; f < available; f++)
        {
            int slot = 2 * ((at + f) % RingFrames);
            output[2 * f] = _ring[slot];
            output[2 * f + 1] = _ring[slot + 1];
        }
        output[(2 * available)..].Clear();
        if (available < frames)
        {
            Interlocked.Add(ref _underrunFrames, frames - available);
        }
        Interlocked.Add(ref _read, available);
    }
}
