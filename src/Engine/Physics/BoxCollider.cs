using System.Numerics;
using Jitter2.Collision.Shapes;

namespace RoomBoxer.Engine.Physics;

/// <summary>An oriented box collider.</summary>
public sealed class BoxCollider : CenteredCollider
{
    private Vector3 _size = Vector3.One;

    /// <summary>Full edge lengths of the box in local units (1 m cube by default).</summary>
    /// <exception cref="ArgumentOutOfRangeException">A component is zero, negative or not finite.</exception>
    public Vector3 Size
    {
        get => _size;
        set
        {
            PhysicsValidation.RequirePositive(value, nameof(Size));
            _size = value;
            ShapeChanged();
        }
    }

    internal override void CreateShapes(Vector3 scale, Vector3 offset, Quaternion rotation, List<RigidBodyShape> into)
    {
        var a = Vector3.Abs(scale);
        var size = _size * a;
        into.Add(Place(new BoxShape(size.X, size.Y, size.Z), ScaledCenter(scale), offset, rotation, Quaternion.Identity));
    }
}
