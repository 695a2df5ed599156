namespace Playspace;

/// <summary>The common type under which the room channel's subscribers register.</summary>
public interface IPlayspaceTopicSubscriber
{
}
