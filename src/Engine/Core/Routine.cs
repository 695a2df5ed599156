using System.Collections;

namespace RoomBoxer.Engine.Core;

/// <summary>
/// A timed routine: work a component runs across frames, written as an iterator that yields waits.
/// </summary>
/// <remarks>
/// The handle stays valid after the routine ends; stopping a finished routine does nothing. A routine that is
/// stopped (directly, or because its owner is deactivated or destroyed) or that throws has its iterators disposed,
/// innermost first, so their <c>finally</c> blocks run; a stop from inside the routine's own step takes effect when
/// that step returns.
/// </remarks>
public sealed class Routine
{
    private readonly RoutineScheduler _scheduler;
    // the iterators running, innermost on top: the body alone in most routines, so nested ones get a list only
    // when one is first yielded, and starting a routine allocates no stack
    private IEnumerator? _body;
    private List<IEnumerator>? _nested;

    internal Routine(RoutineScheduler scheduler, Component owner, IEnumerator body)
    {
        _scheduler = scheduler;
        Owner = owner;
        _body = body;
    }

    /// <summary>The component that started the routine.</summary>
    public Component Owner { get; }

    /// <summary>True while the scheduler's list holds the routine (a finished one leaves it at the next compaction).</summary>
    internal bool Listed;

    /// <summary>True when the handle can be started again: it has ended and is not inside its own step.</summary>
    internal bool CanRestart => !IsRunning && !_stepping;

    /// <summary>Makes a finished routine run <paramref name="body"/> as if it had just been made.</summary>
    internal void Restart(IEnumerator body)
    {
        _body = body;
        _nested?.Clear();
        IsRunning = true;
        WasStopped = false;
        Kind = WaitKind.NextFrame;
        ResumeAt = 0;
        YieldFrame = 0;
        YieldPhysicsStep = 0;
        Condition = null;
        Awaited = null;
        Waiters = null;
    }

    /// <summary>True until the routine finishes or is stopped.</summary>
    public bool IsRunning { get; private set; } = true;

    /// <summary>True when the routine was stopped before finishing.</summary>
    public bool WasStopped { get; private set; }

    internal WaitKind Kind;
    internal double ResumeAt;
    internal int YieldFrame;
    internal int YieldPhysicsStep;
    internal Func<bool>? Condition;
    internal Routine? Awaited;
    internal List<Routine>? Waiters;

    // true while an iterator of this routine is running its step: disposing it then would be a no-op
    private bool _stepping;

    /// <summary>Stops the routine; it does not resume again. Harmless when it already ended.</summary>
    public void Stop()
    {
        if (!IsRunning)
        {
            return;
        }
        WasStopped = true;
        Finish();
    }

    /// <summary>Runs the routine until its next wait. Returns false when it has ended.</summary>
    internal void Advance()
    {
        while (IsRunning)
        {
            var top = _nested is { Count: > 0 } nested ? nested[^1] : _body!;
            bool more;
            _stepping = true;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                _stepping = false;
                Log.Exception(e);
                if (IsRunning)
                {
                    Finish();
                }
                else
                {
                    DisposeStack();
                }
                return;
            }
            _stepping = false;
            if (!IsRunning)
            {
                // stopped from inside its own step: the iterators are suspended now and can be disposed
                DisposeStack();
                return;
            }
            if (!more)
            {
                Pop();
                if (_body is null)
                {
                    Finish();
                    return;
                }
                continue;
            }
            if (SetWait(top.Current, top))
            {
                return;
            }
        }
    }

    private IEnumerator Pop()
    {
        if (_nested is { Count: > 0 } nested)
        {
            var top = nested[^1];
            nested.RemoveAt(nested.Count - 1);
            return top;
        }
        var body = _body!;
        _body = null;
        return body;
    }

    private void DisposeStack()
    {
        while (_body is not null)
        {
            var iterator = Pop();
            if (iterator is ReusableRoutine reusable && !ReferenceEquals(reusable.Handle, this))
            {
                // started again under another handle since: that run is not this one's to end
                continue;
            }
            if (iterator is IDisposable disposable)
            {
                try
                {
                    // runs the iterator's pending finally blocks; a routine that ended normally has none left
                    disposable.Dispose();
                }
                catch (Exception e)
                {
                    Log.Exception(e);
                }
            }
        }
    }

    /// <summary>Takes the yielded value as the next wait; false when the routine should go straight on.</summary>
    private bool SetWait(object? yielded, IEnumerator top)
    {
        var time = _scheduler.Scene.Time;
        YieldFrame = time.FrameCount;
        YieldPhysicsStep = _scheduler.PhysicsStepCount;
        Condition = null;
        Awaited = null;
        switch (yielded)
        {
            case null:
                Kind = WaitKind.NextFrame;
                return true;
            case ReusableRoutine reusable when ReferenceEquals(reusable, top):
                // a reusable body yields itself for its own wait: no wait object behind it
                Kind = reusable.RealTimeWait ? WaitKind.RealSeconds : WaitKind.Seconds;
                ResumeAt = reusable.RealTimeWait ? time.UnscaledTimeSinceStart + reusable.WaitLength : time.TimeSinceStart + reusable.WaitLength;
                return true;
            case Wait w:
                Kind = w.Kind;
                Condition = w.Condition;
                ResumeAt = w.Kind == WaitKind.RealSeconds ? time.UnscaledTimeSinceStart + w.Seconds : time.TimeSinceStart + w.Seconds;
                return true;
            case Routine other:
                if (!other.IsRunning)
                {
                    return false;
                }
                Kind = WaitKind.Routine;
                Awaited = other;
                (other.Waiters ??= new List<Routine>()).Add(this);
                return true;
            case IEnumerator nested:
                // nested iterators run inside this routine, as one body
                (_nested ??= new List<IEnumerator>()).Add(nested);
                return false;
            default:
                // unknown yields wait one frame, as most engines treat them
                Kind = WaitKind.NextFrame;
                return true;
        }
    }

    private void Finish()
    {
        IsRunning = false;
        Owner.RunningRoutines--;
        if (!_stepping)
        {
            DisposeStack();
        }
        if (Waiters is { Count: > 0 } waiters)
        {
            Waiters = null;
            foreach (var waiter in waiters)
            {
                if (!waiter.IsRunning || !ReferenceEquals(waiter.Awaited, this))
                {
                    continue;
                }
                waiter.Awaited = null;
                if (WasStopped)
                {
                    // a stop comes from anywhere (a deactivation, a destroy, a stop-all loop): the waiter goes on in
                    // the next frame's routine phase, by which time it has been stopped too if its object went
                    waiter.Kind = WaitKind.NextFrame;
                    waiter.YieldFrame = _scheduler.Scene.Time.FrameCount;
                }
                else
                {
                    waiter.Advance();
                }
            }
        }
    }
}
