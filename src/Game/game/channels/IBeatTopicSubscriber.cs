namespace RoomBoxer.Game.Channels;

/// <summary>Hears every beat the music player publishes.</summary>
public interface IBeatTopicSubscriber
{
    void OnBeatTimer(float bpm);
}
