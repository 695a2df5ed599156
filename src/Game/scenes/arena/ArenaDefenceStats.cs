using TovikGames.TovikAISystem.Systems.Main;

namespace RoomBoxer.Game.Scenes.Arena;

/// <summary>How the arena's agents defended themselves: blocks, dodges and knockdowns.</summary>
public sealed class ArenaDefenceStats
{
    private readonly List<EnemyBehaviour> _agents = new();

    /// <summary>Times an agent lost its balance and fell as a ragdoll.</summary>
    public int Knockdowns { get; internal set; }

    /// <summary>Blocks with the blocking arm or as additional actions.</summary>
    public int Blocks => _agents.Sum(a => a.dynamicBlocksMade + a.actionBlocksMade);

    /// <summary>Dodges made against danger alerts.</summary>
    public int Dodges => _agents.Sum(a => a.dodgesMade);

    internal void Track(EnemyBehaviour agent) => _agents.Add(agent);
}
