namespace RoomBoxer.Engine.Animation;

/// <summary>
/// A layer of a controller: its own state machine whose pose is laid over the layers below it with
/// <see cref="DefaultWeight"/>, on the bones its motions animate.
/// </summary>
/// <remarks>Layer 0 is the base: its weight is always 1 and only it moves the root.</remarks>
public sealed class AnimatorControllerLayer
{
    private readonly List<AnimatorState> _states = new();
    private readonly List<AnimatorStateTransition> _anyState = new();

    internal AnimatorControllerLayer(string name) => Name = name;

    /// <summary>The layer's name.</summary>
    public string Name { get; }

    /// <summary>Weight at start (layers above the base).</summary>
    public float DefaultWeight { get; set; } = 1f;

    /// <summary>The states in the order they were added.</summary>
    public IReadOnlyList<AnimatorState> States => _states;

    /// <summary>Transitions that may fire from whatever state plays, tried before the state's own.</summary>
    public IReadOnlyList<AnimatorStateTransition> AnyStateTransitions => _anyState;

    /// <summary>The state played first; the first added state unless set.</summary>
    public string? DefaultState { get; set; }

    /// <summary>Adds a state.</summary>
    public AnimatorState AddState(string name, Motion? motion)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var s = new AnimatorState(name, motion);
        _states.Add(s);
        return s;
    }

    /// <summary>Adds a transition from any state to <paramref name="destination"/>.</summary>
    public AnimatorStateTransition AddAnyStateTransition(string destination)
    {
        ArgumentException.ThrowIfNullOrEmpty(destination);
        var t = new AnimatorStateTransition(destination);
        _anyState.Add(t);
        return t;
    }

    /// <summary>The state named <paramref name="name"/>, or null.</summary>
    public AnimatorState? FindState(string name) => _states.FirstOrDefault(s => s.Name == name);
}
