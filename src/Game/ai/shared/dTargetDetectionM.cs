namespace TovikGames.TovikAISystem.Shared;

// the package keeps its own lower-case type names, which the compiler warns may become keywords
#pragma warning disable CS8981
/// <summary>Order in which dynamic candidates are tested.</summary>
public enum dTargetDetectionM
{
    Closest = 0,
    Furthest = 1,
    FirstDetected = 2,
}
#pragma warning restore CS8981
