using RoomBoxer.Game.Enemies;

namespace RoomBoxer.Game.Scenes.Game;

/// <summary>Fills the player's HUD from the game: the fighting enemy's health and the enemies beaten.</summary>
public static class GameHud
{
    /// <summary>Writes the game's part of <paramref name="model"/>.</summary>
    public static void Fill(HudModel model, GameSceneParts game, GameChannels channels)
    {
        ArgumentNullException.ThrowIfNull(model);
        ArgumentNullException.ThrowIfNull(game);
        ArgumentNullException.ThrowIfNull(channels);
        var enemy = FightingEnemy.Find(channels.Enemy);
        model.EnemyHealthFraction = enemy is { FullHealth: > 0 } ? Math.Clamp(enemy.Health / (float)enemy.FullHealth, 0f, 1f) : null;
        model.EnemiesBeaten = game.Stats.EnemiesDefeated;
    }
}
