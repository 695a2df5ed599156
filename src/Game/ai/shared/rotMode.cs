namespace TovikGames.TovikAISystem.Shared;

// the package keeps its own lower-case type names, which the compiler warns may become keywords
#pragma warning disable CS8981
/// <summary>How the body turns toward its desired rotation.</summary>
public enum rotMode
{
    smootDamp = 0,
    rotateTowards = 1,
    Slerp = 2,
}
#pragma warning restore CS8981
