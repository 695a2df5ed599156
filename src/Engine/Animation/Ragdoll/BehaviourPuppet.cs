using System.Numerics;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Mathematics;
using RoomBoxer.Engine.Physics;

namespace RoomBoxer.Engine.Animation.Ragdoll;

/// <summary>
/// The puppet's balance: while pinned, hits lower the pins of the bodies they land on; when a hit (or
/// <see cref="Unpin"/>) pushes a balance body farther than <see cref="KnockOutDistance"/> from its bone, the
/// character loses its balance, lies as a ragdoll, and once it has settled gets up through a get-up state.
/// </summary>
/// <remarks>
/// <para>States: <see cref="BehaviourPuppetState.Puppet"/> (0, pinned), <see cref="BehaviourPuppetState.Unpinned"/>
/// (1) and <see cref="BehaviourPuppetState.GetUp"/> (2). <see cref="OnLoseBalance"/> fires on entering the
/// unpinned state, <see cref="OnRegainBalance"/> when the get-up has played and the puppet is pinned again.</para>
/// <para>A contact from another body lowers the hit body's pin share by (impact speed × other body's mass) ÷
/// <see cref="CollisionResistance"/> at that impact speed (its neighbours lose half of that); the share grows
/// back at <see cref="RegainPinSpeed"/> per second. The behaviour owns a factor on the puppet's weights, so the
/// pin and muscle weights that game code writes are kept and apply again after the get-up.</para>
/// <para>While the puppet is not active (kinematic or disabled) the behaviour stays pinned.</para>
/// </remarks>
public sealed class BehaviourPuppet : Component
{
    private PuppetMaster? _puppet;
    private Animator? _animator;
    private float _stateTime;
    private float _settledTime;
    private int _getUpStateHash;
    private bool _getUpStarted;
    private Weight? _builtResistance;

    /// <summary>The current balance state.</summary>
    public BehaviourPuppetState State { get; private set; } = BehaviourPuppetState.Puppet;

    /// <summary>How hard hits unbalance the puppet: a constant or a curve of the impact speed (m/s).</summary>
    public Weight CollisionResistance { get; set; } = new(20f);

    /// <summary>Distance in metres between a balance body and its bone at which balance is lost.</summary>
    public float KnockOutDistance { get; set; } = 0.3f;

    /// <summary>Pin share regained per second after a hit.</summary>
    public float RegainPinSpeed { get; set; } = 1f;

    /// <summary>Muscle weight factor of the limp ragdoll.</summary>
    public float UnpinnedMuscleWeight { get; set; } = 0.3f;

    /// <summary>Least time in seconds the puppet lies before it may get up.</summary>
    public float MinUnpinnedTime { get; set; } = 1.2f;

    /// <summary>Hips speed in m/s below which the lying body counts as settled.</summary>
    public float SettledSpeed { get; set; } = 0.35f;

    /// <summary>Seconds over which the pins come back during the get-up.</summary>
    public float GetUpBlendTime { get; set; } = 0.6f;

    /// <summary>Seconds after which a get-up counts as done even if the animator never left its state.</summary>
    public float MaxGetUpTime { get; set; } = 4f;

    /// <summary>Animator state played to get up when lying face down.</summary>
    public string GetUpFrontState { get; set; } = "Get Up Front";

    /// <summary>Animator state played to get up when lying face up.</summary>
    public string GetUpBackState { get; set; } = "Get Up Back";

    /// <summary>Fired when the puppet loses its balance.</summary>
    public BoundEvent OnLoseBalance { get; } = new();

    /// <summary>Fired when the puppet has got up and is pinned again.</summary>
    public BoundEvent OnRegainBalance { get; } = new();

    /// <summary>The puppet this behaviour balances (the one on the same object unless set).</summary>
    public PuppetMaster? Puppet
    {
        get => _puppet ??= IsAttached ? GetComponent<PuppetMaster>() : null;
        set => _puppet = value;
    }

    /// <summary>Knocks the puppet loose now (when pinned and active).</summary>
    public void Unpin()
    {
        var puppet = Puppet;
        if (puppet is null || puppet.Mode != PuppetMode.Active || State == BehaviourPuppetState.Unpinned)
        {
            return;
        }
        EnterUnpinned();
    }

    /// <summary>Reports a contact on one of the puppet's bodies; the bodies' relays call it.</summary>
    public void OnMuscleCollision(PuppetMuscle muscle, Collision collision)
    {
        ArgumentNullException.ThrowIfNull(muscle);
        ArgumentNullException.ThrowIfNull(collision);
        var puppet = Puppet;
        var other = collision.Rigidbody;
        if (puppet is null || other is null || State != BehaviourPuppetState.Puppet || puppet.FindMuscle(other) is not null)
        {
            return;
        }
        float speed = collision.RelativeVelocity.Length();
        float resistance = MathF.Max(1e-3f, CollisionResistance.GetValue(speed));
        float loss = speed * (other.IsKinematic ? 1f : other.Mass) / resistance;
        if (loss <= 0f)
        {
            return;
        }
        muscle.PinMultiplier = Scalar.Clamp01(muscle.PinMultiplier - loss);
        var muscles = puppet.Muscles;
        int index = IndexOf(muscles, muscle);
        for (int i = 0; i < muscles.Count; i++)
        {
            if (i != index && (muscles[i].Parent == index || (muscle.Parent == i)))
            {
                muscles[i].PinMultiplier = Scalar.Clamp01(muscles[i].PinMultiplier - loss * 0.5f);
            }
        }
    }

    /// <inheritdoc />
    protected internal override void OnCreated() => _builtResistance = CollisionResistance;

    /// <inheritdoc />
    /// <remarks>A reused behaviour starts balanced, with the collision resistance it was built with.</remarks>
    protected internal override void OnReused()
    {
        State = BehaviourPuppetState.Puppet;
        _stateTime = _settledTime = 0f;
        _getUpStateHash = 0;
        _getUpStarted = false;
        CollisionResistance = _builtResistance ?? CollisionResistance;
    }

    /// <inheritdoc />
    protected internal override void OnStarted() => _animator = GetComponent<Animator>() ?? Puppet?.TargetRoot?.SceneObject.GetComponent<Animator>();

    /// <inheritdoc />
    protected internal override void OnPhysicsStep()
    {
        var puppet = Puppet;
        if (puppet is null || puppet.Muscles.Count == 0)
        {
            return;
        }
        float dt = Time.DeltaTime;
        if (puppet.Mode != PuppetMode.Active)
        {
            if (State != BehaviourPuppetState.Puppet)
            {
                EnterPuppet(puppet);
            }
            return;
        }
        if (State == BehaviourPuppetState.Puppet)
        {
            foreach (var m in puppet.MuscleList)
            {
                m.PinMultiplier = MathF.Min(1f, m.PinMultiplier + RegainPinSpeed * dt);
            }
            if (puppet.State == PuppetState.Dead)
            {
                EnterUnpinned();
                return;
            }
            foreach (var m in puppet.MuscleList)
            {
                if (m.CountsForBalance && m.PositionOffset > KnockOutDistance)
                {
                    EnterUnpinned();
                    return;
                }
            }
        }
    }

    /// <inheritdoc />
    protected internal override void OnFrame()
    {
        var puppet = Puppet;
        if (puppet is null || puppet.Muscles.Count == 0 || puppet.Mode != PuppetMode.Active)
        {
            return;
        }
        float dt = Time.DeltaTime;
        _stateTime += dt;
        var hips = puppet.Muscles[0];
        switch (State)
        {
            case BehaviourPuppetState.Unpinned:
                FollowRagdoll(puppet, hips);
                _settledTime = hips.Body.Velocity.Length() < SettledSpeed ? _settledTime + dt : 0f;
                if (puppet.State == PuppetState.Alive && _stateTime >= MinUnpinnedTime && _settledTime >= 0.2f)
                {
                    StartGetUp(puppet, hips);
                }
                break;
            case BehaviourPuppetState.GetUp:
                float blend = GetUpBlendTime > 0f ? Scalar.Clamp01(_stateTime / GetUpBlendTime) : 1f;
                puppet.BehaviourPinMultiplier = blend;
                puppet.BehaviourMuscleMultiplier = Scalar.Lerp(UnpinnedMuscleWeight, 1f, blend);
                bool left = _animator is null || !_getUpStarted
                    || (!_animator.GetCurrentAnimatorStateInfo(0).IsName(GetUpStateName(_getUpStateHash)) && !_animator.IsInTransition(0));
                if ((_stateTime >= GetUpBlendTime && left) || _stateTime >= MaxGetUpTime)
                {
                    EnterPuppet(puppet);
                }
                break;
        }
    }

    private string GetUpStateName(int hash) => hash == Animator.StringToHash(GetUpBackState) ? GetUpBackState : GetUpFrontState;

    private void EnterUnpinned()
    {
        var puppet = Puppet!;
        State = BehaviourPuppetState.Unpinned;
        _stateTime = 0f;
        _settledTime = 0f;
        puppet.BehaviourPinMultiplier = 0f;
        puppet.BehaviourMuscleMultiplier = UnpinnedMuscleWeight;
        OnLoseBalance.Invoke();
    }

    private void EnterPuppet(PuppetMaster puppet)
    {
        State = BehaviourPuppetState.Puppet;
        _stateTime = 0f;
        _getUpStarted = false;
        puppet.BehaviourPinMultiplier = 1f;
        puppet.BehaviourMuscleMultiplier = 1f;
        foreach (var m in puppet.MuscleList)
        {
            m.PinMultiplier = 1f;
        }
        OnRegainBalance.Invoke();
    }

    // the animated character stays over the lying body, so that the get-up starts where it lies
    private void FollowRagdoll(PuppetMaster puppet, PuppetMuscle hips)
    {
        var root = puppet.TargetRoot;
        if (root is null)
        {
            return;
        }
        var body = hips.Body.Position;
        var animated = hips.Target.Position;
        root.Position += new Vector3(body.X - animated.X, 0f, body.Z - animated.Z);
    }

    private void StartGetUp(PuppetMaster puppet, PuppetMuscle hips)
    {
        State = BehaviourPuppetState.GetUp;
        _stateTime = 0f;
        var root = puppet.TargetRoot;
        var head = Find(puppet, "Head") ?? puppet.Muscles[^1];
        bool faceUp = Vector3.Transform(Vector3.UnitZ, hips.Body.Rotation).Y > 0f;
        string state = faceUp ? GetUpBackState : GetUpFrontState;
        _getUpStateHash = Animator.StringToHash(state);
        _getUpStarted = false;
        if (root is null)
        {
            return;
        }
        Vector3 toHead = head.Body.Position - hips.Body.Position;
        toHead.Y = 0f;
        if (toHead.LengthSquared() > 1e-6f)
        {
            // lying on the back the head points behind the character, face down it points ahead
            root.Rotation = Rotation.LookRotation(faceUp ? -toHead : toHead, Vector3.UnitY);
        }
        if (_animator is not null && _animator.HasState(state))
        {
            _animator.Play(state, 0, 0f);
            _animator.Update(0f);
            _getUpStarted = true;
        }
        else if (_animator is not null)
        {
            _animator.Play(state, 0, 0f); // warns once: the controller has no such state
        }
        FollowRagdoll(puppet, hips);
    }

    private static PuppetMuscle? Find(PuppetMaster puppet, string name)
    {
        foreach (var m in puppet.MuscleList)
        {
            if (m.Name == name)
            {
                return m;
            }
        }
        return null;
    }

    private static int IndexOf(IReadOnlyList<PuppetMuscle> muscles, PuppetMuscle muscle)
    {
        for (int i = 0; i < muscles.Count; i++)
        {
            if (ReferenceEquals(muscles[i], muscle))
            {
                return i;
            }
        }
        return -1;
    }
}
