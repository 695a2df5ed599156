using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;

namespace RoomBoxer.Engine.Physics;

/// <summary>Lets the body turn only about <see cref="Joint.Axis"/> through the anchor, optionally within limits and driven by a motor.</summary>
public sealed class HingeJoint : Joint
{
    private bool _useLimits;
    private JointLimits _limits = new(-90f, 90f);
    private bool _useMotor;
    private JointMotor _motor;
    private HingeAngle? _hinge;
    private AngularMotor? _angularMotor;

    /// <summary>Whether <see cref="Limits"/> applies.</summary>
    public bool UseLimits
    {
        get => _useLimits;
        set
        {
            _useLimits = value;
            Changed();
        }
    }

    /// <summary>Angle range in degrees.</summary>
    /// <exception cref="ArgumentOutOfRangeException">Not finite, outside ±180, or min above max.</exception>
    public JointLimits Limits
    {
        get => _limits;
        set
        {
            if (!(value.Min >= -180f && value.Max <= 180f && value.Min <= value.Max))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "Hinge limits run from −180 to 180 degrees, min not above max.");
            }
            _limits = value;
            Changed();
        }
    }

    /// <summary>Whether <see cref="Motor"/> drives the hinge.</summary>
    public bool UseMotor
    {
        get => _useMotor;
        set
        {
            _useMotor = value;
            Changed();
        }
    }

    /// <summary>The motor's target speed and torque.</summary>
    /// <exception cref="ArgumentOutOfRangeException">A non-finite speed or a negative force.</exception>
    public JointMotor Motor
    {
        get => _motor;
        set
        {
            PhysicsValidation.RequireFinite(value.TargetVelocity, nameof(value.TargetVelocity));
            PhysicsValidation.RequireNonNegative(value.Force, nameof(value.Force));
            _motor = value;
            if (_angularMotor is { IsValid: true } m)
            {
                m.TargetVelocity = value.TargetVelocity * (MathF.PI / 180f);
                m.MaximumTorque = value.Force;
            }
            else
            {
                Changed();
            }
        }
    }

    /// <summary>Current hinge angle in degrees (0 while not built).</summary>
    public float Angle => _hinge is { IsValid: true } h ? (float)h.Angle * (180f / MathF.PI) : 0f;

    private protected override void Build(Jitter2.World world, RigidBody a, RigidBody b, Vector3 worldAnchor, Vector3 worldAxis, Quaternion bodyRotation)
    {
        AddBallSocket(world, a, b, worldAnchor);
        var limit = _useLimits ? AngularLimit.FromDegree(_limits.Min, _limits.Max) : AngularLimit.Full;
        _hinge = Add<HingeAngle>(world, a, b);
        _hinge.Initialize(worldAxis.ToJitter(), limit);
        _angularMotor = null;
        if (_useMotor)
        {
            _angularMotor = Add<AngularMotor>(world, a, b);
            _angularMotor.Initialize(worldAxis.ToJitter());
            _angularMotor.TargetVelocity = _motor.TargetVelocity * (MathF.PI / 180f);
            _angularMotor.MaximumTorque = _motor.Force;
        }
    }
}
