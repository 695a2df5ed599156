using RoomBoxer.Engine.Core;

namespace RoomBoxer.Engine.Timeline;

/// <summary>An asset a timeline clip plays: it makes the clip's playable when a director builds its graph.</summary>
public abstract class PlayableAsset : SharedAsset
{
    /// <summary>Makes the playable of this asset for <paramref name="owner"/>, the object the timeline plays on.</summary>
    public abstract Playable CreatePlayable(PlayableGraph graph, SceneObject owner);
}
