using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Navigation;
using RoomBoxer.Game.Music;

namespace RoomBoxer.Game.Scenes.Flow;

/// <summary>What the fight flow is built from: the channels, the player, the music, the enemies and the gloves.</summary>
public sealed record FightFlowSetup
{
    public required GameChannels Channels { get; init; }

    /// <summary>The player's head: the gaze comes from it and enemies face it.</summary>
    public required Transform Head { get; init; }

    /// <summary>The music player; it stays silent until the intro starts the fight music.</summary>
    public required JustBeatsToFx Music { get; init; }

    /// <summary>The fight music, loaded (and its tempo analysed) when the intro is created.</summary>
    public required Engine.Audio.AudioClip FightMusic { get; init; }

    /// <summary>The intro enemy's template (it enters with a jump and lands); its instance is named "Enemy0". None: the intro ends without one.</summary>
    public Template? IntroEnemy { get; init; }

    /// <summary>The boxer looks the spawner draws from.</summary>
    public IReadOnlyList<Template> BoxerLooks { get; init; } = [];

    /// <summary>The player's gauntlets, hologram until the intro builds them.</summary>
    public IReadOnlyList<SceneObject> Gauntlets { get; init; } = [];

    /// <summary>The navigation surface rebuilt when the intro enemy leaves.</summary>
    public NavMeshSurface? Surface { get; init; }
}
