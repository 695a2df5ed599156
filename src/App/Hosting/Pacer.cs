using System.Diagnostics;

namespace RoomBoxer.App.Hosting;

/// <summary>Keeps frames on a fixed real-time period: sleeps most of the wait, then spins the last stretch.</summary>
public sealed class Pacer
{
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly double _periodSeconds;
    private double _next;

    /// <summary>A pacer of <paramref name="periodSeconds"/> per frame.</summary>
    public Pacer(double periodSeconds)
    {
        _periodSeconds = periodSeconds;
        _next = periodSeconds;
    }

    /// <summary>Seconds since the pacer started.</summary>
    public double Elapsed => _clock.Elapsed.TotalSeconds;

    /// <summary>Waits until the next frame is due; a frame that ran late moves the schedule instead of racing to catch up.</summary>
    public void Wait()
    {
        double now = Elapsed;
        if (now > _next + _periodSeconds)
        {
            _next = now;
        }
        while (true)
        {
            now = Elapsed;
            double left = _next - now;
            if (left <= 0)
            {
                break;
            }
            if (left > 0.002)
            {
                Thread.Sleep(TimeSpan.FromSeconds(left - 0.0015));
            }
            else
            {
                Thread.SpinWait(50);
            }
        }
        _next += _periodSeconds;
    }
}
