using RoomBoxer.Engine.Audio;

namespace RoomBoxer.App.Audio;

/// <summary>
/// The frames mixed ahead of a sound device: the main thread tops it up from the mixer, the device's thread drains
/// it, and a drain that finds too few frames plays silence for the rest and counts an underrun.
/// </summary>
/// <remarks>One writer thread and one reader thread; no locks, the frame counters publish the samples.</remarks>
internal sealed class DeviceRing
{
    private readonly float[] _ring;
    private readonly float[] _block = new float[2 * 1024];
    private long _written;   // frames put in (writer)
    private long _read;      // frames taken (reader)
    private int _largestRequest;
    private long _underrunFrames;
    private long _caughtUp;  // underrun frames already skipped by the writer
    private int _underruns;
    private bool _dry;

    /// <summary>Makes a ring holding up to <paramref name="frames"/> stereo frames.</summary>
    public DeviceRing(int frames)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(frames, 2048);
        Capacity = frames;
        _ring = new float[2 * frames];
    }

    /// <summary>Most frames the ring holds.</summary>
    public int Capacity { get; }

    /// <summary>Frames mixed and not yet taken by the device.</summary>
    public int Level => (int)(Interlocked.Read(ref _written) - Interlocked.Read(ref _read));

    /// <summary>The largest number of frames the device asked for at once.</summary>
    public int LargestRequest => Volatile.Read(ref _largestRequest);

    /// <summary>Times the device found the ring short (a run of short requests counts once).</summary>
    public int Underruns => Volatile.Read(ref _underruns);

    /// <summary>Frames of silence the device played because the ring was short.</summary>
    public long UnderrunFrames => Interlocked.Read(ref _underrunFrames);

    /// <summary>Mixes frames until the ring holds <paramref name="target"/> (at most its capacity); returns the frames mixed.</summary>
    public int Fill(AudioMixer mixer, int target)
    {
        int due = Math.Max(0, Math.Min(target, Capacity) - Level);
        for (int done = 0; done < due;)
        {
            int n = Math.Min(_block.Length / 2, due - done);
            Span<float> block = _block.AsSpan(0, 2 * n);
            mixer.Mix(block);
            int at = (int)(_written % Capacity);
            for (int f = 0; f < n; f++)
            {
                int slot = 2 * ((at + f) % Capacity);
                _ring[slot] = ForDevice(block[2 * f]);
                _ring[slot + 1] = ForDevice(block[2 * f + 1]);
            }
            // publish the frames only after they are written
            Interlocked.Add(ref _written, n);
            done += n;
        }
        return due;
    }

    /// <summary>
    /// Advances the mixer past the frames the device played as silence since the last call (at most
    /// <paramref name="limit"/>), discarding them: the music keeps to real time, as the beat clock does, instead of
    /// falling behind by every underrun. Writer thread; returns the frames skipped.
    /// </summary>
    public int CatchUp(AudioMixer mixer, int limit)
    {
        long owed = UnderrunFrames - _caughtUp;
        _caughtUp += owed;
        int skip = (int)Math.Min(owed, limit);
        for (int done = 0; done < skip;)
        {
            int n = Math.Min(_block.Length / 2, skip - done);
            mixer.Mix(_block.AsSpan(0, 2 * n));
            done += n;
        }
        return skip;
    }

    /// <summary>Copies the next frames into <paramref name="output"/> (interleaved stereo), silence where the ring is short.</summary>
    public void Drain(Span<float> output)
    {
        int frames = output.Length / 2;
        if (frames > _largestRequest)
        {
            Volatile.Write(ref _largestRequest, frames);
        }
        long read = Interlocked.Read(ref _read);
        int available = (int)Math.Min(frames, Interlocked.Read(ref _written) - read);
        int at = (int)(read % Capacity);
        for (int f = 0; f < available; f++)
        {
            int slot = 2 * ((at + f) % Capacity);
            output[2 * f] = _ring[slot];
            output[2 * f + 1] = _ring[slot + 1];
        }
        output[(2 * available)..].Clear();
        bool short_ = available < frames;
        if (short_)
        {
            Interlocked.Add(ref _underrunFrames, frames - available);
            if (!_dry)
            {
                Interlocked.Increment(ref _underruns);
            }
        }
        _dry = short_;
        Interlocked.Add(ref _read, available);
    }

    // a NaN (from a clip made in code) passes Math.Clamp and reaches the speakers as a full-scale crack
    private static float ForDevice(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, -1f, 1f);
}
