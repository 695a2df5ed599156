using System.Numerics;
using RoomBoxer.Engine.Core;

namespace TovikGames.Useful;

/// <summary>Moves its object towards a target at a constant speed (units per second of game time); a negative speed moves it away.</summary>
public sealed class MoveTowards : Component
{
    private bool _warned;

    public Transform? target;
    public float speed;

    protected internal override void OnFrame()
    {
        if (target == null)
        {
            if (!_warned)
            {
                _warned = true;
                Log.Warning($"[MoveTowards] {SceneObject.Name} has no target to move towards.");
            }
            return;
        }
        float step = speed * Time.DeltaTime;
        var to = target!.Position - Transform.Position;
        float distance = to.Length();
        if (distance == 0f || (step >= 0f && step >= distance))
        {
            Transform.Position = target.Position;
            return;
        }
        Transform.Position += to / distance * step;
    }
}
