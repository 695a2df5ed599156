namespace Playspace;

/// <summary>Hears whether the room map loaded.</summary>
public interface IPlayspaceMapSubscriber : IPlayspaceTopicSubscriber
{
    void OnPlayspaceMapLoadedSuccessfully();

    void OnPlayspaceMapLoadFailed();
}
