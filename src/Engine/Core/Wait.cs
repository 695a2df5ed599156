namespace RoomBoxer.Engine.Core;

/// <summary>
/// A wait that a timed routine yields. Yielding <c>null</c> waits one frame; yielding a <see cref="Routine"/>
/// or an <see cref="System.Collections.IEnumerator"/> waits for it to finish (an enumerator is started as a nested routine).
/// </summary>
/// <remarks>Waits hold no per-use state, so a routine may keep one instance and yield it again and again without allocating.</remarks>
public sealed class Wait
{
    private Wait(WaitKind kind, float seconds, Func<bool>? condition)
    {
        Kind = kind;
        Seconds = seconds;
        Condition = condition;
    }

    /// <summary>What is waited for.</summary>
    public WaitKind Kind { get; }

    /// <summary>Seconds to wait, for <see cref="WaitKind.Seconds"/> and <see cref="WaitKind.RealSeconds"/>.</summary>
    public float Seconds { get; }

    /// <summary>The condition for <see cref="WaitKind.Until"/>.</summary>
    public Func<bool>? Condition { get; }

    /// <summary>Waits one frame (the same as yielding null).</summary>
    public static Wait NextFrame { get; } = new(WaitKind.NextFrame, 0f, null);

    /// <summary>Waits until the end of the current frame, after animation and the after-animation calls.</summary>
    public static Wait EndOfFrame { get; } = new(WaitKind.EndOfFrame, 0f, null);

    /// <summary>Waits until after the next physics step (and its contact callbacks).</summary>
    public static Wait PhysicsStep { get; } = new(WaitKind.PhysicsStep, 0f, null);

    /// <summary>Waits <paramref name="seconds"/> of scaled time; resumes in the first frame at or past the deadline.</summary>
    public static Wait ForSeconds(float seconds) => new(WaitKind.Seconds, SafeSeconds(seconds), null);

    /// <summary>Waits <paramref name="seconds"/> of real (unscaled) time.</summary>
    public static Wait ForRealSeconds(float seconds) => new(WaitKind.RealSeconds, SafeSeconds(seconds), null);

    /// <summary>Waits until <paramref name="condition"/> returns true; it is checked once a frame, from the next frame on.</summary>
    public static Wait Until(Func<bool> condition)
    {
        ArgumentNullException.ThrowIfNull(condition);
        return new(WaitKind.Until, 0f, condition);
    }

    /// <summary>Waits while <paramref name="condition"/> returns true.</summary>
    public static Wait While(Func<bool> condition)
    {
        ArgumentNullException.ThrowIfNull(condition);
        return new(WaitKind.Until, 0f, () => !condition());
    }

    private static float SafeSeconds(float seconds) => float.IsNaN(seconds) ? 0f : seconds;
}
