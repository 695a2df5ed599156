using RoomBoxer.Engine.Core;
using RoomBoxer.Game.Channels;

namespace RoomBoxer.Game.Enemies;

/// <summary>
/// The enemy's life. An enemy is in the fight while this component is enabled: it joins the enemy channel when
/// enabled and leaves it when disabled.
/// </summary>
public class EnemyHealth : Component
{
    private EnemyTopic? _enemyTopic;

    /// <summary>The enemy channel (set when the enemy is built).</summary>
    public EnemyTopic? EnemyTopic
    {
        get => _enemyTopic;
        set => _enemyTopic = value;
    }

    protected internal override void OnEnabled() => _enemyTopic?.Add(this);

    protected internal override void OnDisabled() => _enemyTopic?.Remove(this);
}
