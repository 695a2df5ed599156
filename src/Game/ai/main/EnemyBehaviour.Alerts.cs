using System.Collections;
using System.Numerics;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Mathematics;
using TovikGames.TovikAISystem.Profiles;
using TovikGames.TovikAISystem.Shared;

namespace TovikGames.TovikAISystem.Systems.Main;

/// <summary>Warnings from other components: join the fight, look at or check a point, defend against a strike.</summary>
public sealed partial class EnemyBehaviour
{
    public BoundEvent? onDangerAlert;
    public Routine? alertIE;

    /// <summary>Earliest time of the next dodge or block.</summary>
    public float allowDefencesOnTime;

    /// <summary>Look, check and chase alerts the agent took, for the program's statistics.</summary>
    public int regularAlertsTaken;

    private bool _warnedBadAlert;

    public void reciveChaseAlert(Transform? toPlayer)
    {
        if (!_ready || chasing || !wantAttackTarget)
        {
            return;
        }
        deafultAlertStuff(true);
        if (toPlayer != null && profile.targetDetectionType == targetDetection.dynamic)
        {
            target = toPlayer;
            handOffBlockTarget();
        }
        startChase();
        regularAlert();
    }

    public void reciveLookAlert(Vector3 to)
    {
        if (!_ready || chasing || !acceptsPoint(to) || Vector3.DistanceSquared(to, body.Position) < 1e-10f)
        {
            return;
        }
        deafultAlertStuff(true);
        var a = getBiggerAngularSpeed();
        setState(actions.AlertLook, movementAction.standing);
        destination = body.Position;
        setDestinationEmmidiate();
        StopRoutine(alertIE);
        var toward = flat(to - body.Position);
        // a point straight above or below gives no heading: the agent keeps the one it has
        lookRotOverride = nearZero(toward) ? body.Rotation : Rotation.LookRotation(toward, Vector3.UnitY);
        // long enough for 1.2 full turns at the fastest turning speed
        var look = _lookRun ??= new LookAlertRun(this);
        look.Duration = 360f / a * 1.2f;
        alertIE = StartRoutine(look);
        regularAlert();
    }

    public void reciveCheckAlert(Vector3 to)
    {
        if (!_ready || chasing || !acceptsPoint(to) || Vector3.DistanceSquared(to, body.Position) < 1e-10f)
        {
            return;
        }
        deafultAlertStuff(true);
        destination = to;
        setState(actions.AlertCheck, movementAction.forward);
        setDestinationEmmidiate();
        StopRoutine(alertIE);
        lookRotOverride = null;
        alertIE = StartRoutine(_checkRun ??= new CheckAlertRun(this));
        regularAlert();
    }

    public void reciveDangerAlert(Vector3 dir, Vector3 pos)
    {
        if (!_ready || profile.defenceMode == defenceM.never || now < allowDefencesOnTime)
        {
            return;
        }
        if (!finite(dir) || !finite(pos) || nearZero(dir))
        {
            warnBadAlert($"{SceneObject.Name} ignores a danger alert with direction {dir} from {pos}");
            return;
        }
        if (!chasing)
        {
            if (profile.defenceMode == defenceM.whenChasing)
            {
                return;
            }
            if (profile.defenceMode == defenceM.whenPatrolingJustStartChaseElseBlock)
            {
                // the first warning only brings the agent into the fight; the next one is defended
                startChase();
                return;
            }
        }
        if (!canDoDangerAlert())
        {
            return;
        }
        var a = Vectors.Angle(-dir, body.Forward);
        if (a <= profile.maxAcceptableDogeBlockAngle && giveChance(profile.dogeBlockChance))
        {
            deafultAlertStuff(false);
            allowDefencesOnTime = now + profile.defencesReallowTime;
            if (giveChance(profile.dogeBlockChoose))
            {
                blockAlert(dir, pos);
            }
            else
            {
                dodgeAlert();
            }
        }
        onDangerAlert?.Invoke();
    }

    /// <summary>Whether a defence may interrupt the agent now; an allowed interruption of an attack takes back its pending hits.</summary>
    public bool canDoDangerAlert()
    {
        if (currentAction != actions.attack)
        {
            return true;
        }
        if (!profile.allowDefenceOnAttack)
        {
            return false;
        }
        currentAttack.attackZone?.cancelTimedFilter();
        currentAttack.shooter?.cancelTimedShoot();
        return true;
    }

    public void dodgeAlert() => defendWith(profile.dodges, ref dodgesMade);

    public void blockAlert(Vector3 dir, Vector3 pos)
    {
        var blocked = false;
        blockWithArm(dir, pos, ref blocked);
        if (!blocked)
        {
            defendWith(profile.blocks, ref actionBlocksMade);
        }
    }

    /// <summary>
    /// Raises the agent's blocking arm against a strike along <paramref name="dir"/> from <paramref name="pos"/>;
    /// sets <paramref name="blocked"/> when the agent has an arm that took it (the arm's part of the class supplies it).
    /// </summary>
    partial void blockWithArm(Vector3 dir, Vector3 pos, ref bool blocked);

    private void defendWith(behaviourProfile.defenceSettings[] defences, ref int made)
    {
        if (defences.Length == 0)
        {
            return;
        }
        made++;
        var d = defences[Rng.Range(0, defences.Length)];
        forceStopAdditionalAction();
        doAdditonalAction(d.additionalAction);
        if (d.immuneTime > 0f)
        {
            healthHandeler?.timedImmunity(d.immuneTime);
        }
    }

    private LookAlertRun? _lookRun;
    private CheckAlertRun? _checkRun;

    /// <summary>Looks about for a while, until a chase or another state takes over: one body per agent, started afresh for each alert.</summary>
    private sealed class LookAlertRun : ReusableRoutine
    {
        private readonly EnemyBehaviour _agent;
        private float _end;
        private bool _begun;

        public LookAlertRun(EnemyBehaviour agent) => _agent = agent;

        public float Duration;

        protected override void Rewind() => _begun = false;

        protected override bool Next()
        {
            var a = _agent;
            if (!_begun)
            {
                _begun = true;
                _end = a.now + Duration;
            }
            if (a.chasing || a.currentAction != actions.AlertLook)
            {
                a.lookRotOverride = null;
                return false;
            }
            if (a.now >= _end || a.lookRotOverride == null)
            {
                a.lookRotOverride = null;
                a.changedAction = true;
                a.currentAction = actions.patrolStand;
                return false;
            }
            return true;
        }
    }

    /// <summary>Walks to the alert's point and stands there, unless a chase or another state takes over first.</summary>
    private sealed class CheckAlertRun : ReusableRoutine
    {
        private readonly EnemyBehaviour _agent;

        public CheckAlertRun(EnemyBehaviour agent) => _agent = agent;

        protected override void Rewind()
        {
        }

        protected override bool Next()
        {
            var a = _agent;
            if (a.chasing || a.currentAction != actions.AlertCheck)
            {
                return false;
            }
            // an alert point may sit at a head's height, so arrival is judged on the ground plane
            if (horizontalDistance(a.body.Position, a.agent.destination) <= a.profile.nextWaypointDetectionDistance)
            {
                a.setState(actions.patrolStand, movementAction.standing);
                return false;
            }
            return true;
        }
    }

    public void deafultAlertStuff(bool stopAA)
    {
        destination = body.Position;
        if (stopAA)
        {
            forceStopAdditionalAction();
        }
    }

    private void regularAlert()
    {
        regularAlertsTaken++;
        onRegularAlert?.Invoke();
    }

    private bool acceptsPoint(Vector3 to)
    {
        if (finite(to))
        {
            return true;
        }
        warnBadAlert($"{SceneObject.Name} ignores an alert toward {to}");
        return false;
    }

    private void warnBadAlert(string message)
    {
        if (!_warnedBadAlert)
        {
            _warnedBadAlert = true;
            Log.Warning(message);
        }
    }

    private static bool finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
