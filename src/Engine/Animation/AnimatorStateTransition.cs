namespace RoomBoxer.Engine.Animation;

/// <summary>
/// A transition from a state (or from any state) to <see cref="Destination"/>: it fires when every condition
/// holds and, with <see cref="HasExitTime"/>, once the source state's normalized time reaches <see cref="ExitTime"/>.
/// </summary>
/// <remarks>A transition without conditions needs an exit time, or it would fire at once; the controller refuses it.</remarks>
public sealed class AnimatorStateTransition
{
    private readonly List<AnimatorCondition> _conditions = new();

    internal AnimatorStateTransition(string destination) => Destination = destination;

    /// <summary>Name of the state this transition leads to.</summary>
    public string Destination { get; }

    /// <summary>The tests that must all hold.</summary>
    public IReadOnlyList<AnimatorCondition> Conditions => _conditions;

    /// <summary>True when the transition waits for the source state's <see cref="ExitTime"/>.</summary>
    public bool HasExitTime { get; set; }

    /// <summary>Normalized time of the source state at which the transition may fire (below 1: once per loop).</summary>
    public float ExitTime { get; set; } = 1f;

    /// <summary>Length of the cross-fade: seconds with <see cref="HasFixedDuration"/>, else a fraction of the source state's length.</summary>
    public float Duration { get; set; } = 0.1f;

    /// <summary>True when <see cref="Duration"/> is in seconds.</summary>
    public bool HasFixedDuration { get; set; } = true;

    /// <summary>Normalized time at which the destination starts.</summary>
    public float Offset { get; set; }

    /// <summary>For transitions from any state: may it fire while the destination is already playing.</summary>
    public bool CanTransitionToSelf { get; set; }

    /// <summary>Adds a condition.</summary>
    public AnimatorStateTransition When(string parameter, AnimatorConditionMode mode, float threshold = 0f)
    {
        ArgumentException.ThrowIfNullOrEmpty(parameter);
        _conditions.Add(new AnimatorCondition(parameter, mode, threshold));
        return this;
    }

    /// <summary>Adds a trigger (or bool-true) condition.</summary>
    public AnimatorStateTransition When(string parameter) => When(parameter, AnimatorConditionMode.If);

    /// <summary>Makes the transition wait for <paramref name="exitTime"/> of the source state.</summary>
    public AnimatorStateTransition AtExitTime(float exitTime)
    {
        HasExitTime = true;
        ExitTime = exitTime;
        return this;
    }

    /// <summary>Sets a cross-fade in seconds.</summary>
    public AnimatorStateTransition Fade(float seconds)
    {
        Duration = seconds;
        HasFixedDuration = true;
        return this;
    }

    /// <summary>Sets a cross-fade as a fraction of the source state's length.</summary>
    public AnimatorStateTransition FadeRelative(float fraction)
    {
        Duration = fraction;
        HasFixedDuration = false;
        return this;
    }
}
