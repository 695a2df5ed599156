using Playspace;
using RoomBoxer.Game.Channels;

namespace RoomBoxer.Game.Scenes;

/// <summary>
/// The game's event channels: exactly one of each kind for the application's run, outside any scene.
/// </summary>
/// <remarks>Scenes come and go (the app rebuilds one when the room changes); the channels and their shared state stay.</remarks>
public sealed class GameChannels
{
    public PlayspaceTopic Playspace { get; } = new();

    public BeatTopic Beat { get; } = new();

    public EnemyTopic Enemy { get; } = new();

    public HitDetectionTopic HitDetection { get; } = new();

    public SceneSystemsTopic SceneSystems { get; } = new();
}
