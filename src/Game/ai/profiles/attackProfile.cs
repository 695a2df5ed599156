using RoomBoxer.Engine.Core;
using TovikGames.TovikAISystem.Shared;

namespace TovikGames.TovikAISystem.Profiles;

// the package keeps its own lower-case type names, which the compiler warns may become keywords
#pragma warning disable CS8981
/// <summary>One attack, shared by every agent that uses it: its steps and the moments its hit volume is tested.</summary>
public sealed class attackProfile : SharedAsset
{
    /// <summary>Seconds after the start at which the zone is tested and the shooter fires; empty: once, at once.</summary>
    public float[] timeChecks = Array.Empty<float>();

    /// <summary>The steps; the attack lasts the sum of their times.</summary>
    public attackSequence[] sequences = { default };

    /// <summary>Percent chance that a repeat of this attack keeps the previous one's movement.</summary>
    public float continueChanceM = 100f;
    public bool lookAtTarget = true;
}
#pragma warning restore CS8981
