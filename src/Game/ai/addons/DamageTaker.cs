/*
 * Lets a hit on one part of a character count against a shared HealthHandeler, which has to be set
 * in the field or through setHandeler before the first hit, since only the rigid body is looked up
 * here.
 */
using System.Numerics;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Physics;
using TovikGames.TovikAISystem.Shared;
using TovikGames.TovikAISystem.Systems.Main;

namespace TovikGames.TovikAISystem.Systems.Addons;

/// <summary>A body part that forwards the damage and stuns it takes to its health, scaled (a head takes more).</summary>
public sealed class DamageTaker : Component, IDamageable
{
    public HealthHandeler? healthHandeler;
    public Rigidbody? rb;
    public float hitDamageMultipyer = 1f;
    public BoundEvent onHit = new();

    protected internal override void OnStarted()
    {
        if (healthHandeler == null)
        {
            Log.Warning("healthHandeler not assighned in AIDamageTaker");
        }
        rb ??= GetComponent<Rigidbody>();
    }

    public void Damage(float ammount, Vector3? from, int? stunIndex)
    {
        // Without a handler the hit is dropped and the part removes itself.
        if (healthHandeler == null)
        {
            Destroy(this);
            return;
        }
        // Only the damage is scaled, 10 at a multiplier of 2 arriving as 20; the stun index passes
        // unchanged.
        healthHandeler.Damage(hitDamageMultipyer * ammount, from);
        if (stunIndex is int index)
        {
            healthHandeler.stun(index);
        }
        if (onHit.Count > 0)
        {
            onHit.Invoke();
        }
    }

    public Rigidbody? getRigidbody() => rb != null ? rb : null;

    public IHealth? getHealth() => healthHandeler != null ? healthHandeler : null;

    public void setHandeler(HealthHandeler handeler) => healthHandeler = handeler;
}
