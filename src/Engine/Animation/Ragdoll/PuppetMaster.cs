using System.Numerics;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Mathematics;
using RoomBoxer.Engine.Physics;

namespace RoomBoxer.Engine.Animation.Ragdoll;

/// <summary>
/// The active ragdoll: one rigid body per main bone, joined by ball-socket joints with limits, following the
/// animated skeleton. The animated skeleton stays as it is; the renderers ride on the bodies.
/// </summary>
/// <remarks>
/// <para>In <see cref="PuppetMode.Active"/> every physics step pulls each body towards its animated bone:
/// <see cref="PinWeight"/> drives its position (a critically damped pull with a capped acceleration, so a hard
/// hit still knocks it away), <see cref="MuscleWeight"/> drives its joint towards the animated local rotation
/// (the root body's muscle works in world space and also counts the pin). In
/// <see cref="PuppetMode.Kinematic"/> the bodies are placed exactly on the animated pose after each frame's
/// animation and IK; <see cref="PuppetMode.Disabled"/> does the same with the colliders off.</para>
/// <para>The bodies live under their own root object (moving the character must not drag them); it is
/// switched with this component and destroyed with it.</para>
/// </remarks>
public sealed class PuppetMaster : Component, IAnimationPoseReader
{
    private readonly List<PuppetMuscle> _muscles = new();
    private PuppetMode _mode = PuppetMode.Active;
    private PuppetState _state = PuppetState.Alive;
    private float _pinWeight = 1f;
    private float _muscleWeight = 1f;
    private float _lastPoseTime = float.NaN;
    private bool _modeApplied;
    private bool _placed;
    private (PuppetMode Mode, float Pin, float Muscle) _asBuilt = (PuppetMode.Active, 1f, 1f);

    /// <summary>The object holding the bodies.</summary>
    public SceneObject? RagdollRoot { get; internal set; }

    /// <summary>The muscles, parents before children; index 0 is the root (hips).</summary>
    public IReadOnlyList<PuppetMuscle> Muscles => _muscles;

    /// <summary>The muscles as their list, for loops that must not box an enumerator every physics step.</summary>
    internal List<PuppetMuscle> MuscleList => _muscles;

    /// <summary>Active (0), kinematic (1) or disabled (2).</summary>
    public PuppetMode Mode
    {
        get => _mode;
        set
        {
            if (_mode == value && _modeApplied)
            {
                return;
            }
            var old = _mode;
            _mode = value;
            ApplyMode(old);
        }
    }

    /// <summary>Alive or dead; a dead puppet is unpinned with weak muscles for good.</summary>
    public PuppetState State
    {
        get => _state;
        set
        {
            _state = value;
            if (value == PuppetState.Dead)
            {
                _pinWeight = 0f;
                _muscleWeight = MathF.Min(_muscleWeight, DeadMuscleWeight);
            }
        }
    }

    /// <summary>How strongly the bodies are pulled to the animated positions, 0 to 1.</summary>
    public float PinWeight
    {
        get => _pinWeight;
        set => _pinWeight = _state == PuppetState.Dead ? 0f : Scalar.Clamp01(value);
    }

    /// <summary>How strongly the joints hold the animated pose, 0 to 1.</summary>
    public float MuscleWeight
    {
        get => _muscleWeight;
        set => _muscleWeight = Scalar.Clamp01(_state == PuppetState.Dead ? MathF.Min(value, DeadMuscleWeight) : value);
    }

    /// <summary>Muscle weight left to a dead puppet.</summary>
    public float DeadMuscleWeight { get; set; } = 0.05f;

    /// <summary>Seconds in which a full pin closes a position error (smaller is stiffer).</summary>
    public float PinTime { get; set; } = 0.06f;

    /// <summary>Largest acceleration a full pin applies, m/s²; what lets hits push bodies away.</summary>
    public float MaxPinAcceleration { get; set; } = 70f;

    /// <summary>Seconds in which a full muscle closes a joint angle error.</summary>
    public float MuscleTime { get; set; } = 0.04f;

    /// <summary>Largest angular acceleration a full muscle applies, rad/s².</summary>
    public float MaxMuscleAcceleration { get; set; } = 900f;

    /// <summary>Factor on the pin weight owned by the balance behaviour (0 while knocked loose).</summary>
    internal float BehaviourPinMultiplier { get; set; } = 1f;

    /// <summary>Factor on the muscle weight owned by the balance behaviour.</summary>
    internal float BehaviourMuscleMultiplier { get; set; } = 1f;

    /// <summary>The pin weight in effect: <see cref="PinWeight"/> times the balance behaviour's share.</summary>
    public float EffectivePinWeight => _pinWeight * BehaviourPinMultiplier;

    /// <summary>The muscle weight in effect: <see cref="MuscleWeight"/> times the balance behaviour's share.</summary>
    public float EffectiveMuscleWeight => _muscleWeight * BehaviourMuscleMultiplier;

    /// <summary>The animated character root whose bones the muscles follow.</summary>
    public Transform? TargetRoot { get; internal set; }

    /// <summary>The muscle whose target or body is <paramref name="t"/>, or null.</summary>
    public PuppetMuscle? FindMuscle(Transform t)
    {
        foreach (var m in _muscles)
        {
            if (ReferenceEquals(m.Target, t) || ReferenceEquals(m.Body.Transform, t))
            {
                return m;
            }
        }
        return null;
    }

    /// <summary>The muscle whose body is <paramref name="body"/>, or null.</summary>
    public PuppetMuscle? FindMuscle(Rigidbody body)
    {
        foreach (var m in _muscles)
        {
            if (ReferenceEquals(m.Body, body))
            {
                return m;
            }
        }
        return null;
    }

    /// <summary>Puts every body on its animated bone now and stops it.</summary>
    public void Teleport()
    {
        foreach (var m in _muscles)
        {
            m.Body.Transform.SetPositionAndRotation(m.Target.Position, m.Target.Rotation);
            if (!m.Body.IsKinematic)
            {
                m.Body.Velocity = Vector3.Zero;
                m.Body.AngularVelocity = Vector3.Zero;
            }
        }
    }

    internal void AddMuscle(PuppetMuscle muscle)
    {
        if (TargetRoot is not null)
        {
            var inverse = Quaternion.Conjugate(TargetRoot.Rotation);
            muscle.RestLocalPosition = Vector3.Transform(muscle.Body.Transform.Position - TargetRoot.Position, inverse);
            muscle.RestLocalRotation = inverse * muscle.Body.Transform.Rotation;
        }
        _muscles.Add(muscle);
    }

    // a character moved between building and its first step (a template placed at its spawn point) takes its
    // bodies along in the rest pose, before the joints are made from them
    private void PlaceAtRoot()
    {
        _placed = true;
        if (TargetRoot is null)
        {
            return;
        }
        var rotation = TargetRoot.Rotation;
        var position = TargetRoot.Position;
        foreach (var m in _muscles)
        {
            m.Body.Transform.SetPositionAndRotation(position + Vector3.Transform(m.RestLocalPosition, rotation), rotation * m.RestLocalRotation);
        }
    }

    /// <inheritdoc />
    protected internal override void OnCreated() => _asBuilt = (_mode, _pinWeight, _muscleWeight);

    /// <inheritdoc />
    /// <remarks>
    /// A reused puppet starts as it was built: alive, in its first mode with its first weights, every muscle at full
    /// share and without a target, its bodies still and taken to the character in the rest pose at the first physics
    /// step (where the joints are built again). The ragdoll's own hierarchy is reused with it.
    /// </remarks>
    protected internal override void OnReused()
    {
        _state = PuppetState.Alive;
        (_mode, _pinWeight, _muscleWeight) = _asBuilt;
        _modeApplied = false;
        _placed = false;
        _lastPoseTime = float.NaN;
        BehaviourPinMultiplier = BehaviourMuscleMultiplier = 1f;
        foreach (var m in _muscles)
        {
            m.PinMultiplier = m.MuscleMultiplier = 1f;
            m.PositionOffset = 0f;
            m.TargetPosition = m.TargetVelocity = Vector3.Zero;
            m.TargetRotation = Quaternion.Identity;
            m.HasTarget = false;
        }
        if (RagdollRoot is { IsDestroyed: false } ragdoll)
        {
            Scene.Restart(ragdoll);
        }
    }

    /// <inheritdoc />
    protected internal override void OnEnabled()
    {
        Scene.GetSystem<AnimationSystem>().AddPoseReader(this);
        RagdollRoot?.SetActive(true);
        if (!_modeApplied)
        {
            ApplyMode(_mode);
        }
    }

    /// <inheritdoc />
    protected internal override void OnDisabled()
    {
        Scene.FindSystem<AnimationSystem>()?.RemovePoseReader(this);
        if (RagdollRoot is { IsDestroyed: false })
        {
            RagdollRoot.SetActive(false);
        }
    }

    /// <inheritdoc />
    protected internal override void OnDestroyed()
    {
        if (RagdollRoot is { IsDestroyed: false })
        {
            Destroy(RagdollRoot);
        }
    }

    /// <inheritdoc />
    void IAnimationPoseReader.OnPoseReady()
    {
        if (!IsActiveAndEnabled)
        {
            return;
        }
        float now = Time.Now;
        float dt = float.IsNaN(_lastPoseTime) ? 0f : now - _lastPoseTime;
        _lastPoseTime = now;
        foreach (var m in _muscles)
        {
            var p = m.Target.Position;
            m.TargetVelocity = m.HasTarget && dt > 1e-6f ? (p - m.TargetPosition) / dt : Vector3.Zero;
            m.TargetPosition = p;
            m.TargetRotation = m.Target.Rotation;
            m.HasTarget = true;
        }
        if (_mode != PuppetMode.Active)
        {
            foreach (var m in _muscles)
            {
                m.Body.Transform.SetPositionAndRotation(m.TargetPosition, m.TargetRotation);
                m.PositionOffset = 0f;
            }
        }
    }

    /// <inheritdoc />
    protected internal override void OnPhysicsStep()
    {
        if (!_placed)
        {
            PlaceAtRoot();
        }
        if (_mode != PuppetMode.Active || _muscles.Count == 0 || !_muscles[0].HasTarget)
        {
            return;
        }
        float dt = Time.DeltaTime;
        if (dt <= 0f)
        {
            return;
        }
        for (int i = 0; i < _muscles.Count; i++)
        {
            var m = _muscles[i];
            var body = m.Body;
            Vector3 position = body.Position;
            m.PositionOffset = Vector3.Distance(position, m.TargetPosition);
            Pin(m, position, dt);
            Muscle(m, i, dt);
        }
    }

    private void Pin(PuppetMuscle m, Vector3 position, float dt)
    {
        float w = EffectivePinWeight * Scalar.Clamp01(m.PinMultiplier);
        if (w <= 0f)
        {
            return;
        }
        var body = m.Body;
        Vector3 desired = m.TargetVelocity + (m.TargetPosition - position) / MathF.Max(PinTime, dt);
        Vector3 change = Vectors.ClampMagnitude((desired - body.Velocity) * w, MaxPinAcceleration * dt);
        body.Velocity += change;
    }

    private void Muscle(PuppetMuscle m, int index, float dt)
    {
        float w = EffectiveMuscleWeight * Scalar.Clamp01(m.MuscleMultiplier);
        var body = m.Body;
        Quaternion rotation = body.Rotation;
        if (m.Parent < 0)
        {
            // the root has no joint to work against: it holds its world rotation only as far as it is pinned
            w *= EffectivePinWeight * Scalar.Clamp01(m.PinMultiplier);
            if (w <= 0f)
            {
                return;
            }
            Vector3 error = RotationError(m.TargetRotation, rotation);
            Vector3 change = Vectors.ClampMagnitude((error / MathF.Max(MuscleTime, dt) - body.AngularVelocity) * w, MaxMuscleAcceleration * dt);
            body.AngularVelocity += change;
            return;
        }
        if (w <= 0f)
        {
            return;
        }
        var parent = _muscles[m.Parent];
        var parentBody = parent.Body;
        Quaternion parentRotation = parentBody.Rotation;
        // the body's rotation relative to its parent body should match the bone's relative to its parent bone
        Quaternion targetRelative = Quaternion.Conjugate(parent.TargetRotation) * m.TargetRotation;
        Quaternion wanted = parentRotation * targetRelative;
        Vector3 err = RotationError(wanted, rotation);
        Vector3 relative = body.AngularVelocity - parentBody.AngularVelocity;
        Vector3 delta = Vectors.ClampMagnitude((err / MathF.Max(MuscleTime, dt) - relative) * w, MaxMuscleAcceleration * dt);
        float mb = body.Mass;
        float mp = parentBody.Mass;
        float share = mp / (mb + mp);
        body.AngularVelocity += delta * share;
        if (!parentBody.IsKinematic)
        {
            parentBody.AngularVelocity -= delta * (1f - share);
        }
    }

    // the world-space rotation vector (axis × radians) that turns 'current' onto 'target'
    private static Vector3 RotationError(Quaternion target, Quaternion current)
    {
        var q = Rotation.Normalize(target * Quaternion.Conjugate(current));
        if (q.W < 0f)
        {
            q = -q;
        }
        var v = new Vector3(q.X, q.Y, q.Z);
        float s = v.Length();
        if (s < 1e-7f)
        {
            return Vector3.Zero;
        }
        float angle = 2f * MathF.Atan2(s, q.W);
        return v / s * angle;
    }

    private void ApplyMode(PuppetMode old)
    {
        _modeApplied = true;
        bool kinematic = _mode != PuppetMode.Active;
        foreach (var m in _muscles)
        {
            m.Body.IsKinematic = kinematic;
            if (m.Collider is not null)
            {
                m.Collider.Enabled = _mode != PuppetMode.Disabled;
            }
            if (!kinematic && old != PuppetMode.Active)
            {
                // leaving the animation: start from the animated pose and its motion, so nothing jumps
                if (m.HasTarget)
                {
                    m.Body.Transform.SetPositionAndRotation(m.TargetPosition, m.TargetRotation);
                }
                m.Body.Velocity = m.TargetVelocity;
                m.Body.AngularVelocity = Vector3.Zero;
            }
        }
    }
}
