using RoomBoxer.Engine.Core;

namespace RoomBoxer.Game.Enemies;

/// <summary>An enemy template of the spawner's pool and the way it fights.</summary>
public sealed record EnemyType(Template Prefab, EnemyType.AttackType Type)
{
    /// <summary>How an enemy fights; only boxers wait to be released, the others act at once.</summary>
    public enum AttackType
    {
        boxing = 0,
        weapon = 1,
        ranged = 2,
        dodge = 3,
        boss = 4,
    }
}
