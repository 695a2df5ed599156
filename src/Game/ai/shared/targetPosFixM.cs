namespace TovikGames.TovikAISystem.Shared;

// the package keeps its own lower-case type names, which the compiler warns may become keywords
#pragma warning disable CS8981
/// <summary>How the working target position is derived from the target.</summary>
public enum targetPosFixM
{
    none = 0,
    raycast = 1,
    navMeshSample = 2,
}
#pragma warning restore CS8981
