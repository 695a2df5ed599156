namespace TovikGames.TovikAISystem.Shared;

// the package keeps its own lower-case type names, which the compiler warns may become keywords
#pragma warning disable CS8981
/// <summary>When danger alerts lead to a dodge or block.</summary>
public enum defenceM
{
    whenChasing = 0,
    whenPatrolingJustStartChaseElseBlock = 1,
    Always = 2,
    never = 3,
}
#pragma warning restore CS8981
