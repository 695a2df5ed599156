using RoomBoxer.Engine.Core;

namespace RoomBoxer.Game.Channels;

/// <summary>The beat channel: the music player publishes every beat here.</summary>
public sealed class BeatTopic : SharedAsset
{
    private readonly SubscriberList<IBeatTopicSubscriber> _subscribers = new();

    /// <summary>The tempo passed with the most recent beat; 0 until the first one. Never reset by the channel.</summary>
    public float Bpm;

    public int SubscriberCount => _subscribers.Count;

    public void Register(IBeatTopicSubscriber? subscriber) => _subscribers.Register(subscriber);

    public void Deregister(IBeatTopicSubscriber? subscriber) => _subscribers.Deregister(subscriber);

    public void CallOnBeatEvent(float bpm)
    {
        // the tempo is stored first so that handlers reading the channel see this beat's value
        Bpm = bpm;
        foreach (var subscriber in _subscribers)
        {
            subscriber.OnBeatTimer(bpm);
        }
    }
}
