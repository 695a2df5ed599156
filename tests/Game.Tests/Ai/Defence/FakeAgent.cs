using RoomBoxer.Engine.Core;
using TovikGames.TovikAISystem.Shared;

namespace RoomBoxer.Game.Tests.Ai.Defence;

/// <summary>Stands in for an agent: counts how often it is switched off and on and reports a set distance.</summary>
internal sealed class FakeAgent : Component, ISwitchable
{
    public int Disables, Enables, Kills;
    public bool Active = true;
    public float Distance;
    public info? Received;
    public info State;

    public info Disable(bool withAgent, bool withVisuals)
    {
        Disables++;
        Active = false;
        return State;
    }

    public void Enable(info? i)
    {
        Enables++;
        Active = true;
        Received = i;
    }

    public void killEnemy() => Kills++;

    public float getToTargetDistance() => Distance;

    public bool isActive() => Active;

    public Transform getBase() => Transform;

    public ISwitchable[] getLowerSwitchers() => Array.Empty<ISwitchable>();
}
