namespace TovikGames.TovikAISystem.Shared;

// the package keeps its own lower-case type names, which the compiler warns may become keywords
#pragma warning disable CS8981
/// <summary>How destinations are pushed to the navigation agent.</summary>
public enum desMode
{
    Performant = 0,
    OnChangePerformant = 1,
    Continous = 2,
    OnChangeContionous = 3,
}
#pragma warning restore CS8981
