namespace RoomBoxer.Engine.Xr.Replay;

/// <summary>A checked replay: what the run started from and its frames, ready to play any number of times.</summary>
public sealed class ReplayFile
{
    private readonly byte[] _stream;

    internal ReplayFile(ReplayHeader header, int frameCount, byte[] stream)
    {
        Header = header;
        FrameCount = frameCount;
        _stream = stream;
    }

    /// <summary>What the run started from.</summary>
    public ReplayHeader Header { get; }

    /// <summary>Frames recorded.</summary>
    public int FrameCount { get; }

    /// <summary>The total of the recorded frame times, seconds.</summary>
    public double Seconds
    {
        get
        {
            var player = CreatePlayer();
            double total = 0;
            while (!player.IsFinished)
            {
                total += player.NextFrameSeconds;
                player.Skip();
            }
            return total;
        }
    }

    /// <summary>A fresh input source that plays the frames from the first.</summary>
    public ReplayPlayer CreatePlayer() => new(_stream, FrameCount);
}
