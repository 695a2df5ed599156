using System.Collections;

namespace RoomBoxer.Engine.Core;

/// <summary>
/// A routine body written by hand so that its owner keeps one and starts it again and again without allocating:
/// each start rewinds it and reuses its <see cref="Routine"/> handle while the owner stays the same.
/// </summary>
/// <remarks>
/// <para>A subclass runs its work in <see cref="Next"/>, one part per call, and ends each part that should wait with
/// <see cref="WaitSeconds"/> or <see cref="WaitRealSeconds"/> (returning true without either waits one frame). The
/// lengths are read from the body itself, so a length computed from the tempo costs no wait object.</para>
/// <para>Starting it while it still runs stops that run first. A run that is stopped before its end gets
/// <see cref="Stopped"/>, as the <c>finally</c> blocks of an iterator would run.</para>
/// </remarks>
public abstract class ReusableRoutine : IEnumerator, IDisposable
{
    private bool _running;
    private bool _timed;
    // counts the starts, so a part that starts its own body again does not end the new run on its way out
    private int _run;

    /// <summary>The handle of the last start; reused by the next start of the same owner.</summary>
    internal Routine? Handle { get; set; }

    /// <summary>True when the wait asked for is in real time.</summary>
    internal bool RealTimeWait { get; private set; }

    /// <summary>Seconds of the wait asked for.</summary>
    internal float WaitLength { get; private set; }

    /// <inheritdoc />
    public object? Current => _timed ? this : null;

    /// <inheritdoc />
    public bool MoveNext()
    {
        if (!_running)
        {
            return false;
        }
        _timed = false;
        int run = _run;
        bool more = Next();
        if (run != _run)
        {
            // started afresh from inside this part: the new run is under way on its own handle
            return false;
        }
        if (!more)
        {
            _running = false;
        }
        return more;
    }

    /// <summary>Rewinds to the start; the scheduler does this at every start.</summary>
    public void Reset()
    {
        _running = true;
        _timed = false;
        _run++;
        Rewind();
    }

    /// <summary>Called when the routine is stopped: a run that had not ended gets <see cref="Stopped"/>.</summary>
    public void Dispose()
    {
        if (!_running)
        {
            return;
        }
        _running = false;
        Stopped();
    }

    /// <summary>Puts the body's own state back to its start.</summary>
    protected abstract void Rewind();

    /// <summary>Runs the next part; false when the body is done.</summary>
    protected abstract bool Next();

    /// <summary>Runs when a run is stopped before its end (after a part that asked to go on).</summary>
    protected virtual void Stopped()
    {
    }

    /// <summary>Ends the part with a wait of <paramref name="seconds"/> of scaled time; returns true for <see cref="Next"/> to hand back.</summary>
    protected bool WaitSeconds(float seconds) => Timed(seconds, false);

    /// <summary>Ends the part with a wait of <paramref name="seconds"/> of real time; returns true for <see cref="Next"/> to hand back.</summary>
    protected bool WaitRealSeconds(float seconds) => Timed(seconds, true);

    private bool Timed(float seconds, bool realTime)
    {
        _timed = true;
        RealTimeWait = realTime;
        WaitLength = float.IsNaN(seconds) ? 0f : seconds;
        return true;
    }
}
