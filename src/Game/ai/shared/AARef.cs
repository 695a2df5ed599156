using TovikGames.TovikAISystem.Systems.Main;

namespace TovikGames.TovikAISystem.Shared;

/// <summary>A reference from a profile to an additional action, with when and how likely it is tried.</summary>
public struct AARef
{
    /// <summary>When the reference gets its chance.</summary>
    public enum whenChance
    {
        PerSecond = 0,
        Start = 1,
        End = 2,
    }

    public additionalActionsSettings additionalAction;
    public whenChance GiveChanceWhen;
    public EnemyBehaviour.actions onAction;

    /// <summary>Percent, for the chance test.</summary>
    public float tryChance;

    public AARef(EnemyBehaviour.actions onAction)
    {
        additionalAction = default;
        GiveChanceWhen = whenChance.PerSecond;
        this.onAction = onAction;
        tryChance = 20f;
    }
}
