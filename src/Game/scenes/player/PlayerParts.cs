using RoomBoxer.Game.Player;

namespace RoomBoxer.Game.Scenes.Player;

/// <summary>The player's parts of a scene that the app, the HUD and the tests reach for.</summary>
public sealed class PlayerParts
{
    /// <summary>The left gauntlet, unless the scene was built without them.</summary>
    public PhysicsFollower? LeftGauntlet { get; init; }

    public PhysicsFollower? RightGauntlet { get; init; }

    /// <summary>The player's body: health, overlay, shield and head collider.</summary>
    public required PlayerBody Body { get; init; }

    /// <summary>The scene's effects controller, holding the shared feedback objects.</summary>
    public required VfxRefController Effects { get; init; }

    /// <summary>The health the HUD shows: 0 once it has fallen below zero (nothing ends the fight on it).</summary>
    public float HealthShown => MathF.Max(0f, Body.Health.CurrentHealth);

    /// <summary>The health at start.</summary>
    public float MaxHealth => Body.Health.TotalHealth;

    /// <summary>True while both gloves hold the shield up.</summary>
    public bool ShieldUp => Body.Shield.LeftHandInside && Body.Shield.RightHandInside;

    /// <summary>The game's time scale: below 1 while slow motion runs.</summary>
    public float TimeScale => Effects.IsDestroyed ? 1f : Effects.Time.TimeScale;
}
