namespace TovikGames.TovikAISystem.Shared;

// the package keeps its own lower-case type names, which the compiler warns may become keywords
#pragma warning disable CS8981
/// <summary>Handling of stuck paths (partial), and of off-mesh links too (full).</summary>
public enum pathDifficultiesSuportM
{
    partial = 0,
    full = 1,
    none = 2,
}
#pragma warning restore CS8981
