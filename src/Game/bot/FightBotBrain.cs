using System.Numerics;
using RoomBoxer.Engine.Animation;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Mathematics;
using RoomBoxer.Engine.Xr;
using RoomBoxer.Game.Channels;
using RoomBoxer.Game.Content.Boxer;
using RoomBoxer.Game.Enemies;
using RoomBoxer.Game.Scenes;
using RoomBoxer.Game.Scenes.Flow;

namespace RoomBoxer.Game.Bot;

/// <summary>
/// The bot's judgement: after each frame it looks at what a player would see and decides the next frame's intent.
/// In the intro it looks at the gaze targets in turn (and steps back when told to); in the fight it turns to the lit
/// area of the enemy that is fighting (never a waiting one), steps in when that area is out of reach, punches it on
/// the beat with the hand on its side and steps back, raises the guard when the enemy starts a punch on a seeded
/// share of punches, and lands the final blow on a beaten enemy.
/// </summary>
/// <remarks>Every choice draws from its own generator, seeded by the run's seed, so one seed plays one game.</remarks>
public sealed class FightBotBrain : Component, IBeatTopicSubscriber
{
    /// <summary>Metres from the eyes within which a desktop punch lands (the rig's reach, less a margin).</summary>
    public const float Reach = 0.68f;

    /// <summary>Nearer than this the bot steps back to have room to punch.</summary>
    public const float TooClose = 0.38f;

    /// <summary>Degrees off the crosshair within which the bot counts a target as aimed at.</summary>
    public const float AimTolerance = 6f;

    private RandomStream _random = new(1);
    private bool _beatPending;
    private float _stepBackTimer;
    private float _guardTimer;
    private EnemyHealth? _lastEnemy;
    private bool _wasPunching;

    /// <summary>The input the intent goes to.</summary>
    public FightBotInput? Input { get; set; }

    /// <summary>The game's channels (beats, enemies).</summary>
    public GameChannels? Channels { get; set; }

    /// <summary>The fight flow: intro targets, spawner.</summary>
    public FightFlowParts? Flow { get; set; }

    /// <summary>The share of enemy punches the bot guards against.</summary>
    public float GuardShare { get; set; } = 0.6f;

    /// <summary>Punches the bot has thrown.</summary>
    public int Punches { get; private set; }

    /// <summary>Guards the bot has raised.</summary>
    public int Guards { get; private set; }

    /// <summary>Seeds the bot's own generator.</summary>
    public void Seed(int seed) => _random = new RandomStream(seed);

    protected internal override void OnEnabled() => Channels?.Beat.Register(this);

    protected internal override void OnDisabled() => Channels?.Beat.Deregister(this);

    public void OnBeatTimer(float bpm) => _beatPending = true;

    protected internal override void OnAfterAnimation()
    {
        if (Input is null || Flow is null || Channels is null)
        {
            return;
        }
        var intent = new BotIntent();
        if (!Flow.Intro.IsDone)
        {
            Intro(ref intent);
        }
        else
        {
            Fight(ref intent);
        }
        _beatPending = false;
        Input.Intent = intent;
    }

    private void Intro(ref BotIntent intent)
    {
        var hint = Flow!.Guide.Hint;
        if (hint is IntroGuide.NoRoom or IntroGuide.NoFloor or IntroGuide.Scanning)
        {
            return;
        }
        if (hint == IntroGuide.StepBack)
        {
            // face the middle of the free floor and back away from it, as the HUD asks
            if (Channels!.Playspace.Manager?.PrimaryFloorRegion is { } region && !region.SceneObject.IsDestroyed)
            {
                intent.LookAt = region.Position + new Vector3(0f, 1.2f, 0f);
            }
            intent.Walk = -1;
            return;
        }
        var target = Flow.Intro.Number switch
        {
            0 => Flow.Orb,
            1 => Flow.Charger,
            _ => Flow.LightRig,
        };
        if (hint == IntroGuide.GlovesBuilding || !target.ActiveInHierarchy)
        {
            // the next target is not up yet: look at the charger while the gloves build
            intent.LookAt = Flow.Charger.ActiveInHierarchy ? Flow.Charger.Transform.Position : null;
            return;
        }
        intent.LookAt = target.Transform.Position;
    }

    private void Fight(ref BotIntent intent)
    {
        float dt = Time.UnscaledDeltaTime;
        var enemy = FightingEnemy();
        if (enemy is null)
        {
            _lastEnemy = null;
            return;
        }
        var desktop = Input!.Desktop;
        var eye = desktop.HeadPosition;
        var parts = enemy.BodyPartHighlighter;
        Vector3 aim;
        bool strike;
        if (enemy.AboutToDie && parts?.FinalBlowTrigger is { } finalBlow && finalBlow.IsActiveAndEnabled)
        {
            aim = finalBlow.Bounds.Center;
            strike = true;
        }
        else if (parts is not null && parts.DoingFx && parts.BodyPartsList.Count > parts.Select)
        {
            var trigger = parts.BodyPartsList[parts.Select].Trigger;
            aim = trigger is not null ? trigger.Bounds.Center : enemy.Transform.Position + new Vector3(0f, 1.3f, 0f);
            strike = _beatPending;
        }
        else
        {
            aim = enemy.Transform.Position + new Vector3(0f, 1.35f, 0f);
            strike = false;
        }
        intent.LookAt = aim;

        Guard(enemy, dt, ref intent);

        float distance = Vector3.Distance(eye, aim);
        if (_stepBackTimer > 0f)
        {
            _stepBackTimer -= dt;
            intent.Walk = -1;
        }
        else if (distance > Reach)
        {
            intent.Walk = 1;
        }
        else if (distance < TooClose)
        {
            intent.Walk = -1;
        }

        if (strike && !intent.Guard && distance <= Reach + 0.05f && Aimed(desktop, aim))
        {
            // the hand on the target's side: a target right of the nose takes the right hand
            var right = Vector3.Transform(Vector3.UnitX, desktop.HeadRotation);
            intent.Punch = Vector3.Dot(aim - eye, right) >= 0f ? 1 : -1;
            Punches++;
            _stepBackTimer = 0.25f;
        }
    }

    private void Guard(EnemyHealth enemy, float dt, ref BotIntent intent)
    {
        if (!ReferenceEquals(enemy, _lastEnemy))
        {
            _lastEnemy = enemy;
            _wasPunching = false;
        }
        bool punching = IsPunching(enemy);
        if (punching && !_wasPunching && _random.Chance(GuardShare))
        {
            _guardTimer = 0.7f;
            Guards++;
        }
        _wasPunching = punching;
        if (_guardTimer > 0f)
        {
            _guardTimer -= dt;
            intent.Guard = true;
        }
    }

    internal EnemyHealth? FightingEnemy() => Enemies.FightingEnemy.Find(Channels!.Enemy);

    private static bool IsPunching(EnemyHealth enemy)
    {
        var animator = enemy.GetComponent<Animator>();
        if (animator is null)
        {
            return false;
        }
        var state = animator.GetCurrentAnimatorStateInfo(0);
        var punches = BoxerAnimatorController.Punches;
        for (int i = 0; i < punches.Count; i++)
        {
            if (state.IsName(punches[i]))
            {
                return true;
            }
        }
        return false;
    }

    private static bool Aimed(DesktopRig desktop, Vector3 target)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, desktop.HeadRotation);
        return Vectors.Angle(forward, target - desktop.HeadPosition) <= AimTolerance;
    }
}
