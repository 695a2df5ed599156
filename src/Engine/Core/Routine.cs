using System.Collections;

namespace RoomBoxer.Engine.Core;

/// <summary>
/// A timed routine: work a component runs across frames, written as an iterator that yields waits.
/// </summary>
/// <remarks>The handle stays valid after the routine ends; stopping a finished routine does nothing.</remarks>
public sealed class Routine
{
    private readonly RoutineScheduler _scheduler;
    private readonly Stack<IEnumerator> _stack = new();

    internal Routine(RoutineScheduler scheduler, Component owner, IEnumerator body)
    {
        _scheduler = scheduler;
        Owner = owner;
        _stack.Push(body);
    }

    /// <summary>The component that started the routine.</summary>
    public Component Owner { get; }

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
            var top = _stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                Log.Exception(e);
                Finish();
                return;
            }
            if (!IsRunning)
            {
                return;
            }
            if (!more)
            {
                _stack.Pop();
                if (_stack.Count == 0)
                {
                    Finish();
                    return;
                }
                continue;
            }
            if (SetWait(top.Current))
            {
                return;
            }
        }
    }

    /// <summary>Takes the yielded value as the next wait; false when the routine should go straight on.</summary>
    private bool SetWait(object? yielded)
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
                _stack.Push(nested);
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
        _stack.Clear();
        Owner.RunningRoutines--;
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
