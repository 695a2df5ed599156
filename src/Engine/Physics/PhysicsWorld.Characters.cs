using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace RoomBoxer.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private DynamicTree.SweepCastFilterPre? _characterPre;
    private DynamicTree.SweepCastFilterPost? _characterPost;
    private DynamicTree.RayCastFilterPre? _characterRayPre;
    private readonly List<IDynamicTreeProxy> _characterScratch = new();
    private CharacterController? _sweeping;

    /// <summary>
    /// Sweeps an upright capsule from <paramref name="center"/> along the unit <paramref name="direction"/> against
    /// everything <paramref name="owner"/> collides with (no triggers, not itself, the layer matrix and ignored pairs
    /// respected). The normal returned is the surface's, pointing back at the capsule.
    /// </summary>
    internal bool SweepCharacter(CharacterController owner, Vector3 center, float radius, float halfLength, Vector3 direction, float distance, out Vector3 normal, out Vector3 point, out float travel)
    {
        _sweeping = owner;
        _characterPre ??= CharacterAccepts;
        // a shape the capsule already touches reports travel 0 with no normal: moving out of it must stay possible
        _characterPost ??= static r => r.Lambda > 0f || r.Normal.LengthSquared() > 0f;
        var rotation = JQuaternion.Identity;
        var position = center.ToJitter();
        var dir = direction.ToJitter();
        bool hit = _world.DynamicTree.SweepCastCapsule(radius, halfLength, rotation, position, dir, distance, _characterPre, _characterPost, out _, out _, out var pointB, out var n, out travel);
        _sweeping = null;
        normal = -n.ToNumerics();
        point = pointB.ToNumerics();
        if (!hit || normal.LengthSquared() < 1e-12f)
        {
            normal = Vector3.Zero;
            return hit;
        }
        normal = Vector3.Normalize(normal);
        return true;
    }

    /// <summary>A ray against what <paramref name="owner"/> collides with; the surface normal when hit.</summary>
    internal bool RaycastCharacter(CharacterController owner, Vector3 origin, Vector3 direction, float distance, out Vector3 normal)
    {
        _sweeping = owner;
        _characterRayPre ??= CharacterAccepts;
        bool hit = _world.DynamicTree.RayCast(origin.ToJitter(), direction.ToJitter(), distance, _characterRayPre, null, out _, out var n, out float lambda);
        _sweeping = null;
        normal = n.ToNumerics();
        return hit && lambda <= distance && normal.LengthSquared() > 0f;
    }

    /// <summary>True when an upright capsule at <paramref name="center"/> overlaps nothing <paramref name="owner"/> collides with.</summary>
    internal bool IsCharacterFree(CharacterController owner, Vector3 center, float radius, float halfLength)
    {
        var capsule = SupportPrimitives.CreateCapsule(radius, halfLength);
        var extent = new Vector3(radius, radius + halfLength, radius);
        var bounds = new JBoundingBox((center - extent).ToJitter(), (center + extent).ToJitter());
        _characterScratch.Clear();
        _world.DynamicTree.Query(_characterScratch, bounds);
        var position = center.ToJitter();
        var identity = JQuaternion.Identity;
        _sweeping = owner;
        bool free = true;
        foreach (var proxy in _characterScratch)
        {
            if (proxy is RigidBodyShape shape && CharacterAccepts(proxy))
            {
                var body = shape.RigidBody;
                var orientation = body.Orientation;
                var bodyPosition = body.Position;
                if (NarrowPhase.Overlap(capsule, shape, identity, orientation, position, bodyPosition))
                {
                    free = false;
                    break;
                }
            }
        }
        _sweeping = null;
        _characterScratch.Clear();
        return free;
    }

    /// <summary>Puts a moved static collider where its transform now is, so the next query already sees it there.</summary>
    internal void SyncNow(Collider c)
    {
        if (c.World == this && c.StaticBody is not null && c.ColliderTransform.Version != c.SyncedVersion)
        {
            SyncStatic(c);
        }
    }

    private bool CharacterAccepts(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape shape || _sweeping is null)
        {
            return false;
        }
        var other = ColliderOf(shape);
        if (other is null || ReferenceEquals(other, _sweeping) || other.IsTrigger)
        {
            return false;
        }
        return !GetIgnoreLayerCollision(_sweeping.SceneObject.Layer, other.SceneObject.Layer) && !GetIgnoreCollision(_sweeping, other);
    }

    /// <summary>True when a query from <paramref name="origin"/> should pass through <paramref name="c"/>: a character's own capsule.</summary>
    private static bool IsOwnCharacter(Collider? c, Vector3 origin) =>
        c is CharacterController cc && !cc.QueriesFromInsideHit && cc.ContainsForQueries(origin);
}
