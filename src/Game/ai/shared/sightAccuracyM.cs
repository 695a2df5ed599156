namespace TovikGames.TovikAISystem.Shared;

// the package keeps its own lower-case type names, which the compiler warns may become keywords
#pragma warning disable CS8981
/// <summary>Which point of a candidate's collider the sight ray aims at.</summary>
public enum sightAccuracyM
{
    transformPos = 0,
    colClosestBoundsPoint = 1,
    ColHighestBoundsPoint = 2,
    colClosestPoint = 3,
    ColHighestPoint = 4,
}
#pragma warning restore CS8981
