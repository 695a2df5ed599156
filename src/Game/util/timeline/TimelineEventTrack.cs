/*
 * Gives the track's clips the scene component that holds their events. The component comes from
 * the director's binding, else from the object itself, else it is added. Each clip's
 * CreatePlayable later registers with it and passes it to the behaviour that fires the event.
 */
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Timeline;

namespace TovikGames.Useful;

/// <summary>A timeline track whose clips fire bound events of the scene when the playhead enters them.</summary>
public sealed class TimelineEventTrack : TrackAsset
{
    /// <inheritdoc />
    public override Playable CreateTrackMixer(PlayableGraph graph, SceneObject go, int inputCount)
    {
        var director = go.GetComponent<PlayableDirector>();
        var bindings = director?.GetGenericBinding(this) as TimelineEventBindings;
        if (bindings == null)
        {
            bindings = go.GetComponent<TimelineEventBindings>();
            if (bindings is null)
            {
                Log.Info($"[TimelineEventTrack] Creating the event bindings component on {go.Name}.");
                bindings = go.AddComponent(new TimelineEventBindings());
            }
            // Stored on the director so that the next mixer finds the same component through the
            // binding.
            director?.SetGenericBinding(this, bindings);
        }
        // A clip without this reference gets no bindings in CreatePlayable, and its behaviour then
        // fires nothing.
        foreach (var clip in Clips)
        {
            if (clip.Asset is TimelineEventClip eventClip)
            {
                eventClip.TrackTargetBindings = bindings;
            }
        }
        return Playable.Create<TimelineEventMixerBehaviour>(graph, null, inputCount);
    }
}
