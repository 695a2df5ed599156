using RoomBoxer.Engine.Core;

namespace TovikGames.TovikAISystem.Shared;

// the package keeps its own lower-case type names, which the compiler warns may become keywords
#pragma warning disable CS8981
/// <summary>An agent's state handed from <see cref="ISwitchable.Disable"/> to <see cref="ISwitchable.Enable"/>.</summary>
public struct info
{
    public bool chasing;
    public Transform? target;
    public int currentWayPoint;

    public info(bool chasing, Transform? target, int currentWayPoint)
    {
        this.chasing = chasing;
        this.target = target;
        this.currentWayPoint = currentWayPoint;
    }
}
#pragma warning restore CS8981
