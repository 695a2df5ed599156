namespace TovikGames.TovikAISystem.Shared;

// the package keeps its own lower-case type names, which the compiler warns may become keywords
#pragma warning disable CS8981
/// <summary>When turn-in-place animations are detected.</summary>
public enum turnM
{
    continous = 0,
    animationUpdate = 1,
    none = 2,
}
#pragma warning restore CS8981
