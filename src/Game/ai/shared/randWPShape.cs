namespace TovikGames.TovikAISystem.Shared;

// the package keeps its own lower-case type names, which the compiler warns may become keywords
#pragma warning disable CS8981
/// <summary>Shape of the random waypoint area (kept for stored profiles; nothing reads it).</summary>
public enum randWPShape
{
    sphere = 0,
    box = 1,
}
#pragma warning restore CS8981
