using RoomBoxer.Engine.Timeline;

namespace TovikGames.Useful;

/// <summary>The run-time side of an event clip: fires the clip's event when the playhead enters it going forward.</summary>
public sealed class TimelineEventBehaviour : PlayableBehaviour
{
    public TimelineEventBindings? TargetBindings;
    public TimelineEventClip? clip;

    /// <inheritdoc />
    public override void OnBehaviourPlay(Playable playable, FrameData info)
    {
        // moving the playhead back into a clip fires nothing
        if ((info.FrameId == 0 || info.DeltaTime >= 0f) && TargetBindings != null && clip is not null)
        {
            TargetBindings!.InvokeEvents(clip);
        }
    }
}
