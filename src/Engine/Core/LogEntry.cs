namespace RoomBoxer.Engine.Core;

/// <summary>One logged line.</summary>
/// <param name="Level">Severity.</param>
/// <param name="Message">The formatted text, exactly as the caller wrote it.</param>
public readonly record struct LogEntry(LogLevel Level, string Message)
{
    /// <inheritdoc />
    public override string ToString() => $"{Level}: {Message}";
}
