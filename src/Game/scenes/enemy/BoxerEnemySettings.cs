using RoomBoxer.Engine.Mathematics;
using RoomBoxer.Engine.Audio;
using RoomBoxer.Game.Channels;

namespace RoomBoxer.Game.Scenes.Enemy;

/// <summary>What the boxer enemy template is wired to and how it starts.</summary>
public sealed record BoxerEnemySettings
{
    /// <summary>The beat channel.</summary>
    public required BeatTopic Beat { get; init; }

    /// <summary>The enemy channel.</summary>
    public required EnemyTopic Enemies { get; init; }

    /// <summary>The hit channel.</summary>
    public required HitDetectionTopic Hits { get; init; }

    /// <summary>The registry of the scene's effects controller.</summary>
    public required SceneSystemsTopic Systems { get; init; }

    /// <summary>The state the enemy starts in: locomotion for spawned enemies, "Jump Land" for the intro's.</summary>
    public string EntryState { get; init; } = Content.Boxer.BoxerAnimatorController.GroundedDirectional;

    /// <summary>Give the enemy the wall throw (its final blow flings it into the wall behind it).</summary>
    public bool WallThrow { get; init; } = true;

    /// <summary>Shown at the wall a thrown enemy breaks, so the hole shows a scene; optional.</summary>
    public Engine.Core.SceneObject? WallBackdrop { get; init; }

    /// <summary>The skin's colour: the look that tells one enemy from the next.</summary>
    public Color SkinColor { get; init; } = new(0.42f, 0.47f, 0.6f);

    /// <summary>The grunt of the landing jump; none: silent.</summary>
    public AudioClip? LandingGrunt { get; init; }
}
