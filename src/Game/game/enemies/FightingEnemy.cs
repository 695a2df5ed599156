using RoomBoxer.Game.Channels;

namespace RoomBoxer.Game.Enemies;

/// <summary>Finds the enemy the player fights now, among those on the enemy channel.</summary>
public static class FightingEnemy
{
    /// <summary>
    /// The first enemy in the fight that moves (a waiting enemy is held still), or that is beaten and waits for its
    /// final blow; null when none fights.
    /// </summary>
    public static EnemyHealth? Find(EnemyTopic enemies)
    {
        ArgumentNullException.ThrowIfNull(enemies);
        var list = enemies.Enemies;
        for (int i = 0; i < list.Count; i++)
        {
            var enemy = list[i];
            if (enemy != null && enemy.IsActiveAndEnabled && (enemy.AboutToDie || enemy.GetComponent<IEnemyPuppet>() is { Enabled: true }))
            {
                return enemy;
            }
        }
        return null;
    }
}
