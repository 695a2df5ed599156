namespace RoomBoxer.Game.Channels;

/// <summary>Hears every hand hit, already scaled by the hit channel's multiplier.</summary>
public interface IHitTopicSubscriber
{
    void OnHandHitDetected(float intensity);
}
