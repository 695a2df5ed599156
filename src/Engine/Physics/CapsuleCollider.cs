using System.Numerics;
using Jitter2.Collision.Shapes;

namespace RoomBoxer.Engine.Physics;

/// <summary>A capsule collider: a cylinder with hemispherical ends along one local axis.</summary>
public sealed class CapsuleCollider : CenteredCollider
{
    private float _radius = 0.5f;
    private float _height = 2f;
    private int _direction = 1;

    /// <summary>Radius of the ends (0.5 by default).</summary>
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

    /// <summary>Total length including both ends (2 by default); a height below twice the radius gives a sphere.</summary>
    /// <exception cref="ArgumentOutOfRangeException">Zero, negative or not finite.</exception>
    public float Height
    {
        get => _height;
        set
        {
            PhysicsValidation.RequirePositive(value, nameof(Height));
            _height = value;
            ShapeChanged();
        }
    }

    /// <summary>The local axis the capsule runs along: 0 = x, 1 = y (default), 2 = z.</summary>
    /// <exception cref="ArgumentOutOfRangeException">Not 0, 1 or 2.</exception>
    public int Direction
    {
        get => _direction;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            ArgumentOutOfRangeException.ThrowIfGreaterThan(value, 2);
            _direction = value;
            ShapeChanged();
        }
    }

    internal override void CreateShapes(Vector3 scale, Vector3 offset, Quaternion rotation, List<RigidBodyShape> into)
    {
        var a = Vector3.Abs(scale);
        float axisScale = _direction switch { 0 => a.X, 1 => a.Y, _ => a.Z };
        float radialScale = _direction switch { 0 => MathF.Max(a.Y, a.Z), 1 => MathF.Max(a.X, a.Z), _ => MathF.Max(a.X, a.Y) };
        float r = _radius * radialScale;
        float length = MathF.Max(0f, _height * axisScale - 2f * r);
        RigidBodyShape shape = length > 1e-5f ? new CapsuleShape(r, length) : new SphereShape(r);
        // Jitter's capsule runs along y: turn it onto the chosen axis
        var turn = _direction switch
        {
            0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f),
            2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
            _ => Quaternion.Identity,
        };
        into.Add(Place(shape, ScaledCenter(scale), offset, rotation, turn));
    }
}
