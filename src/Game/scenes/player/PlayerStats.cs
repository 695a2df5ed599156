namespace RoomBoxer.Game.Scenes.Player;

/// <summary>What the player's side of a run did, as the keys of the program's <c>--stats</c> line.</summary>
public static class PlayerStats
{
    /// <summary>Adds the player's figures to <paramref name="stats"/>.</summary>
    public static void Collect(DefaultSceneParts parts, IDictionary<string, double> stats)
    {
        ArgumentNullException.ThrowIfNull(parts);
        ArgumentNullException.ThrowIfNull(stats);
        if (parts.Player is { } player)
        {
            stats["player_hits_taken"] = player.Body.Health.HitsTaken;
            stats["player_health"] = player.Body.Health.CurrentHealth;
            stats["shield_raises"] = player.Body.Shield.Raises;
            stats["slow_motion_ramps"] = player.Effects.SlowMotionRamps;
        }
        if (parts.HitFeedback is { } hits)
        {
            stats["hits_published"] = hits.HitsPublished;
            stats["hit_speed_max"] = hits.HitSpeedMax;
        }
    }
}
