using RoomBoxer.Engine.Core;

namespace RoomBoxer.Game.Enemies;

/// <summary>Counts what the scene's enemies did, for the run's statistics.</summary>
public sealed class EnemyStats : SceneSystem
{
    /// <summary>Counted hits on a lit body area or the final-blow target.</summary>
    public int BodyTargetsHit { get; internal set; }

    /// <summary>Punches the enemies threw.</summary>
    public int EnemyPunches { get; internal set; }

    /// <summary>Dodges and guards the enemies made.</summary>
    public int EnemyDodges { get; internal set; }

    /// <summary>Dissolves that ran to their end (enemies removed after death).</summary>
    public int EnemiesDissolved { get; internal set; }
}
