namespace RoomBoxer.Engine.Animation;

/// <summary>A state of a controller layer: the motion it plays, its speed, its outgoing transitions and its hooks.</summary>
public sealed class AnimatorState
{
    private readonly List<AnimatorStateTransition> _transitions = new();
    private readonly List<StateMachineBehaviour> _behaviours = new();

    internal AnimatorState(string name, Motion? motion)
    {
        Name = name;
        Motion = motion;
    }

    /// <summary>The state's name, unique in its layer.</summary>
    public string Name { get; }

    /// <summary>The clip or blend it plays; null plays nothing (the bones keep their rest pose on that layer).</summary>
    public Motion? Motion { get; }

    /// <summary>Playback rate of the state.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>A float parameter that multiplies <see cref="Speed"/> every frame (a walk that follows the agent's speed); null: none.</summary>
    public string? SpeedParameter { get; set; }

    /// <summary>A bool parameter that, while true, plays the state mirrored: left and right bones swap and turn the other way; null: never.</summary>
    public string? MirrorParameter { get; set; }

    /// <summary>Transitions leaving this state, tried in order.</summary>
    public IReadOnlyList<AnimatorStateTransition> Transitions => _transitions;

    /// <summary>Hooks attached to the state.</summary>
    public IReadOnlyList<StateMachineBehaviour> Behaviours => _behaviours;

    /// <summary>Adds a transition to the state named <paramref name="destination"/>.</summary>
    public AnimatorStateTransition AddTransition(string destination)
    {
        ArgumentException.ThrowIfNullOrEmpty(destination);
        var t = new AnimatorStateTransition(destination);
        _transitions.Add(t);
        return t;
    }

    /// <summary>Attaches a hook; animators bound after this call get a copy of it.</summary>
    public T AddBehaviour<T>(T behaviour) where T : StateMachineBehaviour
    {
        ArgumentNullException.ThrowIfNull(behaviour);
        _behaviours.Add(behaviour);
        return behaviour;
    }

    /// <summary>Attaches a new hook of type <typeparamref name="T"/>.</summary>
    public T AddBehaviour<T>() where T : StateMachineBehaviour, new() => AddBehaviour(new T());
}
