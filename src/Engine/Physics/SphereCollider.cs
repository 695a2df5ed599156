using System.Numerics;
using Jitter2.Collision.Shapes;

namespace RoomBoxer.Engine.Physics;

/// <summary>A sphere collider.</summary>
public sealed class SphereCollider : CenteredCollider
{
    private float _radius = 0.5f;

    /// <summary>Radius in local units (0.5 by default), scaled by the largest axis of the world scale.</summary>
    /// <exception cref="ArgumentOutOfRangeException">Zero, negative or not finite.</exception>
    public float Radius
    {
        get => _radius;
        set
        {
            PhysicsValidation.RequirePositive(value, nameof(Radius));
            _radius = value;
            ShapeChanged();
        }
    }

    internal override void CreateShapes(Vector3 scale, Vector3 offset, Quaternion rotation, List<RigidBodyShape> into)
    {
        var a = Vector3.Abs(scale);
        float r = _radius * MathF.Max(a.X, MathF.Max(a.Y, a.Z));
        into.Add(Place(new SphereShape(r), ScaledCenter(scale), offset, rotation, Quaternion.Identity));
    }
}
