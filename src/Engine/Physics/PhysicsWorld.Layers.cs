using System.Numerics;

namespace RoomBoxer.Engine.Physics;

public sealed partial class PhysicsWorld
{
    // bit b of _layerMatrix[a] set: layers a and b collide
    private readonly uint[] _layerMatrix = CreateFullMatrix();
    private readonly HashSet<(Collider, Collider)> _ignoredColliderPairs = new();
    private readonly HashSet<(ulong, ulong)> _ignoredBodyPairs = new();
    private readonly List<(Collider, Collider)> _forgottenPairs = new();
    private int _seenLayerChanges = -1;

    /// <summary>Makes layers <paramref name="layerA"/> and <paramref name="layerB"/> pass through each other (or collide again).</summary>
    /// <remarks>Contacts already touching end at the next step. Queries are filtered by their layer mask, not by this matrix.</remarks>
    /// <exception cref="ArgumentOutOfRangeException">A layer outside 0–31.</exception>
    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        CheckLayer(layerA, nameof(layerA));
        CheckLayer(layerB, nameof(layerB));
        if (ignore)
        {
            _layerMatrix[layerA] &= ~(1u << layerB);
            _layerMatrix[layerB] &= ~(1u << layerA);
        }
        else
        {
            _layerMatrix[layerA] |= 1u << layerB;
            _layerMatrix[layerB] |= 1u << layerA;
        }
        ResetContactsOnLayers(layerA, layerB);
    }

    /// <summary>True when layers <paramref name="layerA"/> and <paramref name="layerB"/> do not collide.</summary>
    /// <exception cref="ArgumentOutOfRangeException">A layer outside 0–31.</exception>
    public bool GetIgnoreLayerCollision(int layerA, int layerB)
    {
        CheckLayer(layerA, nameof(layerA));
        CheckLayer(layerB, nameof(layerB));
        return (_layerMatrix[layerA] & (1u << layerB)) == 0;
    }

    /// <summary>The layers that <paramref name="layer"/> collides with, as a mask.</summary>
    public int GetLayerCollisionMask(int layer)
    {
        CheckLayer(layer, nameof(layer));
        return unchecked((int)_layerMatrix[layer]);
    }

    /// <summary>Makes two colliders pass through each other (or collide again); works whether or not they are live.</summary>
    /// <exception cref="ArgumentNullException">A collider is null.</exception>
    public void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        var key = OrderPair(a, b);
        if (ignore ? _ignoredColliderPairs.Add(key) : _ignoredColliderPairs.Remove(key))
        {
            ResetContacts(a);
            ResetContacts(b);
        }
    }

    /// <summary>Drops the ignored pairs of a collider that is gone, so the set does not keep every destroyed ragdoll alive.</summary>
    internal void ForgetIgnoredPairs(Collider c)
    {
        if (_ignoredColliderPairs.Count == 0)
        {
            return;
        }
        // a filter would capture the collider in a new closure at every destroy
        foreach (var pair in _ignoredColliderPairs)
        {
            if (ReferenceEquals(pair.Item1, c) || ReferenceEquals(pair.Item2, c))
            {
                _forgottenPairs.Add(pair);
            }
        }
        foreach (var pair in _forgottenPairs)
        {
            _ignoredColliderPairs.Remove(pair);
        }
        _forgottenPairs.Clear();
    }

    /// <summary>True when <see cref="IgnoreCollision"/> keeps the two colliders apart.</summary>
    public bool GetIgnoreCollision(Collider a, Collider b) => a is not null && b is not null && _ignoredColliderPairs.Contains(OrderPair(a, b));

    /// <summary>Whether two colliders may touch under the layer matrix and the ignore lists.</summary>
    internal bool MayCollide(Collider a, Collider b)
    {
        if ((_layerMatrix[a.CachedLayer] & (1u << b.CachedLayer)) == 0)
        {
            return false;
        }
        if (_ignoredColliderPairs.Count > 0 && _ignoredColliderPairs.Contains(OrderPair(a, b)))
        {
            return false;
        }
        if (_ignoredBodyPairs.Count > 0 && a.Body is { JBody: { } ja } && b.Body is { JBody: { } jb } && _ignoredBodyPairs.Contains(OrderIds(ja.RigidBodyId, jb.RigidBodyId)))
        {
            return false;
        }
        return true;
    }

    internal void IgnoreBodyPair(ulong a, ulong b, bool ignore)
    {
        if (ignore)
        {
            _ignoredBodyPairs.Add(OrderIds(a, b));
        }
        else
        {
            _ignoredBodyPairs.Remove(OrderIds(a, b));
        }
    }

    private static (ulong, ulong) OrderIds(ulong a, ulong b) => a < b ? (a, b) : (b, a);

    private static (Collider, Collider) OrderPair(Collider a, Collider b)
    {
        int ha = System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(a);
        int hb = System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(b);
        return ha <= hb ? (a, b) : (b, a);
    }

    private static void CheckLayer(int layer, string name)
    {
        if ((uint)layer > 31u)
        {
            throw new ArgumentOutOfRangeException(name, layer, "Layers are 0 to 31.");
        }
    }

    private static uint[] CreateFullMatrix()
    {
        var m = new uint[32];
        Array.Fill(m, uint.MaxValue);
        return m;
    }

    /// <summary>
    /// Picks up layer changes (touching pairs are rebuilt under the new layer), re-parented colliders and bodies,
    /// child colliders moved within their body, and bodies whose transform was moved (they are teleported there).
    /// </summary>
    private void CheckColliders()
    {
        // layers change rarely: only after a change anywhere are all colliders' layers read again
        int layerChanges = RoomBoxer.Engine.Core.SceneObject.LayerChanges;
        bool layersChanged = layerChanges != _seenLayerChanges;
        _seenLayerChanges = layerChanges;
        _syncScratch.Clear();
        if (layersChanged)
        {
            foreach (var c in _staticColliders)
            {
                CheckLayer(c);
            }
        }
        foreach (var rb in _bodies)
        {
            // a body that neither moved nor was re-parented, with its colliders on its own object, has nothing to
            // look at (a re-parent or a move changes the transform's version)
            if (!layersChanged && rb.BodyTransform.Version == rb.SyncedVersion && !rb.HasChildColliders)
            {
                continue;
            }
            bool rebuild = false;
            bool childColliders = false;
            foreach (var c in rb.Colliders)
            {
                if (layersChanged)
                {
                    CheckLayer(c);
                }
                var t = c.Transform;
                bool own = ReferenceEquals(c.SceneObject, rb.SceneObject);
                childColliders |= !own;
                if (t.Version == c.SyncedVersion)
                {
                    continue;
                }
                c.SyncedVersion = t.Version;
                if (!ReferenceEquals(t.Parent, c.SyncedParent))
                {
                    _syncScratch.Add(c);
                }
                else if (!own && !rebuild)
                {
                    rebuild = MovedInBody(c, rb);
                }
            }
            rb.HasChildColliders = childColliders;
            var parent = rb.Transform.Parent;
            if (!ReferenceEquals(parent, rb.SyncedParent))
            {
                rb.SyncedParent = parent;
                rb.Depth = DepthOf(rb.Transform);
                _bodiesSorted = false;
            }
            if (rebuild)
            {
                RebuildBody(rb);
            }
            else if (rb.BodyTransform.Version != rb.SyncedVersion)
            {
                TeleportBody(rb);
            }
        }
        foreach (var c in _syncScratch)
        {
            // a new parent may mean another body: attach afresh
            RebuildCollider(c);
        }
        _syncScratch.Clear();
        if (!_bodiesSorted)
        {
            _bodies.Sort(s_byDepth);
            _bodiesSorted = true;
        }
    }

    // a child collider turned by more than 1e-4 rad (as the 0.1 mm of its offset) within its body is rebuilt
    private const float MovedTurnSinHalfSquared = 0.5e-4f * 0.5e-4f;

    /// <summary>True when a child collider no longer sits where its body's shapes put it.</summary>
    private static bool MovedInBody(Collider c, Rigidbody rb)
    {
        var body = rb.Transform;
        var t = c.Transform;
        var inverse = Quaternion.Conjugate(body.Rotation);
        var offset = Vector3.Transform(t.Position - body.Position, inverse);
        var rotation = inverse * t.Rotation;
        // the turn between the two: its vector part is sin(angle / 2), exact for small angles, where the dot product
        // of two near-equal rotations sits within a few float steps of 1 and round-off alone read as a turn (the
        // body then rebuilt its shapes every step)
        var turn = Quaternion.Conjugate(c.RotationInBody) * rotation;
        float sinHalfSquared = turn.X * turn.X + turn.Y * turn.Y + turn.Z * turn.Z;
        // the offset is read from world positions, whose round-off grows with their distance from the origin: far out
        // (a body that fell out of the room) the 0.1 mm would be below it
        float tolerance = MathF.Max(1e-4f, 2e-6f * body.Position.Length());
        return Vector3.DistanceSquared(offset, c.PoseInBody) > tolerance * tolerance || sinHalfSquared > MovedTurnSinHalfSquared
            || t.LossyScale != c.SyncedScale;
    }

    private void CheckLayer(Collider c)
    {
        int layer = c.SceneObject.Layer;
        if (layer != c.CachedLayer)
        {
            c.CachedLayer = layer;
            ResetContacts(c);
        }
    }

    private void ResetContactsOnLayers(int a, int b)
    {
        foreach (var c in _staticColliders)
        {
            if (c.CachedLayer == a || c.CachedLayer == b)
            {
                ResetContacts(c);
            }
        }
        foreach (var rb in _bodies)
        {
            foreach (var c in rb.Colliders)
            {
                if (c.CachedLayer == a || c.CachedLayer == b)
                {
                    ResetContacts(c);
                    break;
                }
            }
        }
    }

    /// <summary>Drops the cached contacts of the collider's body so the filters are asked again.</summary>
    private void ResetContacts(Collider c)
    {
        SleepingPairsChanged();
        var body = c.StaticBody ?? c.Body?.JBody;
        if (body is null)
        {
            return;
        }
        body.ClearContactCache();
        if (body.MotionType != Jitter2.Dynamics.MotionType.Static)
        {
            body.SetActivationState(true);
        }
    }
}
