namespace RoomBoxer.Engine.Core;

/// <summary>Keeps the last lines in memory, for the HUD or for tools; thread-safe.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly Queue<LogEntry> _lines = new();
    private readonly int _capacity;

    /// <summary>Keeps at most <paramref name="capacity"/> lines, dropping the oldest.</summary>
    public MemoryLogSink(int capacity = 1000)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        _capacity = capacity;
    }

    /// <summary>A snapshot of the kept lines, oldest first.</summary>
    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (_lines)
            {
                return _lines.ToArray();
            }
        }
    }

    /// <inheritdoc />
    public void Write(in LogEntry entry)
    {
        lock (_lines)
        {
            if (_lines.Count == _capacity)
            {
                _lines.Dequeue();
            }
            _lines.Enqueue(entry);
        }
    }
}
