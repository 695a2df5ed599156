/*
 * Passes hits on one body part on to the agent's shared health and loosens the puppet by the same
 * amount, scaled by a multiplier of this part. The first hit after the health is missing, killed
 * or destroyed removes this component instead.
 */
using System.Numerics;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Physics;
using TovikGames.TovikAISystem.Shared;
using TovikGames.TovikAISystem.Systems.Main;

namespace TovikGames.TovikAISystem.Systems.Integrations;

/// <summary>A ragdoll part of an active-ragdoll agent: its hits go to the agent's health and loosen the puppet.</summary>
public sealed class PuppetDamageTaker : Component, IDamageable
{
    public PuppetBehaviourController? unpinner;
    public HealthHandeler? healthHandeler;
    public Rigidbody? rb;
    public float hitDamageMultipyer = 1f;
    public BoundEvent onHit = new();

    protected internal override void OnStarted()
    {
        if (healthHandeler == null)
        {
            Log.Error("healthHandeler not assighned in AIDamageTaker");
            return;
        }
        unpinner?.setupForDamage(healthHandeler.health);
        rb ??= GetComponent<Rigidbody>();
    }

    public void Damage(float ammount, Vector3? from, int? stunIndex)
    {
        if (healthHandeler == null || healthHandeler.killed || healthHandeler.IsDestroyed)
        {
            // the agent has died: this part takes no more hits
            Destroy(this);
            return;
        }
        float a = hitDamageMultipyer * ammount;
        // Puppet and health get the same scaled amount: a hit of 10 with a multiplier of 1.5
        // loosens by 15 and hurts by 15.
        unpinner?.damageUpPin(a);
        healthHandeler.Damage(a, from);
        // Listeners run last, after the puppet and the health have taken the hit.
        if (onHit.Count > 0)
        {
            onHit.Invoke();
        }
    }

    public Rigidbody? getRigidbody() => rb != null ? rb : null;

    public IHealth? getHealth() => healthHandeler != null ? healthHandeler : null;

    public void setHandeler(HealthHandeler handeler) => healthHandeler = handeler;
}
