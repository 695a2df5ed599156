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
    /// <remarks>Waits are immutable, so one of each length is kept and handed out again: a routine that waits the same
    /// time every beat allocates nothing for it.</remarks>
    public static Wait ForSeconds(float seconds) => Timed(s_seconds, WaitKind.Seconds, SafeSeconds(seconds));

    /// <summary>Waits <paramref name="seconds"/> of real (unscaled) time.</summary>
    public static Wait ForRealSeconds(float seconds) => Timed(s_realSeconds, WaitKind.RealSeconds, SafeSeconds(seconds));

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

    // lengths computed at run time would fill the tables without end: past this many, a wait is made afresh
    private const int KeptLengths = 256;
    private static readonly Dictionary<float, Wait> s_seconds = new();
    private static readonly Dictionary<float, Wait> s_realSeconds = new();

    private static Wait Timed(Dictionary<float, Wait> kept, WaitKind kind, float seconds)
    {
        // scenes may run on several threads (tests do)
        lock (kept)
        {
            if (kept.TryGetValue(seconds, out var wait))
            {
                return wait;
            }
            wait = new Wait(kind, seconds, null);
            if (kept.Count < KeptLengths)
            {
                kept.Add(seconds, wait);
            }
            return wait;
        }
    }
}
