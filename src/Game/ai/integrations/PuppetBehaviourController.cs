using RoomBoxer.Engine.Animation.Ragdoll;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Mathematics;
using TovikGames.TovikAISystem.Shared;
using TovikGames.TovikAISystem.Systems.Main;

namespace TovikGames.TovikAISystem.Systems.Integrations;

/// <summary>
/// Loosens an active-ragdoll agent when it is hurt or grabbed: hits lower the puppet's pin and muscle weights by
/// amounts that grow with the damage and restore them after a delay; losing balance switches the agent off until
/// it is back on its feet.
/// </summary>
public sealed class PuppetBehaviourController : Component
{
    public Component? behaviourHold;
    public HealthHandeler? healthHandeler;
    public BehaviourPuppet? puppetBehaviour;
    public PuppetMaster? puppet;
    public float normalPinWeight;
    public float normalMussleWeight;
    public Curve pinReduceFromDamage = DefaultCurve();
    public float pinReductMult = 2.5f;
    public float forceKnockdownBelowPin = 0.5f;
    public Curve mussleReduceFromDamage = DefaultCurve();
    public float mussleReductMult = 1.5f;
    public Curve damageTimeFromDamage = DefaultCurve();
    public float timeMult = 2f;
    public float grabbedPinWeight = 0.4f;
    public float grabbedMussleWeight = 0.5f;
    public bool grabbed;
    public bool damaged;
    public int grabbers;
    public float startHealth = 100f;
    public int invokedTries;
    public bool knockedDown;

    private Action? _knockDown;
    private Action? _getUp;
    private Action? _endUpPin;

    /// <summary>Makes the controller; the handlers of its delayed calls are made here, not at their first use in the middle of a fight.</summary>
    public PuppetBehaviourController()
    {
        _knockDown = lostBalance;
        _getUp = regainedBalance;
        _endUpPin = endUpPin;
    }
    private bool _subscribed;

    public ISwitchable? behaviour => behaviourHold as ISwitchable;

    private static Curve DefaultCurve() => new(
        new Keyframe(0f, 0.2f, 0.6f, 0.6f),
        new Keyframe(0.5f, 0.4f, 1f, 1f, 0.3f, 0.3f) { WeightedMode = KeyframeWeightedMode.Both },
        new Keyframe(1f, 1f, 0.6f, 0.6f));

    protected internal override void OnCreated()
    {
        behaviourHold ??= GetComponent<ISwitchable>() as Component;
        healthHandeler ??= GetComponent<HealthHandeler>();
        if (puppet == null)
        {
            // without a puppet the hits still reach the health through the damage takers
            Log.Warning($"no puppet assigned in PuppetBehaviourController of {SceneObject.Name}; hits reach the health only");
        }
        if (puppetBehaviour != null)
        {
            puppetBehaviour.OnLoseBalance.AddListener(_knockDown ??= lostBalance);
            puppetBehaviour.OnRegainBalance.AddListener(_getUp ??= regainedBalance);
            _subscribed = true;
        }
        healthHandeler?.addToOnDeath(prepereKillPuppet);
    }

    protected internal override void OnStarted()
    {
        if (puppet == null)
        {
            return;
        }
        if (normalPinWeight != 0f)
        {
            puppet.PinWeight = normalPinWeight;
        }
        else
        {
            normalPinWeight = puppet.PinWeight;
        }
        if (normalMussleWeight != 0f)
        {
            puppet.MuscleWeight = normalMussleWeight;
        }
        else
        {
            normalMussleWeight = puppet.MuscleWeight;
        }
    }

    public void knockDown()
    {
        behaviour?.Disable(true, false);
        knockedDown = true;
    }

    public void getUp()
    {
        behaviour?.Enable(null);
        knockedDown = false;
    }

    public bool isKnockedDown() => knockedDown;

    // the puppet's balance events, heard until the agent dies (left subscribed then: taking a listener off an event
    // makes it a new list)
    private void lostBalance()
    {
        if (_subscribed)
        {
            knockDown();
        }
    }

    private void regainedBalance()
    {
        if (_subscribed)
        {
            getUp();
        }
    }

    public void setupForDamage(float startHealth) => this.startHealth = startHealth;

    public void damageUpPin(float damageAmmount)
    {
        if (puppet == null)
        {
            return;
        }
        // a start health of 0 or less would divide by zero: count it as 1
        float full = startHealth > 0f ? startHealth : 1f;
        float d = float.IsFinite(damageAmmount) ? damageAmmount : 0f;
        float x = Math.Clamp(d, 0f, full) / full;
        float t = timeMult * Math.Clamp(damageTimeFromDamage.Evaluate(x), 0.01f, 1f);
        if (damaged)
        {
            CancelInvoke(nameof(endUpPin));
            invokedTries++;
            t *= invokedTries;
        }
        else
        {
            float p = Scalar.Clamp01(pinReduceFromDamage.Evaluate(x));
            float m = Scalar.Clamp01(mussleReduceFromDamage.Evaluate(x));
            puppet.PinWeight = Scalar.Clamp01(puppet.PinWeight - p * pinReductMult);
            if (puppet.PinWeight < forceKnockdownBelowPin)
            {
                puppetBehaviour?.Unpin();
            }
            puppet.MuscleWeight = Scalar.Clamp01(puppet.MuscleWeight - m * mussleReductMult);
            damaged = true;
            invokedTries++;
        }
        Invoke(nameof(endUpPin), _endUpPin ??= endUpPin, t);
    }

    public void endUpPin()
    {
        invokedTries = 0;
        damaged = false;
        if (!grabbed && puppet != null)
        {
            puppet.PinWeight = normalPinWeight;
            puppet.MuscleWeight = normalMussleWeight;
        }
    }

    public void Grab()
    {
        if (grabbers <= 0)
        {
            if (puppet != null)
            {
                if (damaged)
                {
                    puppet.PinWeight = MathF.Min(puppet.PinWeight, grabbedPinWeight);
                    puppet.MuscleWeight = MathF.Min(puppet.MuscleWeight, grabbedMussleWeight);
                }
                else
                {
                    puppet.PinWeight = grabbedPinWeight;
                    puppet.MuscleWeight = grabbedMussleWeight;
                }
            }
            grabbed = true;
        }
        grabbers++;
    }

    public void UnGrab()
    {
        // a release without a grab must not leave the count below zero, or the next grab would never take hold
        bool last = grabbers <= 1;
        grabbers = Math.Max(0, grabbers - 1);
        if (!last)
        {
            return;
        }
        if (!damaged && puppet != null)
        {
            puppet.PinWeight = normalPinWeight;
            puppet.MuscleWeight = normalMussleWeight;
        }
        grabbed = false;
    }

    public void prepereKillPuppet()
    {
        _subscribed = false;
        if (puppet != null)
        {
            puppet.State = PuppetState.Dead;
        }
    }
}
