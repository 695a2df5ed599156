using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace RoomBoxer.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private readonly List<RaycastHit> _hitScratch = new();
    private readonly List<Collider> _colliderScratch = new();
    private DynamicTree.RayCastFilterPre? _rayPre;
    private DynamicTree.RayCastFilterPost? _rayPostSkipInside;
    private DynamicTree.RayCastFilterPost? _rayPostCollect;
    private DynamicTree.SweepCastFilterPre? _sweepPre;
    private DynamicTree.SweepCastFilterPost? _sweepPostSkipOverlap;
    private int _queryMask;
    private bool _queryTriggers;
    private float _queryMaxDistance;
    private Vector3 _queryOrigin;

    /// <summary>The closest collider hit by a ray, ignoring colliders that contain the origin.</summary>
    /// <param name="origin">Start of the ray in world space.</param>
    /// <param name="direction">Direction of the ray; need not be of unit length. A zero direction hits nothing.</param>
    /// <param name="hit">The hit, or default when nothing is hit.</param>
    /// <param name="maxDistance">Longest distance looked along the ray.</param>
    /// <param name="layerMask">Layers looked at (bit n = layer n).</param>
    /// <param name="queryTriggers">Whether triggers are hit.</param>
    /// <remarks>A negative distance finds nothing.</remarks>
    /// <exception cref="ArgumentException">A non-finite origin or direction, or a NaN distance.</exception>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Physics.DefaultRaycastLayers, QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        if (!BeginRay(origin, ref direction, maxDistance, layerMask, queryTriggers))
        {
            return false;
        }
        _rayPre ??= RayPre;
        _rayPostSkipInside ??= static r => r.Lambda > 0f || r.Normal.LengthSquared() > 0f;
        if (!_world.DynamicTree.RayCast(origin.ToJitter(), direction.ToJitter(), maxDistance, _rayPre, _rayPostSkipInside, out var proxy, out var normal, out float lambda))
        {
            return false;
        }
        var collider = ColliderOf((RigidBodyShape)proxy!);
        if (collider is null)
        {
            return false;
        }
        hit = new RaycastHit { Collider = collider, Distance = lambda, Point = origin + direction * lambda, Normal = normal.ToNumerics() };
        return true;
    }

    /// <summary>Every collider a ray passes through, nearest first (one hit per collider).</summary>
    /// <exception cref="ArgumentException">A non-finite origin or direction, or a NaN distance.</exception>
    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = Physics.DefaultRaycastLayers, QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.UseGlobal)
    {
        CollectRay(origin, direction, maxDistance, layerMask, queryTriggers);
        var result = _hitScratch.ToArray();
        _hitScratch.Clear();
        return result;
    }

    /// <summary>Like <see cref="RaycastAll"/>, into <paramref name="results"/> without allocating; returns the number stored (nearest first).</summary>
    public int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = Physics.DefaultRaycastLayers, QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        CollectRay(origin, direction, maxDistance, layerMask, queryTriggers);
        int n = Math.Min(results.Length, _hitScratch.Count);
        for (int i = 0; i < n; i++)
        {
            results[i] = _hitScratch[i];
        }
        _hitScratch.Clear();
        return n;
    }

    /// <summary>
    /// Sweeps a sphere of <paramref name="radius"/> from <paramref name="origin"/> along <paramref name="direction"/> and
    /// reports the first collider it touches; colliders the sphere overlaps at the start are skipped.
    /// </summary>
    /// <remarks>A radius of 0 casts a ray.</remarks>
    /// <exception cref="ArgumentException">A non-finite vector or a negative or NaN radius or distance.</exception>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Physics.DefaultRaycastLayers, QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        PhysicsValidation.RequireNonNegative(radius, nameof(radius));
        if (radius == 0f)
        {
            return Raycast(origin, direction, out hit, maxDistance, layerMask, queryTriggers);
        }
        if (!BeginRay(origin, ref direction, maxDistance, layerMask, queryTriggers))
        {
            return false;
        }
        _sweepPre ??= SweepPre;
        _sweepPostSkipOverlap ??= static r => r.Lambda > 0f;
        var position = origin.ToJitter();
        var dir = direction.ToJitter();
        float max = float.IsPositiveInfinity(maxDistance) ? float.MaxValue : maxDistance;
        if (!_world.DynamicTree.SweepCastSphere(radius, position, dir, max, _sweepPre, _sweepPostSkipOverlap, out var proxy, out _, out var pointB, out var normal, out float lambda))
        {
            return false;
        }
        var collider = ColliderOf((RigidBodyShape)proxy!);
        if (collider is null)
        {
            return false;
        }
        // Jitter's normal points from the cast sphere to the hit; callers expect the surface normal
        hit = new RaycastHit { Collider = collider, Distance = lambda, Point = pointB.ToNumerics(), Normal = -normal.ToNumerics() };
        return true;
    }

    /// <summary>The colliders that overlap a sphere.</summary>
    /// <exception cref="ArgumentException">A non-finite centre or a negative radius.</exception>
    public Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = Physics.AllLayers, QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.UseGlobal)
    {
        CollectSphere(center, radius, layerMask, queryTriggers, stopAtFirst: false);
        return TakeColliders();
    }

    /// <summary>Like <see cref="OverlapSphere"/>, into <paramref name="results"/>; returns the number stored.</summary>
    public int OverlapSphereNonAlloc(Vector3 center, float radius, Collider[] results, int layerMask = Physics.AllLayers, QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        CollectSphere(center, radius, layerMask, queryTriggers, stopAtFirst: false);
        return TakeColliders(results);
    }

    /// <summary>True when any collider overlaps the sphere.</summary>
    public bool CheckSphere(Vector3 center, float radius, int layerMask = Physics.DefaultRaycastLayers, QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.UseGlobal)
    {
        CollectSphere(center, radius, layerMask, queryTriggers, stopAtFirst: true);
        bool any = _colliderScratch.Count > 0;
        _colliderScratch.Clear();
        return any;
    }

    /// <summary>The colliders that overlap an oriented box of the given half extents.</summary>
    /// <exception cref="ArgumentException">A non-finite centre or rotation, or a negative half extent.</exception>
    public Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = Physics.AllLayers, QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.UseGlobal)
    {
        CollectBox(center, halfExtents, orientation, layerMask, queryTriggers, stopAtFirst: false);
        return TakeColliders();
    }

    /// <summary>The colliders that overlap an axis-aligned box of the given half extents.</summary>
    public Collider[] OverlapBox(Vector3 center, Vector3 halfExtents) => OverlapBox(center, halfExtents, Quaternion.Identity);

    /// <summary>Like <see cref="OverlapBox(Vector3, Vector3, Quaternion, int, QueryTriggerInteraction)"/>, into <paramref name="results"/>; returns the number stored.</summary>
    public int OverlapBoxNonAlloc(Vector3 center, Vector3 halfExtents, Collider[] results, Quaternion orientation, int layerMask = Physics.AllLayers, QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        CollectBox(center, halfExtents, orientation, layerMask, queryTriggers, stopAtFirst: false);
        return TakeColliders(results);
    }

    /// <summary>True when any collider overlaps the oriented box.</summary>
    public bool CheckBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = Physics.DefaultRaycastLayers, QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.UseGlobal)
    {
        CollectBox(center, halfExtents, orientation, layerMask, queryTriggers, stopAtFirst: true);
        bool any = _colliderScratch.Count > 0;
        _colliderScratch.Clear();
        return any;
    }

    private bool BeginRay(Vector3 origin, ref Vector3 direction, float maxDistance, int layerMask, QueryTriggerInteraction queryTriggers)
    {
        PhysicsValidation.RequireFinite(origin, nameof(origin));
        PhysicsValidation.RequireFinite(direction, nameof(direction));
        if (float.IsNaN(maxDistance))
        {
            throw new ArgumentOutOfRangeException(nameof(maxDistance), maxDistance, "The distance must be a number.");
        }
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (maxDistance < 0f)
        {
            // a caller's "distance minus a margin" can dip below zero: nothing lies that close
            return false;
        }
        float length = direction.Length();
        if (length < 1e-12f)
        {
            return false;
        }
        direction /= length;
        _queryOrigin = origin;
        _queryMask = layerMask;
        _queryTriggers = HitsTriggers(queryTriggers);
        _queryMaxDistance = maxDistance;
        return true;
    }

    private static bool HitsTriggers(QueryTriggerInteraction q) => q switch
    {
        QueryTriggerInteraction.Ignore => false,
        QueryTriggerInteraction.Collide => true,
        _ => Physics.QueriesHitTriggers,
    };

    private bool Accepts(IDynamicTreeProxy proxy) => proxy is RigidBodyShape shape && Accepts(ColliderOf(shape));

    private bool Accepts(Collider? c) => c is not null && (_queryMask & (1 << c.SceneObject.Layer)) != 0 && (_queryTriggers || !c.IsTrigger);

    // a character controller's own ground and camera rays start inside its capsule and must pass through it
    private bool RayPre(IDynamicTreeProxy proxy) => Accepts(proxy) && !IsOwnCharacter(ColliderOf((RigidBodyShape)proxy), _queryOrigin);

    private bool SweepPre(IDynamicTreeProxy proxy) => Accepts(proxy) && !IsOwnCharacter(ColliderOf((RigidBodyShape)proxy), _queryOrigin);

    private void CollectRay(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, QueryTriggerInteraction queryTriggers)
    {
        _hitScratch.Clear();
        if (!BeginRay(origin, ref direction, maxDistance, layerMask, queryTriggers))
        {
            return;
        }
        _rayPre ??= RayPre;
        _rayPostCollect ??= CollectRayHit;
        _rayOrigin = origin;
        _rayDirection = direction;
        _world.DynamicTree.RayCast(origin.ToJitter(), direction.ToJitter(), maxDistance, _rayPre, _rayPostCollect, out _, out _, out _);
        _hitScratch.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
    }

    private Vector3 _rayOrigin;
    private Vector3 _rayDirection;

    private bool CollectRayHit(DynamicTree.RayCastResult result)
    {
        if (result.Lambda > _queryMaxDistance || (result.Lambda <= 0f && result.Normal.LengthSquared() == 0f))
        {
            return false;
        }
        var collider = result.Entity is RigidBodyShape shape ? ColliderOf(shape) : null;
        if (collider is null)
        {
            return false;
        }
        for (int i = 0; i < _hitScratch.Count; i++)
        {
            if (ReferenceEquals(_hitScratch[i].Collider, collider))
            {
                if (result.Lambda < _hitScratch[i].Distance)
                {
                    _hitScratch[i] = MakeHit(collider, result);
                }
                return false;
            }
        }
        _hitScratch.Add(MakeHit(collider, result));
        // rejecting every hit makes the tree report all of them
        return false;
    }

    private RaycastHit MakeHit(Collider collider, in DynamicTree.RayCastResult result) =>
        new() { Collider = collider, Distance = result.Lambda, Point = _rayOrigin + _rayDirection * result.Lambda, Normal = result.Normal.ToNumerics() };

    private void CollectSphere(Vector3 center, float radius, int layerMask, QueryTriggerInteraction queryTriggers, bool stopAtFirst)
    {
        PhysicsValidation.RequireFinite(center, nameof(center));
        PhysicsValidation.RequireNonNegative(radius, nameof(radius));
        var sphere = SupportPrimitives.CreateSphere(MathF.Max(radius, 1e-6f));
        var extent = new Vector3(radius);
        CollectOverlaps(sphere, center, extent, Quaternion.Identity, layerMask, queryTriggers, stopAtFirst);
    }

    private void CollectBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask, QueryTriggerInteraction queryTriggers, bool stopAtFirst)
    {
        PhysicsValidation.RequireFinite(center, nameof(center));
        PhysicsValidation.RequireFinite(orientation, nameof(orientation));
        PhysicsValidation.RequireFinite(halfExtents, nameof(halfExtents));
        if (halfExtents.X < 0f || halfExtents.Y < 0f || halfExtents.Z < 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(halfExtents), halfExtents, "Half extents must not be negative.");
        }
        orientation = Quaternion.Normalize(orientation);
        var box = SupportPrimitives.CreateBox(Vector3.Max(halfExtents, new Vector3(1e-6f)).ToJitter());
        // the world box around the turned box
        var m = Matrix4x4.CreateFromQuaternion(orientation);
        var extent = new Vector3(
            MathF.Abs(m.M11) * halfExtents.X + MathF.Abs(m.M21) * halfExtents.Y + MathF.Abs(m.M31) * halfExtents.Z,
            MathF.Abs(m.M12) * halfExtents.X + MathF.Abs(m.M22) * halfExtents.Y + MathF.Abs(m.M32) * halfExtents.Z,
            MathF.Abs(m.M13) * halfExtents.X + MathF.Abs(m.M23) * halfExtents.Y + MathF.Abs(m.M33) * halfExtents.Z);
        CollectOverlaps(box, center, extent, orientation, layerMask, queryTriggers, stopAtFirst);
    }

    private static readonly Comparison<IDynamicTreeProxy> s_byShape = (a, b) => ShapeOrder(a).CompareTo(ShapeOrder(b));

    private static ulong ShapeOrder(IDynamicTreeProxy proxy) => proxy is RigidBodyShape shape ? shape.ShapeId : ulong.MaxValue;

    // the tree's layout, and with it the order it reports proxies in, is not the same from run to run: the proxies
    // are handed on in shape order, so a query that keeps only the first few, and the contacts, come out the same
    private void QueryTree(in JBoundingBox bounds)
    {
        _overlapScratch.Clear();
        _world.DynamicTree.Query(_overlapScratch, bounds);
        _overlapScratch.Sort(s_byShape);
    }

    private void CollectOverlaps<T>(in T support, Vector3 center, Vector3 extent, Quaternion orientation, int layerMask, QueryTriggerInteraction queryTriggers, bool stopAtFirst)
        where T : ISupportMappable
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        _colliderScratch.Clear();
        _queryMask = layerMask;
        _queryTriggers = HitsTriggers(queryTriggers);
        var bounds = new JBoundingBox((center - extent).ToJitter(), (center + extent).ToJitter());
        QueryTree(bounds);
        var position = center.ToJitter();
        var rotation = orientation.ToJitter();
        foreach (var proxy in _overlapScratch)
        {
            if (proxy is not RigidBodyShape shape)
            {
                continue;
            }
            var collider = ColliderOf(shape);
            if (!Accepts(collider) || _colliderScratch.Contains(collider!))
            {
                continue;
            }
            var body = shape.RigidBody;
            var bodyOrientation = body.Orientation;
            var bodyPosition = body.Position;
            if (NarrowPhase.Overlap(support, shape, rotation, bodyOrientation, position, bodyPosition))
            {
                _colliderScratch.Add(collider!);
                if (stopAtFirst)
                {
                    break;
                }
            }
        }
        _overlapScratch.Clear();
    }

    private Collider[] TakeColliders()
    {
        var result = _colliderScratch.ToArray();
        _colliderScratch.Clear();
        return result;
    }

    private int TakeColliders(Collider[] results)
    {
        int n = Math.Min(results.Length, _colliderScratch.Count);
        for (int i = 0; i < n; i++)
        {
            results[i] = _colliderScratch[i];
        }
        _colliderScratch.Clear();
        return n;
    }
}
