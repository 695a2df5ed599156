using System.Collections;
using System.Numerics;
using Playspace;
using RoomBoxer.Engine.Animation;
using RoomBoxer.Engine.Animation.Ragdoll;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Mathematics;
using RoomBoxer.Engine.Navigation;
using RoomBoxer.Engine.Physics;
using RoomBoxer.Engine.Rendering;
using RoomBoxer.Engine.Tweening;
using RoomBoxer.Game.Channels;
using RoomBoxer.Game.Player;

namespace RoomBoxer.Game.Enemies;

/// <summary>
/// The enemy's life. It takes the hits that its body targets pass on (weighed with the latest intensity on the hit
/// channel), shows the damage number, plays the hit sounds, starts slow motion and publishes its health on the
/// enemy channel; it takes the enemy down when the health is used up or it has fought too long. An enemy that can
/// be thrown (it has a wall detector) goes dizzy and the next counted hit throws it into the wall; any other plays
/// its death and dissolves. The enemy is in the fight while this component is enabled.
/// </summary>
public sealed class EnemyHealth : Component, IHitTopicSubscriber
{
    private static readonly int s_dizzy = Animator.StringToHash("Dizzy");
    private static readonly int s_die = Animator.StringToHash("Die");
    private static readonly int s_stumble = Animator.StringToHash("Stumble");

    private int _health = 200;
    private float _runningTimer;
    private float _handImpact = 1f;
    private Transform? _feedbackTransform;
    private Transform? _cam;
    private TextLabel? _feedbackText;
    private Animator? _anim;
    private bool _aboutToDie;
    private int _fullHealth;
    private NavMeshAgent? _agent;
    private EnemyNavMeshPuppet? _puppet;
    private PuppetMaster? _puppetMaster;
    private VfxRefController? _vfxRefController;
    private HitsAudio? _audioHitsManager;
    private ParticleSystem? _hitReaction;
    private Routine? _fadeOut;
    // the damage number's pop, its wait and its shrink are made once and started again at every counted hit
    private readonly TimedRoutine _fadeOutBody;
    private ValueTween<Vector3>? _pop;
    private ValueTween<Vector3>? _shrink;

    public EnemyHealth() => _fadeOutBody = new TimedRoutine(null, ShrinkNumber);
    private EnemyStats? _stats;

    /// <summary>The hit channel.</summary>
    public HitDetectionTopic? HitTopic { get; set; }

    /// <summary>The enemy channel.</summary>
    public EnemyTopic? EnemyTopic { get; set; }

    /// <summary>The registry of the scene's effects controller.</summary>
    public SceneSystemsTopic? SystemsTopic { get; set; }

    /// <summary>Seconds after which the enemy goes down regardless of its health.</summary>
    public float GiveUpTimer { get; set; } = 60f;

    /// <summary>Seconds the damage number stays before it shrinks.</summary>
    public float TextStdShowTime { get; set; } = 1f;

    /// <summary>Current health (set before the enemy is created to give its full health).</summary>
    public int Health
    {
        get => _health;
        set => _health = value;
    }

    /// <summary>The health the enemy was created with.</summary>
    public int FullHealth => _fullHealth;

    /// <summary>The enemy's beat targets; found in its hierarchy if not set.</summary>
    public BodyParts? BodyPartHighlighter { get; set; }

    /// <summary>The wall throw, or none; found on the enemy's object if not set.</summary>
    public WallDetector? WallDetector { get; set; }

    /// <summary>The latest intensity heard on the hit channel.</summary>
    public float HandImpact => _handImpact;

    /// <summary>True once the enemy has gone down.</summary>
    public bool AboutToDie => _aboutToDie;

    /// <summary>Seconds since the enemy was created (game time).</summary>
    public float RunningTimer => _runningTimer;

    private EnemyStats Stats => _stats ??= Scene.GetSystem<EnemyStats>();

    /// <inheritdoc />
    protected internal override void OnCreated()
    {
        _vfxRefController = SystemsTopic?.GetManager();
        _audioHitsManager = _vfxRefController?.AudioHitsManager;
        _feedbackTransform = _vfxRefController?.HealthFeedback?.Transform;
        _feedbackText = _vfxRefController?.HealthFeedback?.GetComponent<TextLabel>();
        _hitReaction = _vfxRefController?.HitReactionParticle?.GetComponent<ParticleSystem>();
        _cam = Camera.Main?.Transform;
        _anim = GetComponentInChildren<Animator>();
        WallDetector ??= GetComponent<WallDetector>();
        BodyPartHighlighter ??= GetComponentInChildren<BodyParts>(true);
        _agent = GetComponentInChildren<NavMeshAgent>(true);
        _puppet = GetComponentInChildren<EnemyNavMeshPuppet>(true);
        _puppetMaster = GetComponentInChildren<PuppetMaster>(true);
        _aboutToDie = false;
        _fullHealth = _health;
        ReportMissingParts();
    }

    /// <inheritdoc />
    /// <remarks>A reused enemy comes back with the health it was first made with, fresh to the fight.</remarks>
    protected internal override void OnReused()
    {
        _health = _fullHealth;
        _runningTimer = 0f;
        _handImpact = 1f;
        _aboutToDie = false;
        _fadeOut = null;
    }

    /// <inheritdoc />
    protected internal override void OnEnabled()
    {
        HitTopic?.Register(this);
        EnemyTopic?.Add(this);
    }

    /// <inheritdoc />
    protected internal override void OnDisabled()
    {
        HitTopic?.Deregister(this);
        EnemyTopic?.Remove(this);
    }

    /// <inheritdoc />
    public void OnHandHitDetected(float intensity) => _handImpact = intensity;

    /// <inheritdoc />
    protected internal override void OnFrame()
    {
        float dt = Time.DeltaTime;
        if (_aboutToDie)
        {
            if (_anim is not null && _cam is not null)
            {
                var t = _anim.Transform;
                var look = _cam.Position.XZProject() - t.Position;
                if (look.LengthSquared() > 1e-8f)
                {
                    t.Rotation = Rotation.Lerp(t.Rotation, Rotation.LookRotation(look), dt);
                }
            }
            return;
        }
        _runningTimer += dt;
        if (_runningTimer < GiveUpTimer && _health > 0)
        {
            return;
        }
        if (WallDetector is not null)
        {
            _anim?.SetTrigger(s_dizzy);
            BodyPartHighlighter?.FinalCountdown();
            GoStill();
            if (_puppetMaster is not null)
            {
                _puppetMaster.Mode = PuppetMode.Kinematic;
            }
        }
        else
        {
            _anim?.SetTrigger(s_die);
            GoStill();
        }
        _aboutToDie = true;
    }

    /// <summary>A counted hit on the lit body area, or the final blow once the enemy is down.</summary>
    public void ChangeHealth(int amount)
    {
        if (amount < 0)
        {
            Log.Warning($"[EnemyHealth] {SceneObject.Name}: a hit of {amount} is not a hit; ignored.");
            return;
        }
        _vfxRefController?.DoSlowMotion(1f);
        if (_aboutToDie)
        {
            if (WallDetector is not null)
            {
                // owned here, so the flight goes on after this component is switched off
                StartRoutine(WallDetector.MakeHimFly());
            }
            BodyPartHighlighter?.ResetAreas();
            Stats.BodyTargetsHit++;
            Enabled = false;
            return;
        }
        BodyPartHighlighter?.ResetAreas();
        _fadeOut?.Stop();
        _fadeOut = null;

        int damage = Damage(amount);
        _health -= damage;
        if (_feedbackText is not null)
        {
            _feedbackText.Text = DamageNumbers.Text(damage);
        }
        EnemyTopic?.UpdateHealth(this, _fullHealth, _health);
        Stats.BodyTargetsHit++;

        if (_audioHitsManager is not null && _feedbackTransform is not null)
        {
            if (damage >= 50)
            {
                _audioHitsManager.PlayPowerfullSound(_feedbackTransform.Position, _feedbackTransform.Rotation);
            }
            else
            {
                _audioHitsManager.PlayBasicHitSound(_feedbackTransform.Position, _feedbackTransform.Rotation);
            }
        }
        if (_feedbackTransform is not null)
        {
            Tweens.Complete(_feedbackTransform, Scene);
            _feedbackTransform.LocalScale = Vector3.Zero;
            ScaleNumber(ref _pop, 1f, 0.3f).SetEase(Ease.OutElastic);
            _fadeOutBody.Seconds = TextStdShowTime;
            _fadeOut = StartRoutine(_fadeOutBody);
        }
        if (amount >= 15)
        {
            _anim?.SetTrigger(s_stumble);
        }
    }

    /// <summary>A plain hit (a punch into the enemy's fists): stumbles against the raised shield, else costs health quietly.</summary>
    public void SimpleHit(int amount)
    {
        if (amount < 0)
        {
            Log.Warning($"[EnemyHealth] {SceneObject.Name}: a hit of {amount} is not a hit; ignored.");
            return;
        }
        if (EnemyTopic is { ShieldIsOn: true })
        {
            _anim?.SetTrigger(s_stumble);
            if (_audioHitsManager is not null && _feedbackTransform is not null)
            {
                _audioHitsManager.PlayPowerfullSound(_feedbackTransform.Position, _feedbackTransform.Rotation);
            }
            _vfxRefController?.DoSlowMotion(3f);
            return;
        }
        _health -= Damage(amount);
        EnemyTopic?.UpdateHealth(this, _fullHealth, _health);
        if (_audioHitsManager is not null && _hitReaction is not null)
        {
            var t = _hitReaction.Transform;
            _audioHitsManager.PlayBasicHitSound(t.Position, t.Rotation);
        }
    }

    /// <summary>Moves the damage number to the centre of <paramref name="col"/>, turned to read from the player's head.</summary>
    public void ChangePlace(Collider col)
    {
        if (_feedbackTransform is null || col is null)
        {
            return;
        }
        _feedbackTransform.Position = col.Bounds.Center;
        if (_cam is not null)
        {
            var away = _feedbackTransform.Position - _cam.Position;
            if (away.LengthSquared() > 1e-8f)
            {
                _feedbackTransform.Rotation = Rotation.LookRotation(away);
            }
        }
    }

    /// <summary>Plays the hit particles at the centre of <paramref name="col"/>.</summary>
    public void HitReaction(Collider col)
    {
        if (_hitReaction is null || col is null)
        {
            return;
        }
        _hitReaction.Transform.Position = col.Bounds.Center;
        _hitReaction.Play();
    }

    // the product in single precision, as the hit channel delivers it
    private int Damage(int amount)
    {
        float product = _handImpact * amount;
        return float.IsFinite(product) ? (int)MathF.Floor(product) : 0;
    }

    private void GoStill()
    {
        if (_agent is not null)
        {
            _agent.Enabled = false;
        }
        if (_puppet is not null)
        {
            _puppet.Enabled = false;
            _puppet.DetectorChange(false);
        }
    }

    private void ShrinkNumber()
    {
        if (_feedbackTransform is { } label && !label.SceneObject.IsDestroyed)
        {
            ScaleNumber(ref _shrink, 0f, 0.2f);
        }
    }

    /// <summary>Scales the shared damage number with this enemy's own tween of that kind, made on first use.</summary>
    private ValueTween<Vector3> ScaleNumber(ref ValueTween<Vector3>? tween, float scale, float seconds)
    {
        var label = _feedbackTransform!;
        tween = tween is null || !ReferenceEquals(tween.Target, label.SceneObject)
            ? Tweens.Scale(label, scale, seconds)
            : tween.Restart(new Vector3(scale), seconds);
        return tween;
    }

    private void ReportMissingParts()
    {
        var missing = new List<string>(4);
        if (_anim is null) missing.Add("animator");
        if (_agent is null) missing.Add("navigation agent");
        if (_puppet is null) missing.Add("locomotion puppet");
        if (_vfxRefController is null) missing.Add("effects controller");
        if (missing.Count > 0)
        {
            Log.Error($"[EnemyHealth] {SceneObject.Name} is missing its {string.Join(", ", missing)}; it fights with what it has.");
        }
    }
}
