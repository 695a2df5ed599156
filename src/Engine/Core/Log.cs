using System.Globalization;

namespace RoomBoxer.Engine.Core;

/// <summary>
/// The engine's log: information, warnings and errors, sent to every registered sink and to the open captures.
/// </summary>
/// <remarks>
/// Messages are written exactly as given, so the game's lines ("[PlayspaceLoader] No scene loaded.") read as
/// designed. Any thread may log. With no sink registered, lines go nowhere except open captures. A sink that
/// throws loses that line; the others still get it and the caller carries on.
/// </remarks>
public static class Log
{
    private static readonly object s_gate = new();
    private static ILogSink[] s_sinks = Array.Empty<ILogSink>();
    private static readonly AsyncLocal<LogCapture?> s_capture = new();

    /// <summary>Logs information.</summary>
    public static void Info(string message) => Write(LogLevel.Info, message);

    /// <summary>Logs a warning.</summary>
    public static void Warning(string message) => Write(LogLevel.Warning, message);

    /// <summary>Logs an error.</summary>
    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Logs information formatted with the invariant culture.</summary>
    public static void InfoFormat(string format, params object?[] args) => Info(string.Format(CultureInfo.InvariantCulture, format, args));

    /// <summary>Logs a warning formatted with the invariant culture.</summary>
    public static void WarningFormat(string format, params object?[] args) => Warning(string.Format(CultureInfo.InvariantCulture, format, args));

    /// <summary>Logs an error formatted with the invariant culture.</summary>
    public static void ErrorFormat(string format, params object?[] args) => Error(string.Format(CultureInfo.InvariantCulture, format, args));

    /// <summary>Logs an exception as an error line (type and message), as the frame loop does for failing callbacks.</summary>
    public static void Exception(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        Error($"{exception.GetType().Name}: {exception.Message}\n{exception.StackTrace}");
    }

    /// <summary>Writes one line at the given level.</summary>
    public static void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message ?? string.Empty);
        s_capture.Value?.Add(entry);
        foreach (var sink in Volatile.Read(ref s_sinks))
        {
            try
            {
                sink.Write(entry);
            }
            catch (Exception)
            {
                // a broken sink (closed console, full disk) must not turn a log line into a crash: the frame loop
                // logs from its exception handlers, so a throw here would escape them
            }
        }
    }

    /// <summary>Registers a sink; lines logged from now on reach it.</summary>
    public static void AddSink(ILogSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        lock (s_gate)
        {
            s_sinks = s_sinks.Append(sink).ToArray();
        }
    }

    /// <summary>Removes a sink registered earlier; unknown sinks are ignored.</summary>
    public static void RemoveSink(ILogSink sink)
    {
        lock (s_gate)
        {
            s_sinks = s_sinks.Where(s => !ReferenceEquals(s, sink)).ToArray();
        }
    }

    /// <summary>Starts capturing the lines of the current flow; captures nest, and an inner one also feeds the outer.</summary>
    public static LogCapture Capture()
    {
        var capture = new LogCapture(s_capture.Value);
        s_capture.Value = capture;
        return capture;
    }

    internal static void EndCapture(LogCapture capture, LogCapture? outer)
    {
        if (ReferenceEquals(s_capture.Value, capture))
        {
            s_capture.Value = outer;
        }
    }
}
