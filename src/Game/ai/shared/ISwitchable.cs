using RoomBoxer.Engine.Core;

namespace TovikGames.TovikAISystem.Shared;

/// <summary>Something the distance disabler and the behaviour switcher turn off and on. Members keep their slot order.</summary>
public interface ISwitchable
{
    /// <summary>Stops the agent and returns its state.</summary>
    info Disable(bool withAgent, bool withVisuals);

    /// <summary>Restarts it, restoring <paramref name="i"/> when given.</summary>
    void Enable(info? i);

    void killEnemy();

    float getToTargetDistance();

    bool isActive();

    Transform getBase();

    ISwitchable[] getLowerSwitchers();
}
