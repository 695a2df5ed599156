namespace RoomBoxer.Engine.Core;

/// <summary>
/// The lines logged by the current logical flow (thread or async flow) while the capture is open.
/// </summary>
/// <remarks>Tests run in parallel; a capture sees only its own flow's lines. Dispose to stop capturing.</remarks>
public sealed class LogCapture : IDisposable
{
    private readonly List<LogEntry> _entries = new();
    private readonly LogCapture? _outer;
    private bool _disposed;

    internal LogCapture(LogCapture? outer) => _outer = outer;

    /// <summary>Every captured entry in order.</summary>
    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (_entries)
            {
                return _entries.ToArray();
            }
        }
    }

    /// <summary>The captured messages in order.</summary>
    public IReadOnlyList<string> Messages => Entries.Select(e => e.Message).ToArray();

    /// <summary>The captured messages of one level.</summary>
    public IReadOnlyList<string> Of(LogLevel level) => Entries.Where(e => e.Level == level).Select(e => e.Message).ToArray();

    /// <summary>True when some captured message equals <paramref name="message"/>.</summary>
    public bool Contains(string message) => Entries.Any(e => e.Message == message);

    /// <summary>Forgets what was captured so far.</summary>
    public void Clear()
    {
        lock (_entries)
        {
            _entries.Clear();
        }
    }

    internal void Add(in LogEntry entry)
    {
        lock (_entries)
        {
            _entries.Add(entry);
        }
        _outer?.Add(entry);
    }

    /// <inheritdoc />
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        Log.EndCapture(this, _outer);
    }
}
