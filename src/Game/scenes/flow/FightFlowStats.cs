using RoomBoxer.Engine.Core;
using RoomBoxer.Game.Enemies;
using RoomBoxer.Game.Flow;

namespace RoomBoxer.Game.Scenes.Flow;

/// <summary>The fight flow's figures for a run's statistics: how far the intro got and how the fight went on.</summary>
public static class FightFlowStats
{
    /// <summary>
    /// <c>intro_step</c> (steps taken), <c>intro_done</c> (1 once the intro enemy was shown), <c>enemies_spawned</c>
    /// and <c>fight_sequence</c> (the active sequence); null when the scene has no fight flow.
    /// </summary>
    public static Dictionary<string, double>? Read(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var intro = scene.FindFirstObjectOfType<SpawnerLogic>(includeInactive: true);
        var spawner = scene.FindFirstObjectOfType<EnemySpawnSystem>(includeInactive: true);
        if (intro is null && spawner is null)
        {
            return null;
        }
        return new Dictionary<string, double>
        {
            ["intro_step"] = intro?.Number ?? 0,
            ["intro_done"] = intro?.IsDone == true ? 1 : 0,
            ["enemies_spawned"] = spawner?.EnemiesSpawned ?? 0,
            ["fight_sequence"] = spawner?.ActiveSequence ?? 0,
        };
    }
}
