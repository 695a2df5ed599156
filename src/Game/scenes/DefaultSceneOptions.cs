using Playspace;
using RoomBoxer.Engine.Audio;

namespace RoomBoxer.Game.Scenes;

/// <summary>What the player picked on the command line for the default scene.</summary>
public sealed class DefaultSceneOptions
{
    /// <summary>The room the emulated headset captures; the default living room when null.</summary>
    public PlayspaceLoader.SerializedRoomMap? Room { get; init; }

    /// <summary>The music to fight to; the built-in fight track when null.</summary>
    public AudioClip? Music { get; init; }

    /// <summary>Port of the debug console, or null for none.</summary>
    public ushort? ConsolePort { get; init; }

    /// <summary>Seconds the emulated room capture takes.</summary>
    public float CaptureSeconds { get; init; } = 0.5f;

    /// <summary>Drop a few physics props on the free floor once the room is processed.</summary>
    public bool SandboxProps { get; init; } = true;

    /// <summary>Stand a boxer in the room who only punches to the beat (the enemy's stand-in before it existed).</summary>
    public bool SparringPartner { get; init; }

    /// <summary>Put the physics gauntlets on the player's hands (tests that bring their own gloves turn this off).</summary>
    public bool Gauntlets { get; init; } = true;

    /// <summary>Bring in one boxer enemy at a time who walks up and fights.</summary>
    public bool SandboxEnemy { get; init; } = true;

    /// <summary>Run the fight flow: the gaze intro puts the gauntlets on, starts the music and brings the enemies.</summary>
    public bool FightFlow { get; init; }
}
