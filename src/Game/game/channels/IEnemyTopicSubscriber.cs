using RoomBoxer.Game.Enemies;

namespace RoomBoxer.Game.Channels;

/// <summary>Hears enemies join and leave the fight and their health change.</summary>
public interface IEnemyTopicSubscriber
{
    void OnEnemySpawned(EnemyHealth enemy);

    void OnEnemyDestroyed(EnemyHealth enemy);

    /// <param name="amount">The fraction of health left: 1 at full health, 0 or below when it is used up.</param>
    void OnUpdateHealth(EnemyHealth enemy, float amount);
}
