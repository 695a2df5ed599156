using RoomBoxer.Engine.Core;

namespace RoomBoxer.Engine.Timeline;

/// <summary>The playables a director built for one playing of a timeline: one mixer per track, one playable per clip.</summary>
public sealed class PlayableGraph
{
    internal PlayableGraph(PlayableDirector director) => Director = director;

    /// <summary>The director that plays the graph.</summary>
    public PlayableDirector Director { get; }

    /// <summary>The scene object the timeline plays on.</summary>
    public SceneObject Owner => Director.SceneObject;

    internal List<(TimelineClip Clip, Playable Playable)> ClipPlayables { get; } = new();

    internal List<Playable> Mixers { get; } = new();
}
