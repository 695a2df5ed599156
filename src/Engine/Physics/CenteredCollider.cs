using System.Numerics;

namespace RoomBoxer.Engine.Physics;

/// <summary>A primitive collider placed by a centre in its object's local space (box, sphere, capsule).</summary>
public abstract class CenteredCollider : Collider
{
    private Vector3 _center;

    /// <summary>Makes the collider; a primitive's shapes depend only on its size and placement, so it keeps them for its next build.</summary>
    protected CenteredCollider()
    {
        KeptShapes = new ShapeCache();
        RenewedShapes = new ShapeCache();
    }

    /// <summary>Centre of the shape in the object's local space.</summary>
    /// <exception cref="ArgumentException">Not finite.</exception>
    public Vector3 Center
    {
        get => _center;
        set
        {
            PhysicsValidation.RequireFinite(value, nameof(Center));
            _center = value;
            ShapeChanged();
        }
    }

    /// <summary>The centre scaled by the object's world scale, where the shape sits on its body.</summary>
    private protected Vector3 ScaledCenter(Vector3 scale) => _center * scale;
}
