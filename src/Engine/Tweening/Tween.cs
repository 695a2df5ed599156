using RoomBoxer.Engine.Core;

namespace RoomBoxer.Engine.Tweening;

/// <summary>
/// A running change of one value over time. Made by <see cref="Tweens"/>; configure it fluently right after.
/// </summary>
/// <remarks>
/// A tween starts on the next update of its scene's <see cref="TweenSystem"/>, takes its start value then
/// (unless a start value was given with <see cref="ValueTween{T}.From"/>, which shows at once) and runs in scaled time unless
/// <see cref="SetUpdate"/> asks for real time. A tween whose target is a destroyed engine object ends quietly.
/// </remarks>
public abstract class Tween
{
    private float _elapsed;
    private bool _started;

    /// <summary>The object the tween changes; used to kill or complete all tweens of a target.</summary>
    public object? Target { get; internal set; }

    /// <summary>Seconds of one cycle.</summary>
    public float Duration { get; internal set; }

    /// <summary>The easing curve (default <see cref="Ease.OutQuad"/>).</summary>
    public Ease Ease { get; private set; } = Ease.OutQuad;

    /// <summary>Cycles to play; −1 loops forever.</summary>
    public int Loops { get; private set; } = 1;

    /// <summary>What a loop does at the end of a cycle.</summary>
    public LoopType LoopType { get; private set; }

    /// <summary>True when the tween runs in real (unscaled) time.</summary>
    public bool IgnoreTimeScale { get; private set; }

    /// <summary>Seconds to wait before starting.</summary>
    public float Delay { get; private set; }

    /// <summary>True until the tween completes or is killed.</summary>
    public bool IsActive { get; private set; } = true;

    /// <summary>True once the tween reached its end (not when killed without completing).</summary>
    public bool IsComplete { get; private set; }

    /// <summary>Cycles finished so far.</summary>
    public int CompletedLoops { get; private set; }

    internal Action? Completed;

    /// <summary>True while a tween system's lists hold the tween (an ended one leaves them at its next update).</summary>
    internal bool Listed;

    /// <summary>The system that runs the tween.</summary>
    internal TweenSystem? System;

    /// <summary>
    /// Runs the tween again from the start, as a freshly made one with the same target and value: settings back to
    /// their defaults, no completion callback, the start value taken again when it starts. Its owner keeps one
    /// tween and restarts it instead of making one each time.
    /// </summary>
    protected void Rewind(float duration)
    {
        _elapsed = 0f;
        _started = false;
        Duration = Math.Max(0f, duration);
        Ease = Ease.OutQuad;
        Loops = 1;
        LoopType = LoopType.Restart;
        IgnoreTimeScale = false;
        Delay = 0f;
        IsActive = true;
        IsComplete = false;
        CompletedLoops = 0;
        Completed = null;
        if (!Listed)
        {
            System?.Add(this);
        }
    }

    /// <summary>Sets the easing curve.</summary>
    public Tween SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    /// <summary>Sets the number of cycles (−1 forever) and how they repeat.</summary>
    public Tween SetLoops(int loops, LoopType loopType = LoopType.Restart)
    {
        Loops = loops == 0 ? 1 : loops;
        LoopType = loopType;
        return this;
    }

    /// <summary>Runs the tween in real time when <paramref name="ignoreTimeScale"/> is true.</summary>
    public Tween SetUpdate(bool ignoreTimeScale)
    {
        IgnoreTimeScale = ignoreTimeScale;
        return this;
    }

    /// <summary>Waits <paramref name="seconds"/> before starting.</summary>
    public Tween SetDelay(float seconds)
    {
        Delay = Math.Max(0f, seconds);
        return this;
    }

    /// <summary>Calls <paramref name="onComplete"/> when the tween completes (also through <see cref="Complete"/>).</summary>
    public Tween OnComplete(Action onComplete)
    {
        Completed += onComplete;
        return this;
    }

    /// <summary>Ends the tween; with <paramref name="complete"/> it first jumps to its end value and calls its completion.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive)
        {
            return;
        }
        if (complete)
        {
            Complete();
            return;
        }
        IsActive = false;
    }

    /// <summary>Jumps to the end value at once and completes (an endless loop ends at its cycle's end value).</summary>
    public void Complete()
    {
        if (!IsActive)
        {
            return;
        }
        EnsureStarted();
        int lastCycle = Loops < 0 ? CompletedLoops : Loops - 1;
        Apply(EndProgress(lastCycle), lastCycle);
        Finish();
    }

    /// <summary>Advances by the frame's time; false when the tween has ended.</summary>
    internal bool Update(float scaledSeconds, float realSeconds)
    {
        if (!IsActive)
        {
            return false;
        }
        if (Target is EngineObject o && !EngineObject.IsAlive(o))
        {
            IsActive = false;
            return false;
        }
        _elapsed += IgnoreTimeScale ? realSeconds : scaledSeconds;
        float t = _elapsed - Delay;
        if (t < 0f)
        {
            return true;
        }
        EnsureStarted();
        if (Duration <= 0f)
        {
            Complete();
            return false;
        }
        int cycle = (int)(t / Duration);
        if (Loops > 0 && cycle >= Loops)
        {
            Complete();
            return false;
        }
        CompletedLoops = cycle;
        float local = (t - cycle * Duration) / Duration;
        bool backwards = LoopType == LoopType.Yoyo && (cycle & 1) == 1;
        float eased = Easing.Evaluate(Ease, backwards ? 1f - local : local);
        Apply(eased, cycle);
        return true;
    }

    /// <summary>Takes the start value (when none was given).</summary>
    protected abstract void Capture();

    /// <summary>Writes the value for eased progress <paramref name="eased"/> in cycle <paramref name="cycle"/>.</summary>
    protected abstract void Apply(float eased, int cycle);

    private float EndProgress(int cycle) => LoopType == LoopType.Yoyo && (cycle & 1) == 1 ? 0f : 1f;

    private void EnsureStarted()
    {
        if (_started)
        {
            return;
        }
        _started = true;
        Capture();
    }

    private void Finish()
    {
        IsActive = false;
        IsComplete = true;
        try
        {
            Completed?.Invoke();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }
}
