using System.Numerics;
using Jitter2.Dynamics;

namespace RoomBoxer.Engine.Physics;

public sealed partial class Rigidbody
{
    // pending changes for the next step: impulses depend on mass, velocity changes do not
    private Vector3 _linearImpulse;
    private Vector3 _angularImpulse;
    private Vector3 _deltaVelocity;
    private Vector3 _deltaAngularVelocity;
    private bool _hasPending;
    private bool _hasMovePosition;
    private bool _hasMoveRotation;
    private Vector3 _movePosition;
    private Quaternion _moveRotation;
    internal bool MovedKinematically;
    // the velocity was set from outside the simulation since the last step (a sleeping body then wakes in the step)
    internal bool VelocityTouched;

    /// <summary>Forces, velocity changes or kinematic moves wait for the next step.</summary>
    internal bool HasPending => _hasPending || _hasMovePosition || _hasMoveRotation;

    /// <summary>
    /// Moves a kinematic body to <paramref name="position"/> over the next physics step, pushing dynamic bodies on
    /// the way; a dynamic body is teleported there at the next step.
    /// </summary>
    /// <exception cref="ArgumentException">Not finite.</exception>
    public void MovePosition(Vector3 position)
    {
        PhysicsValidation.RequireFinite(position, nameof(position));
        _movePosition = position;
        _hasMovePosition = true;
    }

    /// <summary>Turns a kinematic body to <paramref name="rotation"/> over the next physics step (teleports a dynamic one).</summary>
    /// <exception cref="ArgumentException">Not finite or zero.</exception>
    public void MoveRotation(Quaternion rotation)
    {
        PhysicsValidation.RequireFinite(rotation, nameof(rotation));
        _moveRotation = Quaternion.Normalize(rotation);
        _hasMoveRotation = true;
    }

    /// <summary>Adds a world-space force at the centre of mass.</summary>
    /// <exception cref="ArgumentException">Not finite.</exception>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        PhysicsValidation.RequireFinite(force, nameof(force));
        Accumulate(force, mode, ref _linearImpulse, ref _deltaVelocity);
    }

    /// <summary>Adds a force given in the body's local axes.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(Vector3.Transform(force, Rotation), mode);

    /// <summary>Adds a world-space torque (N·m for <see cref="ForceMode.Force"/>).</summary>
    /// <exception cref="ArgumentException">Not finite.</exception>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        PhysicsValidation.RequireFinite(torque, nameof(torque));
        Accumulate(torque, mode, ref _angularImpulse, ref _deltaAngularVelocity);
    }

    /// <summary>Adds a torque given in the body's local axes.</summary>
    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => AddTorque(Vector3.Transform(torque, Rotation), mode);

    /// <summary>Adds a world-space force at a world point: it also turns the body about its centre of mass.</summary>
    /// <exception cref="ArgumentException">Not finite.</exception>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        PhysicsValidation.RequireFinite(force, nameof(force));
        PhysicsValidation.RequireFinite(position, nameof(position));
        // mass-free modes are turned into impulses here, so the lever arm acts through the inertia
        float dt = StepLength;
        var impulse = mode switch
        {
            ForceMode.Force => force * dt,
            ForceMode.Acceleration => force * dt * _mass,
            ForceMode.Impulse => force,
            _ => force * _mass,
        };
        _linearImpulse += impulse;
        _angularImpulse += Vector3.Cross(position - WorldCenterOfMass, impulse);
        _hasPending = true;
    }

    /// <summary>
    /// Pushes the body away from <paramref name="explosionPosition"/>: the force falls off linearly from
    /// <paramref name="explosionForce"/> at the centre to nothing at <paramref name="explosionRadius"/> (no falloff when
    /// the radius is 0). <paramref name="upwardsModifier"/> moves the apparent centre down, so bodies are also lifted.
    /// </summary>
    /// <exception cref="ArgumentException">A non-finite value or a negative radius.</exception>
    public void AddExplosionForce(float explosionForce, Vector3 explosionPosition, float explosionRadius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        PhysicsValidation.RequireFinite(explosionForce, nameof(explosionForce));
        PhysicsValidation.RequireFinite(explosionPosition, nameof(explosionPosition));
        PhysicsValidation.RequireNonNegative(explosionRadius, nameof(explosionRadius));
        PhysicsValidation.RequireFinite(upwardsModifier, nameof(upwardsModifier));
        var centre = WorldCenterOfMass;
        float distance = Vector3.Distance(centre, explosionPosition);
        if (explosionRadius > 0f && distance > explosionRadius)
        {
            return;
        }
        var from = explosionPosition - Vector3.UnitY * upwardsModifier;
        var direction = centre - from;
        float length = direction.Length();
        direction = length > 1e-6f ? direction / length : Vector3.UnitY;
        float falloff = explosionRadius > 0f ? 1f - distance / explosionRadius : 1f;
        AddForce(direction * (explosionForce * falloff), mode);
    }

    private float StepLength => IsAttached ? Scene.Time.FixedDeltaTime : 0.02f;

    private void Accumulate(Vector3 value, ForceMode mode, ref Vector3 impulse, ref Vector3 deltaVelocity)
    {
        float dt = StepLength;
        switch (mode)
        {
            case ForceMode.Force:
                impulse += value * dt;
                break;
            case ForceMode.Acceleration:
                deltaVelocity += value * dt;
                break;
            case ForceMode.Impulse:
                impulse += value;
                break;
            default:
                deltaVelocity += value;
                break;
        }
        _hasPending = true;
    }

    /// <summary>Hands this step's forces and kinematic targets to the simulation body (just before the world steps).</summary>
    internal void ApplyPending(float dt)
    {
        var body = JBody!;
        if (_isKinematic)
        {
            ClearForces();
            if (!_hasMovePosition && !_hasMoveRotation)
            {
                return;
            }
            var rotation = body.Orientation.ToNumerics();
            var targetRotation = _hasMoveRotation ? _moveRotation : rotation;
            var targetPosition = (_hasMovePosition ? _movePosition : Position) + Vector3.Transform(LocalCenterOfMass, targetRotation);
            body.Velocity = ((targetPosition - body.Position.ToNumerics()) / dt).ToJitter();
            var delta = targetRotation * Quaternion.Conjugate(rotation);
            if (delta.W < 0f)
            {
                delta = -delta;
            }
            body.AngularVelocity = (RotationVector(delta) / dt).ToJitter();
            MovedKinematically = true;
            _hasMovePosition = _hasMoveRotation = false;
            return;
        }
        if (_hasMovePosition || _hasMoveRotation)
        {
            // a dynamic body is placed, not swept
            if (_hasMoveRotation)
            {
                Transform.Rotation = _moveRotation;
            }
            if (_hasMovePosition)
            {
                Transform.Position = _movePosition;
            }
            _hasMovePosition = _hasMoveRotation = false;
            World!.TeleportBody(this);
        }
        if (!_hasPending)
        {
            return;
        }
        var v = body.Velocity.ToNumerics() + _linearImpulse / _mass + _deltaVelocity;
        var w = body.AngularVelocity.ToNumerics() + ApplyInverseInertia(body, _angularImpulse) + _deltaAngularVelocity;
        ClearForces();
        body.Velocity = Freeze(v, RigidbodyConstraints.FreezePositionX).ToJitter();
        body.AngularVelocity = Freeze(w, RigidbodyConstraints.FreezeRotationX).ToJitter();
        VelocityTouched = true;
        if (!body.IsActive)
        {
            body.SetActivationState(true);
        }
    }

    /// <summary>Inverse world inertia of the body times <paramref name="angularImpulse"/>.</summary>
    internal static Vector3 ApplyInverseInertia(RigidBody body, Vector3 angularImpulse)
    {
        if (angularImpulse == Vector3.Zero)
        {
            return Vector3.Zero;
        }
        var q = body.Orientation.ToNumerics();
        var local = Vector3.Transform(angularImpulse, Quaternion.Conjugate(q));
        var inverseInertia = body.InverseInertia;
        return Vector3.Transform(JitterMath.Multiply(inverseInertia, local), q);
    }

    /// <summary>The rotation vector (axis × angle in radians) of a unit quaternion.</summary>
    internal static Vector3 RotationVector(Quaternion q)
    {
        var axis = new Vector3(q.X, q.Y, q.Z);
        float sin = axis.Length();
        if (sin < 1e-7f)
        {
            return axis * 2f;
        }
        float angle = 2f * MathF.Atan2(sin, q.W);
        return axis * (angle / sin);
    }

    /// <summary>Holds the angular speed to <see cref="MaxAngularVelocity"/>; runs after forces and joint drives are applied.</summary>
    internal void ClampAngularVelocity()
    {
        var body = JBody!;
        if (_isKinematic)
        {
            return;
        }
        var w = body.AngularVelocity.ToNumerics();
        float max = _maxAngularVelocity;
        float lengthSquared = w.LengthSquared();
        if (lengthSquared > max * max)
        {
            body.AngularVelocity = (w * (max / MathF.Sqrt(lengthSquared))).ToJitter();
        }
    }

    private Vector3 Freeze(Vector3 v, RigidbodyConstraints firstAxis)
    {
        if (_constraints == RigidbodyConstraints.None)
        {
            return v;
        }
        int bits = (int)_constraints / (int)firstAxis;
        return new Vector3((bits & 1) != 0 ? 0f : v.X, (bits & 2) != 0 ? 0f : v.Y, (bits & 4) != 0 ? 0f : v.Z);
    }

    private void ClearForces()
    {
        _linearImpulse = _angularImpulse = _deltaVelocity = _deltaAngularVelocity = Vector3.Zero;
        _hasPending = false;
    }
}
