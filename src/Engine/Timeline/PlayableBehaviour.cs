namespace RoomBoxer.Engine.Timeline;

/// <summary>
/// The run-time logic of a playable: a clip's behaviour, or a track's mixer. Each playable gets its own copy of a
/// template behaviour (<see cref="Playable.Create"/>), so fields set on the template are the copy's start values.
/// </summary>
public class PlayableBehaviour
{
    /// <summary>Called when the playhead enters the playable's clip (or the graph starts, for a mixer).</summary>
    public virtual void OnBehaviourPlay(Playable playable, FrameData info) { }

    /// <summary>Called when the playhead leaves the playable's clip, or the director stops.</summary>
    public virtual void OnBehaviourPause(Playable playable, FrameData info) { }

    /// <summary>Called on every evaluation while the playable is playing.</summary>
    public virtual void ProcessFrame(Playable playable, FrameData info) { }

    /// <summary>A shallow copy, as the template of a new playable.</summary>
    protected internal virtual PlayableBehaviour Clone() => (PlayableBehaviour)MemberwiseClone();
}
