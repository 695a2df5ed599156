namespace RoomBoxer.Engine.Timeline;

/// <summary>A node of a playable graph: a behaviour and the number of inputs it mixes.</summary>
public sealed class Playable
{
    private Playable(PlayableGraph graph, PlayableBehaviour behaviour, int inputCount)
    {
        Graph = graph;
        Behaviour = behaviour;
        InputCount = inputCount;
    }

    /// <summary>The graph the playable belongs to.</summary>
    public PlayableGraph Graph { get; }

    /// <summary>This playable's own behaviour (a copy of the template it was made from).</summary>
    public PlayableBehaviour Behaviour { get; }

    /// <summary>The number of inputs (a mixer's clips).</summary>
    public int InputCount { get; }

    /// <summary>True while the playable's clip is under the playhead.</summary>
    public bool IsPlaying { get; internal set; }

    /// <summary>Makes a playable in <paramref name="graph"/> whose behaviour is a copy of <paramref name="template"/> (a new <typeparamref name="T"/> when null).</summary>
    public static Playable Create<T>(PlayableGraph graph, T? template = null, int inputCount = 0)
        where T : PlayableBehaviour, new()
    {
        ArgumentNullException.ThrowIfNull(graph);
        ArgumentOutOfRangeException.ThrowIfNegative(inputCount);
        var behaviour = template is null ? new T() : (T)template.Clone();
        return new Playable(graph, behaviour, inputCount);
    }

    /// <summary>The behaviour as <typeparamref name="T"/>.</summary>
    /// <exception cref="InvalidCastException">The behaviour is of another type.</exception>
    public T GetBehaviour<T>() where T : PlayableBehaviour => (T)Behaviour;
}
