using RoomBoxer.Engine.Timeline;

namespace TovikGames.Useful;

/// <summary>The event track's mixer: events do not blend, so it does nothing.</summary>
public sealed class TimelineEventMixerBehaviour : PlayableBehaviour
{
}
