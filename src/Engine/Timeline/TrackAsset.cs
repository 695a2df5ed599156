using RoomBoxer.Engine.Core;

namespace RoomBoxer.Engine.Timeline;

/// <summary>A track of a timeline: its clips, and the mixer it makes when a director builds its graph.</summary>
public abstract class TrackAsset : SharedAsset
{
    private readonly List<TimelineClip> _clips = new();

    /// <summary>The clips in the order they were added.</summary>
    public IReadOnlyList<TimelineClip> Clips => _clips;

    /// <summary>Adds a clip playing <paramref name="asset"/> from <paramref name="start"/> for <paramref name="duration"/> seconds.</summary>
    public TimelineClip CreateClip(PlayableAsset asset, double start, double duration)
    {
        ArgumentNullException.ThrowIfNull(asset);
        var clip = new TimelineClip(this, asset) { Start = start, Duration = duration };
        _clips.Add(clip);
        return clip;
    }

    /// <summary>Removes a clip; false when the track does not hold it.</summary>
    public bool DeleteClip(TimelineClip clip) => _clips.Remove(clip);

    /// <summary>Makes the track's mixer, called with the graph, the object the timeline plays on and the number of clips.</summary>
    public virtual Playable CreateTrackMixer(PlayableGraph graph, SceneObject go, int inputCount) => Playable.Create<PlayableBehaviour>(graph, null, inputCount);
}
