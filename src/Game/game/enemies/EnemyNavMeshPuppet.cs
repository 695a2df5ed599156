using System.Numerics;
using Playspace;
using RoomBoxer.Engine.Animation;
using RoomBoxer.Engine.Animation.IK;
using RoomBoxer.Engine.Animation.Ragdoll;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Mathematics;
using RoomBoxer.Engine.Navigation;
using RoomBoxer.Engine.Rendering;

namespace RoomBoxer.Game.Enemies;

/// <summary>
/// Moves a fighting enemy: walks it on the navigation mesh to a point <see cref="AttackDistance"/> in front of the
/// player's head, turns it to the player, and couples the layers: the agent runs only while the puppet is pinned
/// and the animator is in its locomotion state, the aim solver unless the puppet is knocked loose.
/// </summary>
public sealed class EnemyNavMeshPuppet : Component, IEnemyPuppet
{
    /// <summary>The locomotion state on layer 0.</summary>
    public const string GroundedState = "Grounded Directional";

    private static readonly int s_grounded = Animator.StringToHash(GroundedState);
    private static readonly int s_forward = Animator.StringToHash("Forward");
    private static readonly int s_turn = Animator.StringToHash("Turn");

    private Transform? _target;
    private NavMeshAgent? _agent;
    private Animator? _anim;
    private float _dist;
    private float _timer;
    private bool _grounded;

    /// <summary>The enemy's puppet behaviour (pinned, unpinned, getting up).</summary>
    public BehaviourPuppet? Puppet { get; set; }

    /// <summary>The enemy's physics puppet.</summary>
    public PuppetMaster? PuppetMaster { get; set; }

    /// <summary>The enemy's aim solver.</summary>
    public AimIK? AimIK { get; set; }

    /// <summary>The object that holds the enemy's hand-detection trigger.</summary>
    public SceneObject? Detector { get; set; }

    /// <summary>Metres in front of the player's head where the enemy stops.</summary>
    public float AttackDistance { get; set; } = 1.2f;

    /// <summary>Least seconds between two destination updates.</summary>
    public float ReactionTime { get; set; } = 2f;

    /// <summary>The player's head (the main camera's transform once enabled).</summary>
    public Transform? Target
    {
        get => _target;
        set => _target = value;
    }

    /// <summary>Horizontal distance to the player in the last upright frame.</summary>
    public float Dist => _dist;

    /// <summary>Seconds since the last destination update.</summary>
    public float Timer => _timer;

    /// <summary>True when the animator was in its locomotion state this frame.</summary>
    public bool Grounded => _grounded;

    /// <inheritdoc />
    protected internal override void OnEnabled()
    {
        _target = Camera.Main?.Transform ?? _target;
        _agent = GetComponent<NavMeshAgent>();
        _anim = GetComponent<Animator>();
        FindAndPursuit();
    }

    /// <inheritdoc />
    protected internal override void OnReused()
    {
        _dist = _timer = 0f;
        _grounded = false;
    }

    /// <summary>Sends the agent to the point in front of the player's head (when it is on the mesh).</summary>
    public void FindAndPursuit()
    {
        _target ??= Camera.Main?.Transform;
        if (_target is null || _agent is null || !_agent.IsOnNavMesh)
        {
            return;
        }
        // only the head's position is flattened here; the mesh puts the point on the floor
        _agent.SetDestination(_target.Position.XZProject() + _target.Forward * AttackDistance);
    }

    /// <summary>Activates or deactivates the detector object.</summary>
    public void DetectorChange(bool what) => Detector?.SetActive(what);

    /// <summary>Makes the puppet active (released) or kinematic (frozen).</summary>
    public void PuppetMasterActive(bool active)
    {
        if (PuppetMaster is not null)
        {
            PuppetMaster.Mode = active ? PuppetMode.Active : PuppetMode.Kinematic;
        }
    }

    /// <inheritdoc />
    protected internal override void OnFrame()
    {
        _grounded = _anim is not null && _anim.GetCurrentAnimatorStateInfo(0).ShortNameHash == s_grounded;
        var state = Puppet?.State ?? BehaviourPuppetState.Puppet;
        if (_agent is not null)
        {
            _agent.Enabled = state == BehaviourPuppetState.Puppet && _grounded;
        }
        if (AimIK is not null)
        {
            AimIK.Enabled = state != BehaviourPuppetState.Unpinned;
        }

        float dt = Time.DeltaTime;
        if (_anim is not null && _agent is not null)
        {
            _anim.SetFloat(s_forward, MathF.Min(_agent.Velocity.Length(), 1f));
            if (_target is not null)
            {
                var agentTransform = _agent.Transform;
                float turn = Vector3.Dot(agentTransform.Right, _target.Position.XZProject() - agentTransform.Position);
                _anim.SetFloat(s_turn, Math.Clamp(turn, -1f, 1f));
            }
        }
        _timer += dt;

        if (!_grounded || _target is null)
        {
            return;
        }
        var own = Transform.Position.XZProject();
        var player = _target.Position.XZProject();
        var toPlayer = player - own;
        if (toPlayer.LengthSquared() > 1e-8f)
        {
            float angular = _agent?.AngularSpeed ?? 120f;
            Transform.Rotation = Rotation.Slerp(Transform.Rotation, Rotation.LookRotation(toPlayer), Scalar.Clamp01(dt * angular * 0.5f));
        }
        _dist = Vector3.Distance(own, player);
        if (AttackDistance < _dist && _timer >= ReactionTime && _agent is not null && _agent.IsOnNavMesh)
        {
            _agent.SetDestination((_target.Position + _target.Forward * AttackDistance).XZProject());
            _timer = 0f;
        }
    }
}
