/*
 * Turns a reported contact into damage, an optional stun and a physics push. filterCol is the
 * entry point: it filters by tag, works out an impact speed from vel and the struck body's
 * velocity, then leaves damage to damageObject and the push to addForcesRegular. The
 * reducingAfterHit flag links successive hits: damageObject sets it and a delayed noAfterHit
 * clears it.
 */
using System.Numerics;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Mathematics;
using RoomBoxer.Engine.Physics;
using TovikGames.TovikAISystem.Shared;

namespace TovikGames.TovikAISystem.Systems.Main;

/// <summary>A weapon's damage, push and stun, applied to whatever a damage detector reports as hit.</summary>
public sealed class HitDamager : Component
{
    /// <summary>
    /// Set in OnCreated and not cleared on reuse; filterCol then returns before damage, push and
    /// destruction alike.
    /// </summary>
    private bool _broken;
    private Action? _noAfterHit;

    /// <summary>Makes the damager; the handlers of its delayed calls are made here, not at their first use in the middle of a fight.</summary>
    public HitDamager()
    {
        _noAfterHit = noAfterHit;
    }

    public string[] onlyIfThisTag = Array.Empty<string>();
    public float velocityTreshold;
    public bool destroyAfterHit;
    public bool countVelocity;
    public float damage;
    public Curve velocityInfuence = Curve.Linear(0f, 0f, 1f, 1f);
    public float maxCountedVelocity = 30f;
    public float force;
    public ForceMode forceMode;
    public bool forceToNearbyPartsToo;
    public bool evenForceDistribution;
    public float afterHitDamageTime;
    public float afterHitDmgReduce;
    public float afterHitDmgMultiplyer = 1f;
    public bool reducingAfterHit;
    public Rigidbody? rb;
    public Vector3 vel = Vector3.One;
    public bool tryStun = true;
    public int stunIndex;

    protected internal override void OnCreated()
    {
        rb ??= GetComponent<Rigidbody>();
        // The negated test also catches NaN, which a plain "<= 0" would let through to the
        // division in damageObject.
        if (!(maxCountedVelocity > 0f))
        {
            _broken = true;
            Log.Error($"maxCountedVelocity must be above 0 in HitDamager of {SceneObject.Name}; it deals no damage");
        }
    }

    // a reused weapon hits as a fresh one does: no weakened follow-up, no speed from its last use
    protected internal override void OnReused()
    {
        reducingAfterHit = false;
        vel = Vector3.One;
    }

    protected internal override void OnPhysicsStep()
    {
        if (countVelocity && rb != null)
        {
            vel = rb.Velocity;
        }
    }

    /// <summary>Damages and pushes what a detector found at <paramref name="pos"/>.</summary>
    public void filterCol(Collider hitObject, Vector3 pos)
    {
        ArgumentNullException.ThrowIfNull(hitObject);
        if (_broken || IsDestroyed)
        {
            return;
        }
        // An empty list accepts any tag; a rejected object leaves the weapon intact even with
        // destroyAfterHit on.
        if (onlyIfThisTag.Length > 0 && Array.IndexOf(onlyIfThisTag, hitObject.SceneObject.Tag) < 0)
        {
            return;
        }
        var taker = hitObject.SceneObject.GetComponent<IDamageable>();
        var v = velocityTreshold > 0f ? vel : Vector3.Zero;
        float? speed = null;
        Rigidbody? body = null;
        if (taker is not null)
        {
            if (force != 0f)
            {
                body = taker.getRigidbody();
                if (body != null)
                {
                    v += body.Velocity;
                    speed = v.Length();
                }
            }
            // With countVelocity on, damage needs a speed measured above, which takes a non-zero
            // force and a body from the taker.
            if (!countVelocity)
            {
                damageObject(taker, speed ?? 0f, pos);
            }
            else if (speed is float s && s >= velocityTreshold)
            {
                damageObject(taker, s, pos);
            }
        }
        if (force != 0f)
        {
            // No body yet means no taker, or one that gave none; the collider's own body can still
            // be pushed.
            if (body == null)
            {
                body = hitObject.AttachedRigidbody;
                if (body != null)
                {
                    v += body.Velocity;
                }
            }
            if (body != null)
            {
                speed ??= v.Length();
                if (!(countVelocity && speed < velocityTreshold))
                {
                    addForcesRegular(body, pos - Transform.Position);
                }
            }
        }
        // Applies to whatever passed the tag check, even an object that neither took damage nor
        // moved.
        if (destroyAfterHit)
        {
            Destroy(SceneObject);
        }
    }

    private void damageObject(IDamageable taker, float speed, Vector3 pos)
    {
        float a = damage;
        if (countVelocity)
        {
            // At speed 15 with maxCountedVelocity 30 the curve is read at 0.5, which on the
            // default line halves the damage.
            a *= velocityInfuence.Evaluate(speed / maxCountedVelocity);
        }
        // The first hit deals full damage and opens the window; with damage 20, multiplier 0.5 and
        // reduction 4, the next deals 20 * 0.5 - 4 = 6. The flag belongs to the weapon, so a
        // different target is weakened as well.
        if (afterHitDamageTime > 0f)
        {
            if (reducingAfterHit)
            {
                // a weakened follow-up hit never heals
                a = MathF.Max(0f, a * afterHitDmgMultiplyer - afterHitDmgReduce);
            }
            reducingAfterHit = true;
            // Each hit restarts the countdown; a timer left from an earlier one would end the
            // window too soon.
            CancelInvoke(nameof(noAfterHit));
            Invoke(nameof(noAfterHit), _noAfterHit ??= noAfterHit, afterHitDamageTime);
        }
        taker.Damage(a, pos, tryStun ? stunIndex : null);
    }

    private void noAfterHit() => reducingAfterHit = false;

    private void addForcesRegular(Rigidbody body, Vector3 dir)
    {
        var d = rb != null ? rb.Velocity : dir;
        // Normalizing a zero vector gives NaN, so a hit without a direction pushes with zero force
        // instead.
        d = d.Length() <= 0.00001f ? Vector3.Zero : Vector3.Normalize(d);
        if (forceToNearbyPartsToo)
        {
            var t = body.Transform;
            var parent = t.Parent != null ? t.Parent.SceneObject.GetComponent<Rigidbody>() : null;
            var child = t.ChildCount > 0 ? t.GetChild(0).SceneObject.GetComponent<Rigidbody>() : null;
            if (parent != null && child != null)
            {
                // With force 30 and both neighbours present, each gets 10 when
                // evenForceDistribution is on and 30 when off; the struck body gets 30 either way.
                float k = evenForceDistribution ? 3f : 1f;
                parent.AddForce(d * force / k, forceMode);
                child.AddForce(d * force / k, forceMode);
            }
            else if (parent != null || child != null)
            {
                float k = evenForceDistribution ? 2f : 1f;
                (parent ?? child)!.AddForce(d * force / k, forceMode);
            }
        }
        body.AddForce(d * force, forceMode);
    }
}
