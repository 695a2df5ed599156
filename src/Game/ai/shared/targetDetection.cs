namespace TovikGames.TovikAISystem.Shared;

// the package keeps its own lower-case type names, which the compiler warns may become keywords
#pragma warning disable CS8981
/// <summary>Fixed target, or targets searched with an overlap sphere.</summary>
public enum targetDetection
{
    preSet = 0,
    dynamic = 1,
}
#pragma warning restore CS8981
