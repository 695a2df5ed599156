using RoomBoxer.Engine.Core;

namespace RoomBoxer.Game.Channels;

/// <summary>The hit channel: hand hits, scaled by the hit-timing multiplier before anyone hears them.</summary>
public sealed class HitDetectionTopic : SharedAsset
{
    private readonly SubscriberList<IHitTopicSubscriber> _subscribers = new();

    /// <summary>Scales every published intensity: 1, or 2 on the last beat of a hit-timer sequence.</summary>
    public float Multiplier = 1f;

    public int SubscriberCount => _subscribers.Count;

    public void Register(IHitTopicSubscriber? subscriber) => _subscribers.Register(subscriber);

    public void Deregister(IHitTopicSubscriber? subscriber) => _subscribers.Deregister(subscriber);

    public void CallHandHitEvent(float intensity)
    {
        foreach (var subscriber in _subscribers)
        {
            // read at each call: a handler may change the multiplier for the ones after it
            subscriber.OnHandHitDetected(Multiplier * intensity);
        }
    }
}
