namespace RoomBoxer.Engine.Xr.Replay;

/// <summary>
/// Plays a recorded run as the headset's input: each poll gives the next recorded frame. The host steps the
/// scene with <see cref="NextFrameSeconds"/> so the run sees the recorded frame times too.
/// </summary>
public sealed class ReplayPlayer : IXrInputSource
{
    private readonly byte[] _stream;
    private readonly ReplayFrameCodec _codec = new();
    private int _at;

    internal ReplayPlayer(byte[] stream, int frameCount)
    {
        _stream = stream;
        FrameCount = frameCount;
        ReadNext();
    }

    /// <summary>Frames in the recording.</summary>
    public int FrameCount { get; }

    /// <summary>Frames played so far.</summary>
    public int FramesPlayed { get; private set; }

    /// <summary>True once every recorded frame has been played.</summary>
    public bool IsFinished => FramesPlayed >= FrameCount;

    /// <summary>The recorded frame time of the frame the next poll gives (the last one's once finished).</summary>
    public float NextFrameSeconds => _codec.FrameSeconds;

    /// <inheritdoc />
    /// <remarks>After the last frame the headset keeps its last recorded state.</remarks>
    public void Poll(XrInputFrame frame, float deltaSeconds)
    {
        ArgumentNullException.ThrowIfNull(frame);
        if (IsFinished)
        {
            return;
        }
        _codec.Apply(frame);
        Skip();
    }

    internal void Skip()
    {
        FramesPlayed++;
        ReadNext();
    }

    private void ReadNext()
    {
        if (FramesPlayed < FrameCount)
        {
            _at += _codec.Decode(_stream.AsSpan(_at));
        }
    }
}
