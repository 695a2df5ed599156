namespace TovikGames.TovikAISystem.Shared;

// the package keeps its own lower-case type names, which the compiler warns may become keywords
#pragma warning disable CS8981
/// <summary>Patrol mode: cycle the waypoints, walk them back and forth, or pick random points around the spawn or the agent.</summary>
public enum wpType
{
    loop = 0,
    reverse = 1,
    randomInSpawnRange = 2,
    RandomInAIRange = 3,
}
#pragma warning restore CS8981
