namespace TovikGames.TovikAISystem.Shared;

// the package keeps its own lower-case type names, which the compiler warns may become keywords
#pragma warning disable CS8981
/// <summary>Reaction of an agent that is not chasing to being hit.</summary>
public enum interuptionA
{
    look = 0,
    chase = 1,
    none = 2,
}
#pragma warning restore CS8981
