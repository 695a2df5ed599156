using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;

namespace RoomBoxer.Engine.Physics;

/// <summary>
/// A joint whose three linear and three angular axes are each locked, limited or free, with a slerp drive that
/// turns the body towards <see cref="TargetRotation"/>.
/// </summary>
/// <remarks>
/// <para>The joint frame has x along <see cref="Joint.Axis"/>, y along <see cref="SecondaryAxis"/> (made
/// perpendicular) and z perpendicular to both, in this object's local space.</para>
/// <para><see cref="TargetRotation"/> is given in the joint frame relative to the pose the joint was built in, and
/// the drive turns the body by its inverse: the body's rotation relative to the connected body (or the world)
/// is driven to rest × Inverse(target) (with the default axes). The drive works on the bodies' angular velocity
/// with an implicit spring–damper step, so a stiff spring is stable.</para>
/// <para>Linear freedom is built from ball-socket, point-on-line, point-on-plane and distance constraints; a limit on
/// two free linear axes is not applied. Angular freedom: all locked, a hinge about x, or a swing cone (the larger of
/// the y and z limits) with a twist range about x. The twist limits bound the connected body's turn about x as seen
/// from this body. A drive target beyond the limits is driven to the nearest pose within them.</para>
/// </remarks>
public sealed class ConfigurableJoint : Joint
{
    private Vector3 _secondaryAxis = Vector3.UnitY;
    private ConfigurableJointMotion _x = ConfigurableJointMotion.Free, _y = ConfigurableJointMotion.Free, _z = ConfigurableJointMotion.Free;
    private ConfigurableJointMotion _ax = ConfigurableJointMotion.Free, _ay = ConfigurableJointMotion.Free, _az = ConfigurableJointMotion.Free;
    private SoftJointLimit _linearLimit;
    private SoftJointLimit _lowAngularX, _highAngularX, _angularY, _angularZ;
    private RotationDriveMode _rotationDriveMode;
    private JointDrive _slerpDrive;
    private Quaternion _targetRotation = Quaternion.Identity;
    private Quaternion _jointFrame = Quaternion.Identity;
    private RigidBody? _a;
    private RigidBody? _b;
    // the angular limits as built, in radians; NaN where the axis turns freely
    private float _swingLimit = float.NaN;
    private float _twistMin = float.NaN, _twistMax = float.NaN;

    /// <summary>The joint frame's y axis in local space (y by default).</summary>
    public Vector3 SecondaryAxis
    {
        get => _secondaryAxis;
        set
        {
            PhysicsValidation.RequireFinite(value, nameof(SecondaryAxis));
            _secondaryAxis = value;
            Changed();
        }
    }

    /// <summary>Motion along the joint's x axis.</summary>
    public ConfigurableJointMotion XMotion { get => _x; set { _x = value; Changed(); } }

    /// <summary>Motion along the joint's y axis.</summary>
    public ConfigurableJointMotion YMotion { get => _y; set { _y = value; Changed(); } }

    /// <summary>Motion along the joint's z axis.</summary>
    public ConfigurableJointMotion ZMotion { get => _z; set { _z = value; Changed(); } }

    /// <summary>Turning about the joint's x axis (twist).</summary>
    public ConfigurableJointMotion AngularXMotion { get => _ax; set { _ax = value; Changed(); } }

    /// <summary>Turning about the joint's y axis (swing).</summary>
    public ConfigurableJointMotion AngularYMotion { get => _ay; set { _ay = value; Changed(); } }

    /// <summary>Turning about the joint's z axis (swing).</summary>
    public ConfigurableJointMotion AngularZMotion { get => _az; set { _az = value; Changed(); } }

    /// <summary>Distance limit of limited linear axes, metres.</summary>
    public SoftJointLimit LinearLimit { get => _linearLimit; set { PhysicsValidation.RequireNonNegative(value.Limit, nameof(LinearLimit)); _linearLimit = value; Changed(); } }

    /// <summary>Lowest twist in degrees (−180 to 0).</summary>
    public SoftJointLimit LowAngularXLimit { get => _lowAngularX; set { PhysicsValidation.RequireFinite(value.Limit, nameof(LowAngularXLimit)); _lowAngularX = value; Changed(); } }

    /// <summary>Highest twist in degrees (0 to 180).</summary>
    public SoftJointLimit HighAngularXLimit { get => _highAngularX; set { PhysicsValidation.RequireFinite(value.Limit, nameof(HighAngularXLimit)); _highAngularX = value; Changed(); } }

    /// <summary>Swing limit about y in degrees.</summary>
    public SoftJointLimit AngularYLimit { get => _angularY; set { PhysicsValidation.RequireNonNegative(value.Limit, nameof(AngularYLimit)); _angularY = value; Changed(); } }

    /// <summary>Swing limit about z in degrees.</summary>
    public SoftJointLimit AngularZLimit { get => _angularZ; set { PhysicsValidation.RequireNonNegative(value.Limit, nameof(AngularZLimit)); _angularZ = value; Changed(); } }

    /// <summary>Which drive turns the body; only <see cref="RotationDriveMode.Slerp"/> is simulated.</summary>
    public RotationDriveMode RotationDriveMode { get => _rotationDriveMode; set => _rotationDriveMode = value; }

    /// <summary>The slerp drive's spring, damper and torque limit (all zero by default: no drive).</summary>
    /// <exception cref="ArgumentOutOfRangeException">A negative or NaN value.</exception>
    public JointDrive SlerpDrive
    {
        get => _slerpDrive;
        set
        {
            if (!(value.PositionSpring >= 0f) || !(value.PositionDamper >= 0f) || !(value.MaximumForce >= 0f)
                || float.IsPositiveInfinity(value.PositionSpring) || float.IsPositiveInfinity(value.PositionDamper))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "Drive spring, damper and maximum force must be 0 or more (spring and damper finite).");
            }
            _slerpDrive = value;
        }
    }

    /// <summary>Target rotation of the slerp drive, in the joint frame relative to the rest pose (see remarks).</summary>
    /// <exception cref="ArgumentException">Not finite or zero.</exception>
    public Quaternion TargetRotation
    {
        get => _targetRotation;
        set
        {
            PhysicsValidation.RequireFinite(value, nameof(TargetRotation));
            _targetRotation = Quaternion.Normalize(value);
        }
    }

    private protected override void Build(Jitter2.World world, RigidBody a, RigidBody b, Vector3 worldAnchor, Vector3 worldAxis, Quaternion bodyRotation)
    {
        _a = a;
        _b = b;
        _jointFrame = JointFrame(Axis, _secondaryAxis);
        var frame = bodyRotation * _jointFrame;
        var x = Vector3.Transform(Vector3.UnitX, frame);
        var y = Vector3.Transform(Vector3.UnitY, frame);
        var z = Vector3.Transform(Vector3.UnitZ, frame);
        var anchor = worldAnchor.ToJitter();
        BuildLinear(world, a, b, anchor, x, y, z);
        BuildAngular(world, a, b, x);
    }

    private void BuildLinear(Jitter2.World world, RigidBody a, RigidBody b, Jitter2.LinearMath.JVector anchor, Vector3 x, Vector3 y, Vector3 z)
    {
        int locked = (_x == ConfigurableJointMotion.Locked ? 1 : 0) + (_y == ConfigurableJointMotion.Locked ? 1 : 0) + (_z == ConfigurableJointMotion.Locked ? 1 : 0);
        bool anyLimited = _x == ConfigurableJointMotion.Limited || _y == ConfigurableJointMotion.Limited || _z == ConfigurableJointMotion.Limited;
        float limit = _linearLimit.Limit;
        var connected = ConnectedWorldAnchor.ToJitter();
        switch (locked)
        {
            case 3:
                AddBallSocket(world, a, b, anchor.ToNumerics());
                break;
            case 2:
            {
                var (axis, motion) = _x != ConfigurableJointMotion.Locked ? (x, _x) : _y != ConfigurableJointMotion.Locked ? (y, _y) : (z, _z);
                var range = motion == ConfigurableJointMotion.Limited ? Jitter2.Dynamics.Constraints.LinearLimit.FromMinMax(-limit, limit) : Jitter2.Dynamics.Constraints.LinearLimit.Full;
                Add<PointOnLine>(world, a, b).Initialize(axis.ToJitter(), anchor, connected, range);
                break;
            }
            case 1:
            {
                var normal = _x == ConfigurableJointMotion.Locked ? x : _y == ConfigurableJointMotion.Locked ? y : z;
                Add<PointOnPlane>(world, a, b).Initialize(normal.ToJitter(), anchor, connected);
                break;
            }
            default:
                if (anyLimited)
                {
                    Add<DistanceLimit>(world, a, b).Initialize(anchor, connected, Jitter2.Dynamics.Constraints.LinearLimit.FromMinMax(0f, limit));
                }
                break;
        }
    }

    private void BuildAngular(Jitter2.World world, RigidBody a, RigidBody b, Vector3 x)
    {
        var jx = x.ToJitter();
        _swingLimit = _twistMin = _twistMax = float.NaN;
        bool yLocked = _ay == ConfigurableJointMotion.Locked, zLocked = _az == ConfigurableJointMotion.Locked;
        if (_ax == ConfigurableJointMotion.Locked && yLocked && zLocked)
        {
            _swingLimit = _twistMin = _twistMax = 0f;
            Add<FixedAngle>(world, a, b).Initialize();
            return;
        }
        if (_ax != ConfigurableJointMotion.Free)
        {
            bool limited = _ax == ConfigurableJointMotion.Limited;
            // the simulation's twist runs the other way round (the connected body's turn as seen from this one)
            _twistMin = limited ? -MathF.Max(_lowAngularX.Limit, _highAngularX.Limit) * (MathF.PI / 180f) : 0f;
            _twistMax = limited ? -MathF.Min(_lowAngularX.Limit, _highAngularX.Limit) * (MathF.PI / 180f) : 0f;
        }
        var twist = _ax switch
        {
            ConfigurableJointMotion.Locked => AngularLimit.Fixed,
            ConfigurableJointMotion.Limited => AngularLimit.FromDegree(MathF.Min(_lowAngularX.Limit, _highAngularX.Limit), MathF.Max(_lowAngularX.Limit, _highAngularX.Limit)),
            _ => AngularLimit.Full,
        };
        if (yLocked && zLocked)
        {
            _swingLimit = 0f;
            Add<HingeAngle>(world, a, b).Initialize(jx, twist);
            return;
        }
        bool swingLimited = _ay != ConfigurableJointMotion.Free && _az != ConfigurableJointMotion.Free;
        if (swingLimited)
        {
            float swing = MathF.Max(yLocked ? 0f : _angularY.Limit, zLocked ? 0f : _angularZ.Limit);
            _swingLimit = swing * (MathF.PI / 180f);
            Add<ConeLimit>(world, a, b).Initialize(jx, AngularLimit.FromDegree(0f, swing));
        }
        if (_ax != ConfigurableJointMotion.Free)
        {
            Add<TwistAngle>(world, a, b).Initialize(jx, jx, twist);
        }
    }

    /// <summary>The rotation taking the local axes onto the joint frame (x = axis, y = secondary axis made perpendicular).</summary>
    internal static Quaternion JointFrame(Vector3 axis, Vector3 secondary)
    {
        var x = Vector3.Normalize(axis);
        var y = secondary - x * Vector3.Dot(secondary, x);
        if (y.LengthSquared() < 1e-10f)
        {
            y = MathF.Abs(x.Y) < 0.9f ? Vector3.UnitY - x * x.Y : Vector3.UnitZ - x * x.Z;
        }
        y = Vector3.Normalize(y);
        var z = Vector3.Cross(x, y);
        var m = new Matrix4x4(x.X, x.Y, x.Z, 0f, y.X, y.Y, y.Z, 0f, z.X, z.Y, z.Z, 0f, 0f, 0f, 0f, 1f);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary>Limits a rotation from the rest pose, in the joint frame, to the built swing cone and twist range.</summary>
    private Quaternion ClampToLimits(Quaternion q)
    {
        if (float.IsNaN(_swingLimit) && float.IsNaN(_twistMin))
        {
            return q;
        }
        if (q.W < 0f)
        {
            q = -q;
        }
        // q = swing * twist, the twist about the joint's x axis
        float twistLength = MathF.Sqrt(q.W * q.W + q.X * q.X);
        var twist = twistLength > 1e-6f ? new Quaternion(q.X / twistLength, 0f, 0f, q.W / twistLength) : Quaternion.Identity;
        var swing = q * Quaternion.Conjugate(twist);
        if (!float.IsNaN(_twistMin))
        {
            float angle = 2f * MathF.Atan2(twist.X, twist.W);
            float clamped = Math.Clamp(angle, _twistMin, _twistMax);
            if (clamped != angle)
            {
                twist = Quaternion.CreateFromAxisAngle(Vector3.UnitX, clamped);
            }
        }
        if (!float.IsNaN(_swingLimit))
        {
            var axis = new Vector3(swing.X, swing.Y, swing.Z);
            float sin = axis.Length();
            float angle = 2f * MathF.Atan2(sin, swing.W);
            if (angle > _swingLimit)
            {
                swing = sin > 1e-6f ? Quaternion.CreateFromAxisAngle(axis / sin, _swingLimit) : Quaternion.Identity;
            }
        }
        return Quaternion.Normalize(swing * twist);
    }

    internal override bool Drives => true;

    internal override void BeforeStep(float dt)
    {
        if (_rotationDriveMode != RotationDriveMode.Slerp || _a is null || _b is null || !_a.IsValid || _a.MotionType != MotionType.Dynamic)
        {
            return;
        }
        var drive = _slerpDrive;
        if (drive.PositionSpring <= 0f && drive.PositionDamper <= 0f)
        {
            return;
        }
        var a = _a;
        var b = _b;
        bool bDynamic = b.IsValid && b.MotionType == MotionType.Dynamic;
        var qa = a.Orientation.ToNumerics();
        var qb = ReferenceEquals(b, b.World.NullBody) ? Quaternion.Identity : b.Orientation.ToNumerics();
        // a target beyond the limits is driven to the nearest pose the limits allow: pushing into a limit keeps
        // feeding the bodies energy that the limit turns into endless spinning
        var inJointSpace = _jointFrame * ClampToLimits(Quaternion.Conjugate(_targetRotation)) * Quaternion.Conjugate(_jointFrame);
        var desired = qb * RestRelativeRotation * inJointSpace;
        var error = Quaternion.Normalize(desired * Quaternion.Conjugate(qa));
        if (error.W < 0f)
        {
            error = -error;
        }
        var theta = Rigidbody.RotationVector(error);
        var relative = a.AngularVelocity.ToNumerics() - (bDynamic || b.MotionType == MotionType.Kinematic ? b.AngularVelocity.ToNumerics() : Vector3.Zero);
        if (theta.LengthSquared() < 1e-18f && relative.LengthSquared() < 1e-18f)
        {
            return;
        }
        float k = drive.PositionSpring, c = drive.PositionDamper;
        float gamma = dt * c + dt * dt * k;
        // backward Euler on the spring-damper, stable for any stiffness, through the full inverse inertia K of the
        // pair (one value along the error axis overshoots off that axis on an elongated body):
        // (1 + γK)·P = dt·k·θ − γ·ω gives the angular impulse P
        var system = Matrix4x4.Identity;
        AddInverseInertia(ref system, a, gamma);
        if (bDynamic)
        {
            AddInverseInertia(ref system, b, gamma);
        }
        if (!Matrix4x4.Invert(system, out var inverseSystem))
        {
            return;
        }
        var impulse = Vector3.TransformNormal(theta * (dt * k) - relative * gamma, inverseSystem);
        float maxImpulse = drive.MaximumForce * dt;
        float impulseLength = impulse.Length();
        if (impulseLength > maxImpulse)
        {
            impulse *= maxImpulse / impulseLength;
        }
        a.AngularVelocity = (a.AngularVelocity.ToNumerics() + Rigidbody.ApplyInverseInertia(a, impulse)).ToJitter();
        if (a.Tag is Rigidbody own)
        {
            own.VelocityTouched = true;
        }
        if (!a.IsActive)
        {
            a.SetActivationState(true);
        }
        if (bDynamic)
        {
            b.AngularVelocity = (b.AngularVelocity.ToNumerics() - Rigidbody.ApplyInverseInertia(b, impulse)).ToJitter();
            if (b.Tag is Rigidbody connected)
            {
                connected.VelocityTouched = true;
            }
        }
    }

    /// <summary>Adds <paramref name="scale"/> times the body's world inverse inertia to the upper 3×3 of <paramref name="m"/>.</summary>
    private static void AddInverseInertia(ref Matrix4x4 m, RigidBody body, float scale)
    {
        // the matrix is symmetric, so its columns serve as rows for the row-vector convention of Matrix4x4
        var x = Rigidbody.ApplyInverseInertia(body, Vector3.UnitX) * scale;
        var y = Rigidbody.ApplyInverseInertia(body, Vector3.UnitY) * scale;
        var z = Rigidbody.ApplyInverseInertia(body, Vector3.UnitZ) * scale;
        m += new Matrix4x4(x.X, x.Y, x.Z, 0f, y.X, y.Y, y.Z, 0f, z.X, z.Y, z.Z, 0f, 0f, 0f, 0f, 0f);
    }
}
