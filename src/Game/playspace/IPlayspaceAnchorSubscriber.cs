namespace Playspace;

/// <summary>Hears when room anchors join and leave the room channel.</summary>
public interface IPlayspaceAnchorSubscriber : IPlayspaceTopicSubscriber
{
    void OnPlayspaceAnchorAdded(PlayspaceAnchor anchor);

    void OnPlayspaceAnchorRemoved(PlayspaceAnchor anchor);
}
