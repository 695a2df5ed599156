using Playspace;
using RoomBoxer.Engine.Audio;

namespace RoomBoxer.Game.Scenes.Game;

/// <summary>How to build the game scene.</summary>
public sealed class GameSceneOptions
{
    /// <summary>The room map; the built-in default room when null.</summary>
    public PlayspaceLoader.SerializedRoomMap? Room { get; init; }

    /// <summary>The fight music; the built-in track when null.</summary>
    public AudioClip? Music { get; init; }

    /// <summary>The debug console's port, or null for none.</summary>
    public ushort? ConsolePort { get; init; }

    /// <summary>Seconds the emulated headset takes to capture the room.</summary>
    public float CaptureSeconds { get; init; } = 0.05f;
}
