using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Timeline;

namespace TovikGames.Useful;

/// <summary>A clip of an event track; its event lives in the scene's <see cref="TimelineEventBindings"/>.</summary>
public sealed class TimelineEventClip : PlayableAsset
{
    public TimelineEventBehaviour template = new();

    /// <summary>The bindings component of the track that plays the clip.</summary>
    public TimelineEventBindings? TrackTargetBindings { get; set; }

    /// <summary>True when <paramref name="bindings"/> is the component that holds this clip's event.</summary>
    public bool IsBinding(TimelineEventBindings? bindings) => ReferenceEquals(TrackTargetBindings, bindings);

    /// <inheritdoc />
    public override Playable CreatePlayable(PlayableGraph graph, SceneObject owner)
    {
        var playable = Playable.Create(graph, template);
        var behaviour = playable.GetBehaviour<TimelineEventBehaviour>();
        if (TrackTargetBindings != null)
        {
            behaviour.TargetBindings = TrackTargetBindings;
            behaviour.clip = this;
            TrackTargetBindings!.AddEvent(this);
        }
        return playable;
    }
}
