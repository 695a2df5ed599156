using System.Numerics;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Rendering.Ui;
using TovikGames.TovikAISystem.Shared;
using TovikGames.TovikAISystem.Systems.Addons;

namespace TovikGames.TovikAISystem.Systems.Main;

/// <summary>
/// An agent's health and immunity, and the delegates that run on a hit and on death. Reached through the
/// <see cref="IDamageable"/> takers of its body parts.
/// </summary>
public sealed class HealthHandeler : Component, IHealth
{
    /// <summary>A hit or death handler.</summary>
    public delegate void voidDel();

    private bool _warnedBadDamage;
    private Action? _endImmunity;

    /// <summary>Makes the handler; the handlers of its delayed calls are made here, not at their first use in the middle of a fight.</summary>
    public HealthHandeler()
    {
        _endImmunity = endImmunity;
    }

    public EnemyBehaviour? behaviour;
    public EngineObject[] onDeathDestroy = Array.Empty<EngineObject>();
    public bool killable = true;
    public UiSlider? helthSlider;
    public EventSoundPlayer? sound;
    public ragdollActivator? ragdollActivator;
    public float health = 100f;
    public bool onHitSound = true;
    public int onHitSoundGroup;
    public bool onDeathSound = true;
    public int onDeathSoundGroup;
    public BoundEvent onHit = new();
    public BoundEvent onDie = new();
    public bool killed;

    /// <summary>Whether the handler is destroyed with its death; one kept can be brought back with <see cref="revive"/>.</summary>
    public bool destroyOnDeath = true;
    public bool Immune;
    public voidDel? hit;
    public voidDel? kill;
    public Vector3? hitPos;

    protected internal override void OnCreated()
    {
        behaviour ??= GetComponent<EnemyBehaviour>();
        if (ragdollActivator != null)
        {
            var activator = ragdollActivator;
            kill += () => activator.activateRagdoll();
        }
        if (sound != null)
        {
            var player = sound;
            if (onHitSound)
            {
                hit += () => player.playGroupRandom(onHitSoundGroup);
            }
            if (onDeathSound)
            {
                kill += () => player.playGroupRandom(onDeathSoundGroup);
            }
        }
    }

    protected internal override void OnStarted() => showHealth();

    public void Damage(float damage, Vector3? from)
    {
        if (killed || Immune)
        {
            return;
        }
        if (!float.IsFinite(damage))
        {
            if (!_warnedBadDamage)
            {
                _warnedBadDamage = true;
                Log.Warning($"damage of {damage} ignored in HealthHandeler of {SceneObject.Name}");
            }
            return;
        }
        health -= damage;
        showHealth();
        if (health <= 0f)
        {
            killAll();
            return;
        }
        hitPos = from;
        if (behaviour != null && behaviour.Enabled)
        {
            behaviour.OnHit(from);
        }
        invokeEach(hit);
        onHit.Invoke();
    }

    public void stun(int index)
    {
        if (!Immune && behaviour != null && !behaviour.IsDestroyed && behaviour.Enabled)
        {
            behaviour.indexCheckStun(index);
        }
    }

    public EnemyBehaviour? getBehaviour() => behaviour;

    public float getHealth() => health;

    public void addToOnDeath(voidDel del) => kill += del;

    public void setEventSoundPlayer(EventSoundPlayer player) => sound = player;

    public void setOnDestroy(EngineObject[] objects) => onDeathDestroy = objects ?? Array.Empty<EngineObject>();

    public void switchBehaviour(EnemyBehaviour? to) => behaviour = to;

    /// <summary>Sets the agent, what dies with it, and the sound groups of hits (x) and of the death (y).</summary>
    public void setup(EnemyBehaviour? behaviour, EngineObject[] onDeathDestroy, (int x, int y) hitDeathGroups)
    {
        this.behaviour = behaviour;
        setOnDestroy(onDeathDestroy);
        onHitSoundGroup = hitDeathGroups.x;
        onDeathSoundGroup = hitDeathGroups.y;
    }

    public void timedImmunity(float time)
    {
        Immune = true;
        CancelInvoke(nameof(endImmunity));
        Invoke(nameof(endImmunity), _endImmunity ??= endImmunity, time);
    }

    public void startImmunity() => Immune = true;

    public void endImmunity() => Immune = false;

    private void killAll()
    {
        if (!killable)
        {
            return;
        }
        killed = true;
        invokeEach(kill);
        health = 0f;
        showHealth();
        foreach (var obj in onDeathDestroy)
        {
            Destroy(obj);
        }
        onDie.Invoke();
        if (destroyOnDeath)
        {
            Destroy(this);
        }
    }

    /// <summary>Brings a beaten handler that stayed (<see cref="destroyOnDeath"/> off) back with <paramref name="startHealth"/>.</summary>
    public void revive(float startHealth)
    {
        killed = false;
        Immune = false;
        CancelInvoke(nameof(endImmunity));
        health = startHealth;
        showHealth();
    }

    /// <summary>Runs every handler; one that throws is logged and the rest still run, so no death is left half done.</summary>
    private static void invokeEach(voidDel? handlers)
    {
        if (handlers is null)
        {
            return;
        }
        foreach (var handler in Delegate.EnumerateInvocationList(handlers))
        {
            try
            {
                handler();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }

    private void showHealth()
    {
        if (helthSlider != null)
        {
            helthSlider.Value = health;
        }
    }
}
