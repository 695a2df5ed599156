/*
 * Pushes the object's rigid body once, when the component starts, along the direction it faces at
 * that moment, so the rotation has to be set before then.
 */
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Physics;

namespace TovikGames.TovikAISystem.Systems.Addons;

/// <summary>Gives a fresh projectile its push along its forward axis.</summary>
public sealed class ForcePusher : Component
{
    public ForceMode forceMode = ForceMode.Force;
    public float startForce = 10000f;

    protected internal override void OnStarted()
    {
        if (GetComponent<Rigidbody>() is not { } body)
        {
            Log.Warning($"ForcePusher of {SceneObject.Name} has no rigid body to push");
            return;
        }
        body.AddForce(Transform.Forward * startForce, forceMode);
    }
}
