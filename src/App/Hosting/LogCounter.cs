using RoomBoxer.Engine.Core;

namespace RoomBoxer.App.Hosting;

/// <summary>Counts the errors and warnings logged while the program runs.</summary>
public sealed class LogCounter : ILogSink
{
    private int _errors;
    private int _warnings;

    /// <summary>Errors so far.</summary>
    public int Errors => Volatile.Read(ref _errors);

    /// <summary>Warnings so far.</summary>
    public int Warnings => Volatile.Read(ref _warnings);

    /// <summary>The last error or warning, for the HUD.</summary>
    public string? LastProblem { get; private set; }

    /// <inheritdoc />
    public void Write(in LogEntry entry)
    {
        if (entry.Level == LogLevel.Error)
        {
            Interlocked.Increment(ref _errors);
            LastProblem = entry.Message;
        }
        else if (entry.Level == LogLevel.Warning)
        {
            Interlocked.Increment(ref _warnings);
            LastProblem = entry.Message;
        }
    }
}
