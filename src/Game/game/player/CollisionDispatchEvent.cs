using System.Collections;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Physics;

namespace RoomBoxer.Game.Player;

/// <summary>The hit dispatcher of a solid body: contact begin is the enter side, contact end the exit side.</summary>
public sealed class CollisionDispatchEvent : HitDispatchEvent
{
    /// <summary>Seconds of game time after <see cref="ResetState"/> before both sides are armed again.</summary>
    public const float ResetDelay = 0.5f;

    protected internal override void OnContactBegin(Collision collision) => HandleEnter(Other(collision));

    protected internal override void OnContactEnd(Collision collision) => HandleExit(Other(collision));

    /// <summary>Re-arms both sides after <see cref="ResetDelay"/> seconds of game time (a target for bound events).</summary>
    public void ResetState()
    {
        if (IsDestroyed || !SceneObject.ActiveInHierarchy)
        {
            // an inactive object runs no routines; it is armed again by whoever wakes it
            return;
        }
        StartRoutine(Rearm());
    }

    // the other side is its body's object, or its collider's when it has no body
    private static SceneObject? Other(Collision collision) => collision.Rigidbody?.SceneObject ?? collision.SceneObject;

    private IEnumerator Rearm()
    {
        yield return Wait.ForSeconds(ResetDelay);
        DoneEnterOnce = false;
        DoneExitOnce = false;
    }
}
