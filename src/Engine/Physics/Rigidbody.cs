using System.Numerics;
using Jitter2.Dynamics;
using RoomBoxer.Engine.Core;

namespace RoomBoxer.Engine.Physics;

/// <summary>
/// A simulated body: it carries the colliders on its object and on child objects without a body of their own, and
/// writes its pose to the transform after every physics step.
/// </summary>
/// <remarks>
/// Forces, torques and velocity changes added during a frame or a physics-step call take effect in the next
/// physics step. Setting the transform of a body teleports it at the next step. Everything runs on the main thread.
/// </remarks>
public sealed partial class Rigidbody : Component
{
    private float _mass = 1f;
    private float _drag;
    private float _angularDrag = 0.05f;
    private float _maxAngularVelocity = 50f;
    private bool _useGravity = true;
    private bool _isKinematic;
    private RigidbodyConstraints _constraints;
    private CollisionDetectionMode _collisionDetectionMode;
    private Vector3? _centerOfMass;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;

    internal readonly List<Collider> Colliders = new();
    internal RigidBody? JBody;
    // the simulation body kept, shapeless and still, while the body is switched off (see PhysicsWorld.RemoveBody)
    internal RigidBody? SpareBody;
    internal PhysicsWorld? World;
    internal Vector3 LocalCenterOfMass;
    internal int SyncedVersion = -1;
    // the object's transform, kept while the body is live: the step's passes over every body read it
    internal Transform BodyTransform = null!;
    internal ListenerCache Listeners = new();
    // colliders on child objects may move without the body's transform changing; true until a check finds none
    internal bool HasChildColliders = true;
    internal int Depth;
    internal Transform? SyncedParent;
    internal float DampingStep = -1f;
    internal Vector3 VelocityBeforeStep;
    internal Jitter2.LinearMath.JSymmetricMatrix InertiaPerKilogram;
    internal Vector3 AngularVelocityBeforeStep;

    /// <summary>Mass in kilograms (1 by default).</summary>
    /// <exception cref="ArgumentOutOfRangeException">Zero, negative or not finite.</exception>
    public float Mass
    {
        get => _mass;
        set
        {
            PhysicsValidation.RequirePositive(value, nameof(Mass));
            if (_mass == value)
            {
                return;
            }
            _mass = value;
            World?.UpdateMass(this);
        }
    }

    /// <summary>Linear damping in 1/s: each second the velocity shrinks by the factor e^(−drag). 0 by default.</summary>
    /// <exception cref="ArgumentOutOfRangeException">Negative or not finite.</exception>
    public float Drag
    {
        get => _drag;
        set
        {
            PhysicsValidation.RequireNonNegative(value, nameof(Drag));
            _drag = value;
            DampingStep = -1f;
        }
    }

    /// <summary>Angular damping in 1/s, like <see cref="Drag"/> (0.05 by default).</summary>
    /// <exception cref="ArgumentOutOfRangeException">Negative or not finite.</exception>
    public float AngularDrag
    {
        get => _angularDrag;
        set
        {
            PhysicsValidation.RequireNonNegative(value, nameof(AngularDrag));
            _angularDrag = value;
            DampingStep = -1f;
        }
    }

    /// <summary>Largest angular speed in rad/s the body may reach (50 by default).</summary>
    /// <exception cref="ArgumentOutOfRangeException">Negative or not finite.</exception>
    public float MaxAngularVelocity
    {
        get => _maxAngularVelocity;
        set
        {
            PhysicsValidation.RequireNonNegative(value, nameof(MaxAngularVelocity));
            _maxAngularVelocity = value;
        }
    }

    /// <summary>Whether the world's gravity pulls on the body.</summary>
    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            if (JBody is not null)
            {
                JBody.AffectedByGravity = value;
            }
        }
    }

    /// <summary>
    /// A kinematic body is moved only by <see cref="MovePosition"/>, <see cref="MoveRotation"/> or its transform;
    /// forces do not act on it, and it pushes dynamic bodies out of its way.
    /// </summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value)
            {
                return;
            }
            _isKinematic = value;
            World?.MotionTypeChanged(this);
        }
    }

    /// <summary>World axes the body may not move along or turn about.</summary>
    public RigidbodyConstraints Constraints
    {
        get => _constraints;
        set
        {
            _constraints = value;
            if (JBody is not null)
            {
                JBody.AllowedMotion = PhysicsWorld.ToMotionAxes(value);
            }
        }
    }

    /// <summary>Whether the body is swept between steps so that it cannot tunnel through thin geometry.</summary>
    public CollisionDetectionMode CollisionDetectionMode
    {
        get => _collisionDetectionMode;
        set
        {
            _collisionDetectionMode = value;
            if (JBody is not null)
            {
                JBody.EnableCcd = value != CollisionDetectionMode.Discrete;
            }
        }
    }

    /// <summary>Smoothing flag for the renderer; the simulation writes the pose after every step whatever its value.</summary>
    public RigidbodyInterpolation Interpolation { get; set; }

    /// <summary>Centre of mass in the object's local space; computed from the colliders unless set.</summary>
    /// <exception cref="ArgumentException">Not finite.</exception>
    public Vector3 CenterOfMass
    {
        get => LocalCenterOfMass;
        set
        {
            PhysicsValidation.RequireFinite(value, nameof(CenterOfMass));
            _centerOfMass = value;
            LocalCenterOfMass = value;
            World?.RebuildBody(this);
        }
    }

    /// <summary>The centre of mass in world space.</summary>
    public Vector3 WorldCenterOfMass => JBody is not null ? JBody.Position.ToNumerics() : Transform.TransformPoint(LocalCenterOfMass);

    /// <summary>World position of the body's object.</summary>
    /// <remarks>Setting it teleports the body (and its transform) at once; contacts are rebuilt at the next step.</remarks>
    /// <exception cref="ArgumentException">Not finite.</exception>
    public Vector3 Position
    {
        get => JBody is not null ? JBody.Position.ToNumerics() - Vector3.Transform(LocalCenterOfMass, Rotation) : Transform.Position;
        set
        {
            PhysicsValidation.RequireFinite(value, nameof(Position));
            Transform.Position = value;
            World?.TeleportBody(this);
        }
    }

    /// <summary>World rotation of the body's object.</summary>
    /// <exception cref="ArgumentException">Not finite or zero.</exception>
    public Quaternion Rotation
    {
        get => JBody is not null ? JBody.Orientation.ToNumerics() : Transform.Rotation;
        set
        {
            PhysicsValidation.RequireFinite(value, nameof(Rotation));
            Transform.Rotation = Quaternion.Normalize(value);
            World?.TeleportBody(this);
        }
    }

    /// <summary>Velocity of the centre of mass in m/s.</summary>
    /// <exception cref="ArgumentException">Not finite.</exception>
    public Vector3 Velocity
    {
        get => JBody is not null ? JBody.Velocity.ToNumerics() : _velocity;
        set
        {
            PhysicsValidation.RequireFinite(value, nameof(Velocity));
            _velocity = value;
            if (JBody is not null && JBody.MotionType == MotionType.Dynamic)
            {
                JBody.Velocity = value.ToJitter();
                VelocityTouched = true;
            }
        }
    }

    /// <summary>Angular velocity in world space, rad/s.</summary>
    /// <exception cref="ArgumentException">Not finite.</exception>
    public Vector3 AngularVelocity
    {
        get => JBody is not null ? JBody.AngularVelocity.ToNumerics() : _angularVelocity;
        set
        {
            PhysicsValidation.RequireFinite(value, nameof(AngularVelocity));
            _angularVelocity = value;
            if (JBody is not null && JBody.MotionType == MotionType.Dynamic)
            {
                JBody.AngularVelocity = value.ToJitter();
                VelocityTouched = true;
            }
        }
    }

    /// <summary>The colliders this body carries.</summary>
    public IReadOnlyList<Collider> AttachedColliders => Colliders;

    internal bool HasExplicitCenterOfMass => _centerOfMass.HasValue;

    internal Vector3 InitialVelocity => _velocity;

    internal Vector3 InitialAngularVelocity => _angularVelocity;

    /// <summary>Goes back to the centre of mass computed from the colliders.</summary>
    public void ResetCenterOfMass()
    {
        _centerOfMass = null;
        World?.RebuildBody(this);
    }

    /// <summary>True while the simulation has put the body to sleep (it has been still for a while).</summary>
    public bool IsSleeping() => JBody is not null && JBody.MotionType == MotionType.Dynamic && !JBody.IsActive;

    /// <summary>Wakes the body so that it simulates again.</summary>
    public void WakeUp() => JBody?.SetActivationState(true);

    /// <summary>Puts the body to sleep until something touches or wakes it.</summary>
    public void Sleep() => JBody?.SetActivationState(false);

    /// <summary>The point of the world box around the body's colliders nearest to <paramref name="position"/>.</summary>
    /// <remarks>Without colliders the body's position is returned.</remarks>
    public Vector3 ClosestPointOnBounds(Vector3 position)
    {
        PhysicsValidation.RequireFinite(position, nameof(position));
        if (Colliders.Count == 0)
        {
            return Position;
        }
        var bounds = Colliders[0].Bounds;
        for (int i = 1; i < Colliders.Count; i++)
        {
            bounds.Encapsulate(Colliders[i].Bounds);
        }
        return bounds.ClosestPoint(position);
    }

    /// <summary>Velocity of the body's material at a world point (m/s).</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint)
    {
        if (JBody is null)
        {
            return _velocity;
        }
        return JBody.Velocity.ToNumerics() + Vector3.Cross(JBody.AngularVelocity.ToNumerics(), worldPoint - JBody.Position.ToNumerics());
    }

    /// <inheritdoc />
    protected internal override void OnEnabled() => Scene.GetSystem<PhysicsWorld>().AddBody(this);

    /// <inheritdoc />
    /// <remarks>A reused body starts still, with no force, velocity change or move waiting from its last use.</remarks>
    protected internal override void OnReused()
    {
        _velocity = _angularVelocity = Vector3.Zero;
        ClearForces();
        _hasMovePosition = _hasMoveRotation = false;
        MovedKinematically = false;
        VelocityTouched = false;
    }

    /// <inheritdoc />
    protected internal override void OnDisabled() => World?.RemoveBody(this);

    /// <inheritdoc />
    protected internal override void OnDestroyed() => Scene.FindSystem<PhysicsWorld>()?.DropSpareBody(this);
}
