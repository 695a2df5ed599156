/*
 * Runs a blast through expload, which collects the colliders in the sphere and passes them one by
 * one to filter. That method looks for something to damage or push, asks lineOfSight whether the
 * blast reaches it and with which factors, and then applies damage before push. The sample list,
 * corner arrays and collider buffer are shared and overwritten from one collider or blast to the
 * next, so nothing may hold on to them. The physics world is fetched in expload, and blocked
 * relies on that having happened.
 */
using System.Numerics;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Mathematics;
using RoomBoxer.Engine.Physics;
using TovikGames.TovikAISystem.Shared;

namespace TovikGames.TovikAISystem.Systems.Addons;

// the package keeps its own lower-case type names, which the compiler warns may become keywords
#pragma warning disable CS8981
/// <summary>
/// Damages and pushes everything in a sphere, with a line of sight from the centre that may also sample points of
/// each object's bounds and scale the damage and push by how much of the object is covered.
/// </summary>
public sealed class explosionDamager : Component
#pragma warning restore CS8981
{
    /// <summary>Most bounds samples taken per collider: each repetition pairs every point so far, so they grow fast.</summary>
    public const int MaxSamples = 256;

    /// <summary>
    /// The eight corner directions of a box. Their order matters, since it decides which of two
    /// equally near corners is taken first.
    /// </summary>
    private static readonly Vector3[] s_cornerSigns =
    {
        new(1, 1, 1), new(-1, -1, -1), new(-1, 1, 1), new(1, -1, 1), new(1, 1, -1), new(-1, -1, 1), new(-1, 1, -1), new(1, -1, -1),
    };

    private readonly List<Vector3> _samples = new(MaxSamples);
    private readonly Vector3[] _corners = new Vector3[8];
    private readonly float[] _cornerDistances = new float[8];
    private Collider[] _found = Array.Empty<Collider>();
    private PhysicsWorld? _physics;
    private bool _warnedSamples;
    private bool _warnedSetup;

    public LayerMask targetLayer = LayerMask.Nothing;
    public Transform? center;
    public float radius = 3f;
    public float force = 10f;
    public float upModifier = 1.35f;
    public float angularForce = 1f;
    public Curve distanceProportionForceModifier = new(new Keyframe(0f, 1f), new Keyframe(0.8f, 0.8f, -1f, -1f, 0.3f, 0.3f) { WeightedMode = KeyframeWeightedMode.Both }, new Keyframe(1f, 0.5f, -1f, -1f));
    public ForceMode forceMode = ForceMode.Impulse;
    public float damage = 5f;
    /// <summary>
    /// Size of the overlap buffer, so at most this many colliders are handled in one blast.
    /// </summary>
    public int maxHandleObjects = 40;
    public bool checkForObstacles = true;
    public LayerMask obstacleMask = LayerMask.Nothing;
    public bool BorderFilters;
    public int cornerTake = 4;
    public int midRepetes = 1;
    public float boundMltp = 0.7f;
    public float randBorderFillPointOffset = 0.05f;
    public bool useForceOnCoverage = true;
    public Curve forceOnCoverage = new(new Keyframe(0f, 0.05f), new Keyframe(0.6f, 0.45f), new Keyframe(1f, 1f));
    public Curve damageOnCoverage = new(new Keyframe(0f, 0.05f), new Keyframe(0.6f, 0.45f), new Keyframe(1f, 1f));
    public EngineObject[] mustDestroyAfterExplosion = Array.Empty<EngineObject>();
    public bool tryStun;
    public int stunIndex;
    public BoundEvent onExplode = new();

    protected internal override void OnCreated()
    {
        // made with the damager, so the blast in the middle of a fight makes no buffer
        if (maxHandleObjects > 0)
        {
            _found = new Collider[maxHandleObjects];
        }
    }

    protected internal override void OnStarted() => center ??= Transform;

    /// <summary>Runs the explosion once.</summary>
    public void expload()
    {
        _physics ??= Scene.GetSystem<PhysicsWorld>();
        // The fallback covers a blast set off before OnStarted has filled center.
        var c = (center ?? Transform).Position;
        if (radius > 0f && maxHandleObjects > 0)
        {
            if (_found.Length != maxHandleObjects)
            {
                _found = new Collider[maxHandleObjects];
            }
            int n = _physics.OverlapSphereNonAlloc(c, radius, _found, targetLayer, QueryTriggerInteraction.Collide);
            for (int i = 0; i < n; i++)
            {
                filter(_found[i], c);
                // Emptied so the buffer does not keep a collider alive until the next blast.
                _found[i] = null!;
            }
        }
        else if (!_warnedSetup)
        {
            _warnedSetup = true;
            Log.Warning($"explosionDamager of {SceneObject.Name} needs a radius and maxHandleObjects above 0; it affects nothing");
        }
        // Reached even when the sphere could not be tested. Listeners run before the listed
        // objects are destroyed.
        if (onExplode.Count > 0)
        {
            onExplode.Invoke();
        }
        foreach (var obj in mustDestroyAfterExplosion)
        {
            Destroy(obj);
        }
    }

    private void filter(Collider col, Vector3 c)
    {
        if (col == null)
        {
            return;
        }
        var d = col.SceneObject.GetComponent<IDamageable>();
        // A damageable names its own body, and its answer stands even when it is null; the
        // collider's attached body is used only for objects that take no damage.
        var b = d is not null ? d.getRigidbody() : col.AttachedRigidbody;
        if (d is null && b == null)
        {
            return;
        }
        float kd = 1f;
        float kf = 1f;
        if (checkForObstacles && !lineOfSight(col, c, ref kd, ref kf))
        {
            return;
        }
        // A damage factor of 0 from the coverage curve cancels the push as well as the damage.
        if (kd != 0f && d is not null)
        {
            d.Damage(kd * damage, c, tryStun ? stunIndex : null);
            push(col, b, c, kf);
        }
        else if (b != null && force != 0f && kd != 0f)
        {
            push(col, b, c, kf);
        }
    }

    /// <summary>False when the collider is hidden from the centre; otherwise sets the coverage factors.</summary>
    private bool lineOfSight(Collider col, Vector3 c, ref float kd, ref float kf)
    {
        var q = col.ClosestPointOnBounds(c);
        // Stops just short of the nearest bounds point, so a surface lying right at that point
        // does not count as cover. The sample rays reuse this length.
        float len = Vector3.Distance(c, q) - 0.0001f;
        bool blocked0 = blocked(c, q, len);
        if (!BorderFilters)
        {
            // A single ray decides here, and both factors keep the 1 that filter gave them.
            return !blocked0;
        }
        if (!useForceOnCoverage)
        {
            // without coverage the collider counts whole when any line from the centre reaches it
            if (!blocked0)
            {
                return true;
            }
            getInBoundsPoints(col, c);
            foreach (var s in _samples)
            {
                if (!blocked(c, s, len))
                {
                    return true;
                }
            }
            return false;
        }
        getInBoundsPoints(col, c);
        int n = _samples.Count;
        int h = blocked0 ? 1 : 0;
        foreach (var s in _samples)
        {
            if (blocked(c, s, len))
            {
                h++;
            }
        }
        // There are n + 1 rays, the samples and the one to the nearest point, so a collider with
        // only one clear ray still counts as hidden.
        if (h >= n)
        {
            return false;
        }
        if (h > 0)
        {
            // The blocked share of the rays is where both curves are read. With 16 samples and 4
            // blocked rays it is 4 / 17, about 0.24; with none blocked the curves are not read and
            // the factors stay 1.
            float t = h / (float)(n + 1);
            kf = forceOnCoverage.Evaluate(t);
            kd = damageOnCoverage.Evaluate(t);
        }
        return true;
    }

    private bool blocked(Vector3 c, Vector3 towards, float len) => _physics!.Raycast(c, towards - c, out _, len, obstacleMask);

    private void push(Collider col, Rigidbody? b, Vector3 c, float kf)
    {
        if (b == null)
        {
            return;
        }
        var offset = col.Transform.Position - c;
        float distance = offset.Length();
        // An object right at the centre has no direction, so it gets only the upward part. The
        // coverage factor scales the direction but not that upward part.
        var dir = (distance < 0.00001f ? Vector3.Zero : offset / distance) * kf;
        // the push falls off with the distance from the centre
        float a = force * distanceProportionForceModifier.Evaluate(distance / radius);
        // With the default values and an object 3 away at radius 3, the curve gives 0.5 and a is
        // 5, so the upward part is 5 * 1.35 = 6.75. Distance is taken to the object's position,
        // which may lie outside the sphere its collider touches.
        b.AddForce(a * (dir + upModifier * Vector3.UnitY), forceMode);
        if (angularForce != 0f)
        {
            // Applied at the nearest bounds point instead of the body as a whole, so it can also
            // turn the body. Distance does not weaken it.
            b.AddForceAtPosition(dir * angularForce, b.ClosestPointOnBounds(c), forceMode);
        }
    }

    /// <summary>The bounds samples of <paramref name="col"/>: its nearest scaled corners and jittered midpoints between them.</summary>
    internal List<Vector3> getInBoundsPoints(Collider col, Vector3 c)
    {
        // The returned list is this shared one, valid only until the next call.
        _samples.Clear();
        var bounds = col.Bounds;
        var r = col.Transform.Rotation;
        // At the defaults the factor is 0.75, which puts the corners three quarters of the way out
        // from the bounds' centre.
        var e = bounds.Extents * (boundMltp + randBorderFillPointOffset);
        for (int i = 0; i < 8; i++)
        {
            _corners[i] = bounds.Center + Vector3.Transform(e * s_cornerSigns[i], r);
            _cornerDistances[i] = Vector3.DistanceSquared(_corners[i], c);
        }
        // insertion sort keeps ties in their order
        Span<int> order = stackalloc int[8];
        for (int i = 0; i < 8; i++)
        {
            int j = i;
            // Sorts corner indices by squared distance, which gives the same order as the distance
            // without a square root. Only strictly farther corners move back, so equal ones keep
            // their order.
            while (j > 0 && _cornerDistances[order[j - 1]] > _cornerDistances[i])
            {
                order[j] = order[j - 1];
                j--;
            }
            order[j] = i;
        }
        int take = Math.Clamp(cornerTake, 0, 8);
        for (int i = 0; i < take; i++)
        {
            _samples.Add(_corners[order[i]]);
        }
        for (int rep = 0; rep < midRepetes; rep++)
        {
            // The count is fixed before pairing, so points added in this repetition are paired
            // only in the next. Four corners have 12 ordered pairs and grow to at most 16 samples,
            // and a second repetition to at most 256.
            int k = _samples.Count;
            for (int i = 0; i < k; i++)
            {
                for (int j = 0; j < k; j++)
                {
                    if (i == j)
                    {
                        continue;
                    }
                    // At the limit the samples gathered so far are still used.
                    if (_samples.Count >= MaxSamples)
                    {
                        warnSamples();
                        return _samples;
                    }
                    var mid = (_samples[i] + _samples[j]) * 0.5f;
                    if (!_samples.Contains(mid))
                    {
                        _samples.Add(mid + Rng.InsideUnitSphere * randBorderFillPointOffset);
                    }
                }
            }
        }
        return _samples;
    }

    private void warnSamples()
    {
        if (!_warnedSamples)
        {
            _warnedSamples = true;
            Log.Warning($"explosionDamager of {SceneObject.Name} takes at most {MaxSamples} bounds samples per collider; lower midRepetes");
        }
    }
}
