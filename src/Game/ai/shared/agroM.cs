namespace TovikGames.TovikAISystem.Shared;

// the package keeps its own lower-case type names, which the compiler warns may become keywords
#pragma warning disable CS8981
/// <summary>Aggression mode.</summary>
public enum agroM
{
    always = 0,
    tillStopChasing = 1,
    tillHitOrStopChasing = 2,
    runaway = 3,
}
#pragma warning restore CS8981
