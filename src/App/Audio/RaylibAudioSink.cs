using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using RoomBoxer.Engine.Audio;
using RoomBoxer.App.Hosting;
using RoomBoxer.Engine.Core;

namespace RoomBoxer.App.Audio;

/// <summary>
/// Plays the mix through a Raylib audio stream (32-bit float stereo).
/// </summary>
/// <remarks>
/// <para>The mixer stays on the main thread: each <see cref="Pump"/> mixes the frame's time into a
/// <see cref="DeviceRing"/>, steering its level towards the target latency, and the device's callback (on Raylib's
/// audio thread) only copies out of that ring. Over time the frames mixed equal the frames the device has played, so
/// play cursors move at the device's real rate, and from frame to frame they move evenly. The device starts only once the first pump has filled the ring, so the slow first frames
/// of a run do not starve it, and the ring deepens (up to a third of a second) while frames run long. When it runs
/// dry all the same the device gets silence, the underrun is counted, and the mix skips the frames that went
/// unheard, so the music stays on real time with the beat clock.</para>
/// <para>Use <see cref="Open"/>: it falls back to a <see cref="NullAudioSink"/> with one warning when no device can be
/// opened, so a machine without sound runs the game the same way, only silently. One device sink at a time.</para>
/// </remarks>
public sealed class RaylibAudioSink : IAudioSink
{
    /// <summary>Frames kept ready for the device by default: 100 ms at 48 kHz, enough for the hitches of a busy machine.</summary>
    public const int DefaultLatencyFrames = 4800;

    private const int RingFrames = 16384;
    private const float LongFrameDecay = 0.995f;
    private const float LevelCorrection = 0.1f;
    private static RaylibAudioSink? s_active;

    private readonly DeviceRing _ring = new(RingFrames);
    private readonly int _latencyFrames;
    private AudioStream _stream;
    private bool _started;
    private float _longFrame; // output frames of the longest recent frame, fading over a few seconds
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

    /// <summary>Times the device found the ring empty and played silence (a run of short requests counts once).</summary>
    public int Underruns => _ring.Underruns;

    /// <summary>Frames of silence the device played because the ring ran dry.</summary>
    public long UnderrunFrames => _ring.UnderrunFrames;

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
        AlsaErrors.Quiet();
        // raylib's own lines about the device are folded into the one warning below
        using var quiet = RaylibLog.Quieted();
        try
        {
            Raylib.InitAudioDevice();
            if (!Raylib.IsAudioDeviceReady())
            {
                failure = "no audio device could be opened" + (quiet.Reason is string why ? $" ({why})" : "");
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
        // what the device played as silence is skipped in the music too, so that it stays on real time
        _ring.CatchUp(mixer, OutputRate);
        // keep at least two of the device's largest requests in hand, and one and a half of the longest recent
        // frames, whatever the configured latency: a busy machine gets a deeper ring rather than gaps
        _longFrame = Math.Max(unscaledDeltaTime * OutputRate, _longFrame * LongFrameDecay);
        int wanted = Math.Max(_latencyFrames, Math.Max(2 * _ring.LargestRequest, (int)(1.5f * _longFrame)));
        int target = Math.Min(RingFrames - 1024, wanted);
        if (!_started)
        {
            // the device starts on a full ring
            int filled = _ring.Fill(mixer, target);
            _started = true;
            Raylib.PlayAudioStream(_stream);
            return filled;
        }
        // each frame mixes the frame's own time, so play cursors move evenly with the frames (the device takes its
        // frames in bursts); a tenth of the gap to the target level is added or held back each frame, so the ring
        // settles at the target and the device's clock and ours cannot part
        int level = _ring.Level;
        int due = (int)Math.Clamp(unscaledDeltaTime * OutputRate + LevelCorrection * (target - level), 0, RingFrames - level);
        return _ring.Fill(mixer, level + due);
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
        sink._ring.Drain(output);
    }
}
