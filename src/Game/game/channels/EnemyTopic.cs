using System.Collections.ObjectModel;
using RoomBoxer.Engine.Core;
using RoomBoxer.Game.Enemies;

namespace RoomBoxer.Game.Channels;

/// <summary>
/// The enemy channel: the enemies in the fight (those whose health component is enabled), their health, and the
/// player's shield flag.
/// </summary>
public sealed class EnemyTopic : SharedAsset
{
    private readonly SubscriberList<IEnemyTopicSubscriber> _subscribers = new();
    private readonly List<EnemyHealth> _enemies = new();

    /// <summary>True while the player holds the shield.</summary>
    public bool ShieldIsOn;

    public EnemyTopic() => Enemies = _enemies.AsReadOnly();

    /// <summary>The registered enemies in order of registration; a view, not a copy.</summary>
    public ReadOnlyCollection<EnemyHealth> Enemies { get; }

    public int SubscriberCount => _subscribers.Count;

    public void Register(IEnemyTopicSubscriber? subscriber) => _subscribers.Register(subscriber);

    public void Deregister(IEnemyTopicSubscriber? subscriber) => _subscribers.Deregister(subscriber);

    public void Add(EnemyHealth enemy)
    {
        if (enemy is null || _enemies.Contains(enemy))
        {
            return;
        }
        _enemies.Add(enemy);
        foreach (var subscriber in _subscribers)
        {
            subscriber.OnEnemySpawned(enemy);
        }
    }

    public void Remove(EnemyHealth enemy)
    {
        // removed before anyone hears of it, so a handler that spawns the next enemy sees the list without this one
        if (enemy is null || !_enemies.Remove(enemy))
        {
            return;
        }
        foreach (var subscriber in _subscribers)
        {
            subscriber.OnEnemyDestroyed(enemy);
        }
    }

    public void UpdateHealth(EnemyHealth enemy, float total, float actual)
    {
        if (enemy is null || !_enemies.Contains(enemy))
        {
            return;
        }
        // an enemy without full health has nothing left: 0 rather than an infinite or undefined fraction
        float amount = total == 0f ? 0f : actual / total;
        foreach (var subscriber in _subscribers)
        {
            subscriber.OnUpdateHealth(enemy, amount);
        }
    }

    /// <summary>The enemy's position in <see cref="Enemies"/>, or −1.</summary>
    public int GetIndex(EnemyHealth enemy) => enemy is null ? -1 : _enemies.IndexOf(enemy);
}
