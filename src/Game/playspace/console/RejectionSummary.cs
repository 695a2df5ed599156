using System.Globalization;
using RoomBoxer.Engine.Core;

namespace Playspace;

/// <summary>
/// Counts requests the debug console refused before its routes (malformed, oversized, too slow, not GET) and logs
/// them at most once a second as one summary line, so an attack cannot flood the log.
/// </summary>
/// <remarks><see cref="Count"/> may be called from any thread; <see cref="Flush"/> from one thread at a time.</remarks>
internal sealed class RejectionSummary
{
    private readonly Func<double> _seconds;
    private long _pending;
    private double _lastLog = double.NegativeInfinity;

    /// <param name="seconds">A clock in seconds (the real one by default).</param>
    public RejectionSummary(Func<double>? seconds = null)
    {
        _seconds = seconds ?? (() => Environment.TickCount64 / 1000.0);
    }

    public void Count() => Interlocked.Increment(ref _pending);

    /// <summary>Logs the rejections counted since the last summary, unless one was logged less than a second ago.</summary>
    public void Flush()
    {
        if (Interlocked.Read(ref _pending) == 0)
            return;
        double now = _seconds();
        if (now - _lastLog < 1.0)
            return;
        long count = Interlocked.Exchange(ref _pending, 0);
        _lastLog = now;
        Log.Warning(string.Format(CultureInfo.InvariantCulture, "[WebServer] {0} request{1} rejected in the last second", count, count == 1 ? "" : "s"));
    }
}
