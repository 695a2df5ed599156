using System.Numerics;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Mathematics;
using RoomBoxer.Engine.Physics;
using TovikGames.TovikAISystem.Shared;

namespace TovikGames.TovikAISystem.Systems.Main;

/// <summary>Hurts its own object on hard impacts (a thrown or falling agent) after it was free of contacts for a while.</summary>
public sealed class CollisionDamager : Component
{
    private bool _broken;

    /// <summary>A component implementing <see cref="IDamageable"/>; the one on this object when empty.</summary>
    public Component? takerHolder;
    public Rigidbody? rb;
    public Curve velDamage = new(new Keyframe(0f, 0f), new Keyframe(0.15f, 0f), new Keyframe(0.6f, 0.8f, 1f, 1f, 0.3f, 0.3f) { WeightedMode = KeyframeWeightedMode.Both }, new Keyframe(1f, 1f, 1f, 1f));
    public float maxVelCounted = 30f;
    public float velTreshold = 15f;
    public float damageMltp = 100f;
    public float minFallTime = 0.75f;
    public string[] avoidedTags = Array.Empty<string>();
    public layerSetting[] layerSettings = Array.Empty<layerSetting>();
    public Vector3 vel;
    public float exitTime;

    /// <summary>The taker that receives the damage; a holder that is not a damageable reads as absent.</summary>
    public IDamageable? taker => takerHolder != null ? takerHolder as IDamageable : null;

    protected internal override void OnCreated()
    {
        takerHolder ??= GetComponent<IDamageable>() as Component;
        rb ??= GetComponent<Rigidbody>();
        if (!(maxVelCounted > 0f))
        {
            _broken = true;
            Log.Error($"maxVelCounted must be above 0 in CollisionDamager of {SceneObject.Name}; it deals no damage");
        }
    }

    protected internal override void OnPhysicsStep()
    {
        if (rb != null)
        {
            vel = rb.Velocity;
        }
    }

    protected internal override void OnContactBegin(Collision collision)
    {
        if (taker is null)
        {
            Destroy(this);
            return;
        }
        if (Time.Now <= exitTime + minFallTime || carriesAvoidedTag(collision))
        {
            return;
        }
        if (collision.Transform is { } other)
        {
            calculateLayerSpecifics(other.SceneObject);
        }
    }

    protected internal override void OnContactEnd(Collision collision)
    {
        if (!carriesAvoidedTag(collision))
        {
            exitTime = Time.Now;
        }
    }

    /// <summary>Deals the impact with the multiplier of the first layer setting that holds the object's layer (1 if none does).</summary>
    public void calculateLayerSpecifics(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        foreach (var setting in layerSettings)
        {
            if (setting.layer.Contains(obj.Layer))
            {
                calculate(setting.DamageMult);
                return;
            }
        }
        calculate(1f);
    }

    private void calculate(float multiplier)
    {
        if (_broken || taker is not { } target)
        {
            return;
        }
        float s = MathF.Min(vel.Length(), maxVelCounted);
        if (s >= velTreshold)
        {
            target.Damage(velDamage.Evaluate(s / maxVelCounted) * damageMltp * multiplier, null, null);
        }
    }

    private bool carriesAvoidedTag(Collision collision)
    {
        if (collision.Transform is not { } other)
        {
            return false;
        }
        return Array.IndexOf(avoidedTags, other.SceneObject.Tag) >= 0;
    }
}
