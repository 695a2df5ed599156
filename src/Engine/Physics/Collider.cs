using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Mathematics;

namespace RoomBoxer.Engine.Physics;

/// <summary>A shape that takes part in contacts, triggers and queries.</summary>
/// <remarks>
/// A collider belongs to the nearest enabled <see cref="Rigidbody"/> on its object or its ancestors; several
/// colliders under one body form a compound shape. A collider without a body is static geometry: it may still be
/// moved through its transform and follows at the next physics step. Sizes are in the object's local units and
/// are scaled by the transform's world scale (radii by the largest axis).
/// </remarks>
public abstract class Collider : Component
{
    private bool _isTrigger;
    private PhysicsMaterial? _material;

    internal readonly List<RigidBodyShape> Shapes = new(1);
    internal PhysicsWorld? World;
    internal Rigidbody? Body;
    internal Jitter2.Dynamics.RigidBody? StaticBody;
    internal int Id;
    internal int CachedLayer;
    internal int SyncedVersion = -1;
    // the object's transform, kept while the collider is live
    internal Transform ColliderTransform = null!;
    internal ListenerCache Listeners = new();
    internal Vector3 SyncedScale;
    internal Transform? SyncedParent;
    internal Vector3 PoseInBody;
    internal Quaternion RotationInBody = Quaternion.Identity;
    // a switched-off trigger on a body, or any collider on a kinematic one: its shapes stay on the body, unmapped, until it is switched on again
    internal bool Parked;
    // counts the changes of size or flags, so kept shapes of an older form are not handed out again
    internal int ShapeVersion;
    // null for colliders whose shapes depend on more than their size and placement
    internal ShapeCache? KeptShapes;
    // a solid collider's shapes of its usual builds, handed back with fresh ids (the kept ones above serve triggers and
    // motion-type changes, which keep their ids)
    internal ShapeCache? RenewedShapes;

    /// <summary>When true, overlaps are reported through the trigger callbacks and nothing pushes back.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value)
            {
                return;
            }
            _isTrigger = value;
            ShapeChanged();
        }
    }

    /// <summary>Surface friction and bounciness; null uses the defaults (friction 0.6, no bounce).</summary>
    public PhysicsMaterial? Material
    {
        get => _material;
        set
        {
            _material = value;
            World?.MaterialChanged(this);
        }
    }

    /// <summary>The body this collider moves with, or null for static geometry (also while the collider is not live).</summary>
    public Rigidbody? AttachedRigidbody => World is null || Parked ? null : Body;

    /// <summary>World-space box around the collider; a zero-sized box at the transform while the collider is not live.</summary>
    public Bounds Bounds
    {
        get
        {
            if (World is null || Parked || Shapes.Count == 0)
            {
                return new Bounds(IsAttached ? Transform.Position : Vector3.Zero, Vector3.Zero);
            }
            var box = Shapes[0].WorldBoundingBox;
            for (int i = 1; i < Shapes.Count; i++)
            {
                var other = Shapes[i].WorldBoundingBox;
                JBoundingBox.CreateMerged(box, other, out box);
            }
            return box.ToBounds();
        }
    }

    /// <summary>The point of the collider nearest to <paramref name="position"/>; the position itself when it lies inside.</summary>
    /// <remarks>While the collider is not live the transform's position is returned.</remarks>
    public Vector3 ClosestPoint(Vector3 position)
    {
        PhysicsValidation.RequireFinite(position, nameof(position));
        if (World is null || Parked || Shapes.Count == 0)
        {
            return IsAttached ? Transform.Position : Vector3.Zero;
        }
        var point = SupportPrimitives.CreatePoint();
        var jp = position.ToJitter();
        var identity = JQuaternion.Identity;
        float best = float.PositiveInfinity;
        var result = position;
        foreach (var shape in Shapes)
        {
            var body = shape.RigidBody;
            var orientation = body.Orientation;
            var bodyPosition = body.Position;
            if (!NarrowPhase.Distance(point, shape, identity, orientation, jp, bodyPosition, out _, out var onShape, out _, out float distance))
            {
                return position;
            }
            if (distance < best)
            {
                best = distance;
                result = onShape.ToNumerics();
            }
        }
        return result;
    }

    /// <summary>The point of <see cref="Bounds"/> nearest to <paramref name="position"/> (the position itself when inside).</summary>
    public Vector3 ClosestPointOnBounds(Vector3 position)
    {
        PhysicsValidation.RequireFinite(position, nameof(position));
        return Bounds.ClosestPoint(position);
    }

    /// <summary>Friction used by the body that carries this collider.</summary>
    internal float Friction => _material?.Friction ?? 0.6f;

    /// <summary>Bounciness used by the body that carries this collider.</summary>
    internal float Bounciness => _material?.Bounciness ?? 0f;

    /// <summary>
    /// Builds the collider's Jitter shapes in the frame of the body that carries it: <paramref name="offset"/> and
    /// <paramref name="rotation"/> place the collider's transform in that frame, <paramref name="scale"/> is its world scale.
    /// </summary>
    internal abstract void CreateShapes(Vector3 scale, Vector3 offset, Quaternion rotation, List<RigidBodyShape> into);

    /// <summary>Wraps a shape centred at <paramref name="localCenter"/> in the collider's frame.</summary>
    private protected static RigidBodyShape Place(RigidBodyShape shape, Vector3 localCenter, Vector3 offset, Quaternion rotation, Quaternion shapeRotation)
    {
        var position = offset + Vector3.Transform(localCenter, rotation);
        var turn = rotation * shapeRotation;
        bool turned = MathF.Abs(turn.W) < 1f - 1e-7f;
        if (!turned && position.LengthSquared() < 1e-12f)
        {
            return shape;
        }
        return turned ? new TransformedShape(shape, position.ToJitter(), turn.ToJitterMatrix()) : new TransformedShape(shape, position.ToJitter());
    }

    /// <summary>Call when a size or flag that shapes the collider changes.</summary>
    private protected void ShapeChanged()
    {
        ShapeVersion++;
        World?.RebuildCollider(this);
    }

    /// <inheritdoc />
    protected internal sealed override void OnEnabled() => Scene.GetSystem<PhysicsWorld>().AddCollider(this);

    /// <inheritdoc />
    protected internal sealed override void OnDisabled() => World?.RemoveCollider(this);

    /// <inheritdoc />
    /// <remarks>Pairs ignored with <see cref="PhysicsWorld.IgnoreCollision"/> outlive a disable, not the collider.</remarks>
    protected internal sealed override void OnDestroyed()
    {
        var world = Scene.FindSystem<PhysicsWorld>();
        world?.DropParked(this);
        world?.ForgetIgnoredPairs(this);
    }
}
