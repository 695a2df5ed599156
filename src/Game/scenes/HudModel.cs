namespace RoomBoxer.Game.Scenes;

/// <summary>
/// What the player's HUD shows, as plain data: game code fills it each frame, the window draws it, and a
/// headless run can read it in tests. Nothing here knows how it is drawn.
/// </summary>
public sealed class HudModel
{
    /// <summary>The player's health now.</summary>
    public float PlayerHealth = 100f;

    /// <summary>The player's full health.</summary>
    public float PlayerMaxHealth = 100f;

    /// <summary>True while the player's shield (the guard) is up.</summary>
    public bool ShieldOn;

    /// <summary>Health of the enemy being fought, from 0 to 1; null when no enemy is fighting.</summary>
    public float? EnemyHealthFraction;

    /// <summary>Enemies beaten so far.</summary>
    public int EnemiesBeaten;

    /// <summary>The beat's pulse: 1 on a beat, fading towards 0 until the next.</summary>
    public float BeatPulse;

    /// <summary>The next step of the intro for the player ("Look at the orb"), or null when there is none.</summary>
    public string? IntroHint;

    /// <summary>True once the intro has started: the start screen gives way to the game.</summary>
    public bool IntroStarted;

    /// <summary>The game's time scale (0 while paused).</summary>
    public float TimeScale = 1f;

    /// <summary>The music playing.</summary>
    public string Music = "";

    /// <summary>The music's tempo in beats per minute (0: not known yet).</summary>
    public float Bpm;

    /// <summary>A status or error line (an import in progress, a file that could not be read), or null.</summary>
    public string? Status;

    /// <summary>Progress of the work <see cref="Status"/> describes, from 0 to 1, or null.</summary>
    public float? Progress;

    /// <summary>The player's health as a share of the full health, from 0 to 1.</summary>
    public float PlayerHealthFraction => PlayerMaxHealth > 0f ? Math.Clamp(PlayerHealth / PlayerMaxHealth, 0f, 1f) : 0f;
}
