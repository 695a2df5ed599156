using System.Collections;
using RoomBoxer.Engine.Animation;
using RoomBoxer.Engine.Animation.Ragdoll;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Mathematics;
using RoomBoxer.Engine.Physics;
using RoomBoxer.Engine.Rendering;
using RoomBoxer.Game.Channels;

namespace RoomBoxer.Game.Enemies;

/// <summary>
/// The enemy's own attacks and defences: it punches once 4, 8 or 16 beats have passed since the last punch, the
/// player's head is within reach and it stands in its locomotion state; half of the hands that come into its
/// trigger make it dodge or guard (a guard makes the puppet almost impossible to knock loose for 0.3 s). It also
/// keeps the aim solver's target on the player's head.
/// </summary>
public sealed class EnemyDetectionTrigger : Component, IBeatTopicSubscriber
{
    /// <summary>Beats between two punches.</summary>
    public enum BeatOptions
    {
        _4 = 4,
        _8 = 8,
        _16 = 16,
    }

    /// <summary>Metres between the head and the enemy below which it punches.</summary>
    public const float PunchReach = 2.0f;

    /// <summary>Collision resistance of a guard.</summary>
    public const float GuardResistance = 10000f;

    /// <summary>Seconds of game time a guard lasts.</summary>
    public const float GuardTime = 0.3f;

    private static readonly BeatOptions[] s_options = { BeatOptions._4, BeatOptions._8, BeatOptions._16 };
    private static readonly int s_grounded = Animator.StringToHash(EnemyNavMeshPuppet.GroundedState);
    private static readonly int s_chosen = Animator.StringToHash("Chosen");
    private static readonly int s_punch = Animator.StringToHash("Punch");
    private static readonly int s_dodge = Animator.StringToHash("Dodge");

    private readonly Weight _guardWeight = new(GuardResistance);
    private Weight? _originWeight;
    private bool _randomsCalculated;
    private float _punchTimer;
    private float _beatInterval;
    private int _fightInterval;
    private Routine? _guardReset;
    // one guard reset, started again at every guard
    private readonly TimedRoutine _guardResetBody;

    public EnemyDetectionTrigger() => _guardResetBody = new TimedRoutine(null, ResetGuard);
    private EnemyStats? _stats;

    /// <summary>Layers of the objects that provoke a reaction (the player's hands).</summary>
    public LayerMask LayerMask { get; set; }

    /// <summary>The beat channel.</summary>
    public BeatTopic? BeatTopic { get; set; }

    /// <summary>The enemy's puppet behaviour, whose collision resistance a guard raises.</summary>
    public BehaviourPuppet? Puppet { get; set; }

    /// <summary>The enemy's animator.</summary>
    public Animator? Anim { get; set; }

    /// <summary>The aim solver's target.</summary>
    public Transform? AimIKTarget { get; set; }

    /// <summary>The player's head; the main camera's transform if not set when the component starts.</summary>
    public Transform? PlayerHeadOffset { get; set; }

    /// <summary>The collision resistance a guard will restore.</summary>
    public Weight? OriginWeight => _originWeight;

    /// <summary>Seconds since the last punch.</summary>
    public float PunchTimer => _punchTimer;

    /// <summary>Beats to wait for the next punch (0 before the first beat).</summary>
    public int FightInterval => _fightInterval;

    /// <summary>True once an interval has been drawn for the next punch.</summary>
    public bool RandomsCalculated => _randomsCalculated;

    private EnemyStats Stats => _stats ??= Scene.GetSystem<EnemyStats>();

    /// <inheritdoc />
    protected internal override void OnEnabled() => BeatTopic?.Register(this);

    /// <inheritdoc />
    protected internal override void OnDisabled() => BeatTopic?.Deregister(this);

    /// <inheritdoc />
    /// <remarks>A reused enemy has no punch drawn, no guard up and nothing to restore.</remarks>
    protected internal override void OnReused()
    {
        _originWeight = null;
        _randomsCalculated = false;
        _punchTimer = _beatInterval = 0f;
        _fightInterval = 0;
        _guardReset = null;
    }

    /// <inheritdoc />
    protected internal override void OnStarted()
    {
        _punchTimer = 0f;
        PlayerHeadOffset ??= Camera.Main?.Transform;
    }

    /// <inheritdoc />
    public void OnBeatTimer(float bpm)
    {
        // a beat without a tempo would make a wait of no length or of forever
        if (_randomsCalculated || !float.IsFinite(bpm) || bpm <= 0f)
        {
            return;
        }
        _beatInterval = 60f / bpm;
        _fightInterval = (int)s_options[Rng.Range(0, s_options.Length)];
        _randomsCalculated = true;
    }

    /// <inheritdoc />
    protected internal override void OnFrame()
    {
        var head = PlayerHeadOffset;
        if (head is not null && AimIKTarget is not null)
        {
            AimIKTarget.Position = head.Position;
        }
        _punchTimer += Time.DeltaTime;
        if (head is null || Anim is null || _punchTimer < _beatInterval * _fightInterval)
        {
            return;
        }
        // not while a fade runs: the animator still reports locomotion while it fades into the punch just thrown,
        // and a second trigger would queue a punch that ignores the beats
        if (System.Numerics.Vector3.Distance(head.Position, Transform.Position) < PunchReach
            && Anim.GetCurrentAnimatorStateInfo(0).ShortNameHash == s_grounded
            && !Anim.IsInTransition(0))
        {
            Anim.SetInteger(s_chosen, Rng.Range(0, 4));
            Anim.SetTrigger(s_punch);
            _punchTimer = 0f;
            _randomsCalculated = false;
            Stats.EnemyPunches++;
        }
    }

    /// <inheritdoc />
    protected internal override void OnTriggerEnter(Collider other)
    {
        if (!LayerMask.Contains(other.SceneObject.Layer) || Rng.Value <= 0.5f || Anim is null)
        {
            return;
        }
        int a = Rng.Range(0, 3);
        if (a == 2)
        {
            Anim.SetInteger(s_chosen, 2);
            if (PlayerHeadOffset is not null && AimIKTarget is not null)
            {
                AimIKTarget.Position = PlayerHeadOffset.Position;
            }
            if (Puppet is not null)
            {
                // while a reset is pending the puppet holds the guard's value, not the one to restore
                if (_guardReset is not { IsRunning: true })
                {
                    _originWeight = Puppet.CollisionResistance;
                }
                _guardReset?.Stop();
                Puppet.CollisionResistance = _guardWeight;
                _guardResetBody.Seconds = GuardTime;
                _guardReset = StartRoutine(_guardResetBody);
            }
        }
        else
        {
            Anim.SetInteger(s_chosen, a);
        }
        Anim.SetTrigger(s_dodge);
        Stats.EnemyDodges++;
    }

    private void ResetGuard()
    {
        if (Puppet is not null && _originWeight is not null)
        {
            Puppet.CollisionResistance = _originWeight;
        }
    }
}
