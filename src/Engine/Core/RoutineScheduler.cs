/*
 * Holds a scene's routines in one list and resumes each when its wait is over. Start puts a
 * routine in the list and advances it at once; from then on Scene.Step drives it through three
 * phases: after each physics step, after the frame calls, and at the end of the frame. Each phase
 * resumes only the wait kinds it handles. Ended routines stay listed until the frame phase
 * compacts the list, so the loops test IsRunning first.
 */
using System.Collections;

namespace RoomBoxer.Engine.Core;

/// <summary>Runs a scene's timed routines in the routine phases of the frame.</summary>
public sealed class RoutineScheduler
{
    /// <summary>
    /// Grows while a phase is looping, because an advanced routine may start others, so the loops
    /// go by index; only Compact removes entries.
    /// </summary>
    private readonly List<Routine> _routines = new();
    /// <summary>
    /// Recounted from zero by each Compact call; nothing carries over between frames.
    /// </summary>
    private int _finishedSinceCompact;

    internal RoutineScheduler(Scene scene) => Scene = scene;

    internal Scene Scene { get; }

    internal int PhysicsStepCount { get; private set; }

    /// <summary>Routines that have not ended.</summary>
    public int RunningCount
    {
        get
        {
            int n = 0;
            foreach (var r in _routines)
            {
                if (r.IsRunning)
                {
                    n++;
                }
            }
            return n;
        }
    }

    internal Routine Start(Component owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(body);
        if (owner.IsDestroyed)
        {
            throw new InvalidOperationException($"Cannot start a routine on the destroyed {owner.GetType().Name}.");
        }
        if (!owner.SceneObject.ActiveInHierarchy)
        {
            throw new InvalidOperationException($"Cannot start a routine on '{owner.SceneObject.Name}': the object is inactive.");
        }
        var routine = body is ReusableRoutine reusable ? Reuse(owner, reusable) : new Routine(this, owner, body);
        // Raised before the first advance because StopAll returns early at zero and would miss a
        // routine whose body stops its own owner's routines.
        owner.RunningRoutines++;
        // A restarted handle may still be in the list; a second entry would have it visited twice
        // in a phase and counted twice.
        if (!routine.Listed)
        {
            routine.Listed = true;
            _routines.Add(routine);
        }
        routine.Advance();
        return routine;
    }

    /// <summary>The handle a reusable body runs under: its last one, stopped if still running, when that can serve again.</summary>
    private Routine Reuse(Component owner, ReusableRoutine body)
    {
        var handle = body.Handle;
        handle?.Stop();
        body.Reset();
        if (handle is not null && handle.CanRestart && ReferenceEquals(handle.Owner, owner))
        {
            handle.Restart(body);
            return handle;
        }
        handle = new Routine(this, owner, body);
        body.Handle = handle;
        return handle;
    }

    internal void StopAll(Component owner)
    {
        if (owner.RunningRoutines == 0)
        {
            return;
        }
        // Count is read again on each turn, so routines added while others stop are reached too.
        for (int i = 0; i < _routines.Count && owner.RunningRoutines > 0; i++)
        {
            var r = _routines[i];
            if (r.IsRunning && ReferenceEquals(r.Owner, owner))
            {
                r.Stop();
            }
        }
    }

    /// <summary>The routine phase after the frame updates: next-frame, seconds and condition waits.</summary>
    internal void RunFramePhase()
    {
        var time = Scene.Time;
        int frame = time.FrameCount;
        // Fixed before the loop, so routines appended during this pass are left for a later one.
        int count = _routines.Count;
        for (int i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (!r.IsRunning)
            {
                continue;
            }
            if (r.YieldFrame >= frame)
            {
                // yielded during this frame: a frame wait means the next one
                continue;
            }
            // Physics-step and end-of-frame waits fall to false here, as their own phases resume
            // them.
            bool ready = r.Kind switch
            {
                WaitKind.NextFrame => true,
                WaitKind.Seconds => time.TimeSinceStart >= r.ResumeAt - Time.Tolerance,
                WaitKind.RealSeconds => time.UnscaledTimeSinceStart >= r.ResumeAt - Time.Tolerance,
                WaitKind.Until => Check(r),
                _ => false,
            };
            if (ready)
            {
                r.Advance();
            }
        }
        Compact();
    }

    /// <summary>The routine phase at the end of the frame.</summary>
    internal void RunEndOfFramePhase()
    {
        int count = _routines.Count;
        for (int i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (r.IsRunning && r.Kind == WaitKind.EndOfFrame)
            {
                r.Advance();
            }
        }
    }

    /// <summary>The routine phase after each physics step.</summary>
    internal void RunPhysicsPhase()
    {
        // Raised before the loop: a routine with YieldPhysicsStep 4 resumes once the count is 5,
        // while one holding 5 waits for the next step.
        PhysicsStepCount++;
        int count = _routines.Count;
        for (int i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (r.IsRunning && r.Kind == WaitKind.PhysicsStep && r.YieldPhysicsStep < PhysicsStepCount)
            {
                r.Advance();
            }
        }
    }

    /// <summary>
    /// A throwing condition ends its own routine and reads as not ready, so the pass goes on to the
    /// others.
    /// </summary>
    private static bool Check(Routine r)
    {
        try
        {
            return r.Condition!();
        }
        catch (Exception e)
        {
            Log.Exception(e);
            r.Stop();
            return false;
        }
    }

    private void Compact()
    {
        // finished routines are dropped in one pass, and only when enough have piled up, so a frame allocates nothing
        foreach (var r in _routines)
        {
            if (!r.IsRunning)
            {
                _finishedSinceCompact++;
            }
        }
        // Compacts once a quarter of the list has ended: with 12 entries, 3 ended give 12 >= 12
        // and are removed, 2 give 8 and stay.
        if (_finishedSinceCompact > 0 && _finishedSinceCompact * 4 >= _routines.Count)
        {
            _routines.RemoveAll(static r =>
            {
                if (r.IsRunning)
                {
                    return false;
                }
                // Lets Start list the handle again; left true, a restarted routine would be in no
                // phase's loop.
                r.Listed = false;
                return true;
            });
        }
        _finishedSinceCompact = 0;
    }
}
