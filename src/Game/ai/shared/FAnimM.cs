namespace TovikGames.TovikAISystem.Shared;

/// <summary>Whether the forward-speed animator parameter follows the agent's velocity.</summary>
public enum FAnimM
{
    AnimState = 0,
    AnimStateFVelMatch = 1,
}
