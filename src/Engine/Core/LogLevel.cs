namespace RoomBoxer.Engine.Core;

/// <summary>Severity of a log line.</summary>
public enum LogLevel
{
    /// <summary>Ordinary information.</summary>
    Info,
    /// <summary>Something unexpected that the system carries on from.</summary>
    Warning,
    /// <summary>A failure; the component logging it carries on.</summary>
    Error,
}
