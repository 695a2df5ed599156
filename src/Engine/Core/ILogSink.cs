namespace RoomBoxer.Engine.Core;

/// <summary>Receives log lines. Called on the thread that logs; implementations must be thread-safe.</summary>
public interface ILogSink
{
    /// <summary>Takes one line.</summary>
    void Write(in LogEntry entry);
}
