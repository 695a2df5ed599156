using RoomBoxer.Engine.Core;
using RoomBoxer.Game.Channels;

namespace Playspace;

/// <summary>
/// The room channel: the live room anchors, the common room queries, the registered room processor, and the
/// notifications when anchors come and go and whether the room map loaded.
/// </summary>
/// <remarks>
/// Refers to anchors and subscribers without owning them; each removes itself when disabled. Notifications run
/// synchronously in registration order over a snapshot of the subscribers, so subscribing or leaving from inside
/// a notification takes effect from the next one. Main thread only.
/// </remarks>
public sealed class PlayspaceTopic : SharedAsset
{
    private readonly SubscriberList<IPlayspaceTopicSubscriber> _subscribers = new();
    private readonly List<PlayspaceAnchor> _anchors = new();
    private PlayspaceManager? _manager;

    /// <summary>Live, read-only view of the listed anchors, in the order they were added.</summary>
    public IReadOnlyList<PlayspaceAnchor> Anchors => _anchors;

    /// <summary>The first listed anchor labelled floor, or null.</summary>
    public PlayspaceAnchor? Floor => First(PlayspaceClass.Label.Floor);

    /// <summary>The first listed anchor labelled ceiling, or null.</summary>
    public PlayspaceAnchor? Ceiling => First(PlayspaceClass.Label.Ceiling);

    /// <summary>A snapshot of the listed anchors labelled wall, in list order.</summary>
    public IReadOnlyList<PlayspaceAnchor> Walls => _anchors.Where(a => a.IsOfClass(PlayspaceClass.Label.Wall)).ToArray();

    public PlayspaceManager? Manager => _manager;

    public void Register(IPlayspaceTopicSubscriber? subscriber) => _subscribers.Register(subscriber);

    public void Deregister(IPlayspaceTopicSubscriber? subscriber) => _subscribers.Deregister(subscriber);

    public void Add(PlayspaceAnchor anchor)
    {
        ArgumentNullException.ThrowIfNull(anchor);
        if (_anchors.Contains(anchor))
            return;
        _anchors.Add(anchor);
        foreach (var subscriber in _subscribers)
            (subscriber as IPlayspaceAnchorSubscriber)?.OnPlayspaceAnchorAdded(anchor);
    }

    public void Remove(PlayspaceAnchor anchor)
    {
        if (anchor is null || !_anchors.Remove(anchor))
            return;
        foreach (var subscriber in _subscribers)
            (subscriber as IPlayspaceAnchorSubscriber)?.OnPlayspaceAnchorRemoved(anchor);
    }

    public void RaiseMapLoadedSuccessfullyEvent()
    {
        foreach (var subscriber in _subscribers)
            (subscriber as IPlayspaceMapSubscriber)?.OnPlayspaceMapLoadedSuccessfully();
    }

    public void RaiseMapLoadFailedEvent()
    {
        foreach (var subscriber in _subscribers)
            (subscriber as IPlayspaceMapSubscriber)?.OnPlayspaceMapLoadFailed();
    }

    public void _RegisterManager(PlayspaceManager? manager) => _manager = manager;

    private PlayspaceAnchor? First(PlayspaceClass.Label label)
    {
        foreach (var anchor in _anchors)
            if (anchor.IsOfClass(label))
                return anchor;
        return null;
    }
}
