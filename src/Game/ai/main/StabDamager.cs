/*
 * Deals repeated damage while a blade sinks into a target. startStab looks for a target at the tip
 * and starts the stab routine, which measures depth every refreshTime seconds and damages until
 * endStab clears damaging or something it needs is gone. OnCreated must have measured the blade
 * first, because the routine divides by fullDistance.
 */
using System.Collections;
using System.Numerics;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Mathematics;
using RoomBoxer.Engine.Physics;
using TovikGames.TovikAISystem.Shared;

namespace TovikGames.TovikAISystem.Systems.Main;

/// <summary>A blade that keeps hurting while it goes deeper into what it stabbed.</summary>
public sealed class StabDamager : Component
{
    private readonly Collider[] _found = new Collider[16];
    private bool _broken;
    private Routine? _stab;

    public Transform? tip;
    public Transform? bladeStart;
    public LayerMask layer = LayerMask.Everything;
    public Curve damageToStabPerRefresh = Curve.Linear(0f, 0f, 1f, 1f);
    public float fullStabDamage = 45f;
    public float damagePerRefresh;
    public float refreshTime = 0.5f;
    public float tipDetectionSphere = 0.01f;
    public Collider[] thisObjectColliders = Array.Empty<Collider>();
    public float lastDistance;
    public float fullDistance;
    public bool damaging;

    protected internal override void OnCreated()
    {
        if (tip == null || bladeStart == null)
        {
            _broken = true;
            Log.Error($"StabDamager of {SceneObject.Name} needs a tip and a blade start; it deals no damage");
            return;
        }
        fullDistance = Vector3.Distance(tip.Position, bladeStart.Position);
        if (!(fullDistance > 0f))
        {
            _broken = true;
            Log.Error($"the tip of StabDamager of {SceneObject.Name} lies on its blade start; it deals no damage");
            return;
        }
        // Scaled in place, once, so a value assigned after this point is used as it is.
        fullStabDamage *= fullDistance;
    }

    public void startStab()
    {
        if (_broken)
        {
            return;
        }
        int n = Physics.OverlapSphereNonAlloc(tip!.Position, tipDetectionSphere, _found, layer, QueryTriggerInteraction.Collide);
        for (int i = 0; i < n; i++)
        {
            var col = _found[i];
            if (Array.IndexOf(thisObjectColliders, col) >= 0)
            {
                continue;
            }
            var taker = col.SceneObject.GetComponent<IDamageable>();
            // The first collider that is not the weapon's own decides: if it takes no damage, the
            // search ends without a stab.
            if (taker is null)
            {
                return;
            }
            damaging = true;
            lastDistance = 0f;
            // endStab only lowers the flag, so an old routine may still be waiting; raising the
            // flag again would let it run beside the new one.
            StopRoutine(_stab);
            _stab = StartRoutine(stab(taker, col));
            return;
        }
    }

    public void endStab() => damaging = false;

    /// <summary>Fills <see cref="thisObjectColliders"/> with the colliders of this object and its children.</summary>
    public void autoFindColliders() => thisObjectColliders = GetComponentsInChildren<Collider>(true).ToArray();

    private IEnumerator stab(IDamageable taker, Collider col)
    {
        // The entry point is taken once and stays fixed in the world, so a target that moves also
        // changes the depth.
        var entry = col.ClosestPoint(bladeStart!.Position);
        while (damaging && taker is not EngineObject { IsDestroyed: true } && col != null && tip != null)
        {
            float depth = Vector3.Distance(tip.Position, entry);
            // only the depth gained hurts: pulling the blade back does not heal, and pushing it in again does not count twice
            float gained = MathF.Max(0f, depth - lastDistance);
            // With a blade of length 1 and the defaults, reaching 0.5 deals 0.5 * 0.5 * 45 =
            // 11.25, and going on to 1 deals 1 * 0.5 * 45 = 22.5. damagePerRefresh is added even
            // when no depth was gained.
            taker.Damage(damageToStabPerRefresh.Evaluate(depth / fullDistance) * gained * fullStabDamage + damagePerRefresh, null, null);
            lastDistance = MathF.Max(lastDistance, depth);
            yield return Wait.ForSeconds(refreshTime);
        }
        _stab = null;
    }
}
