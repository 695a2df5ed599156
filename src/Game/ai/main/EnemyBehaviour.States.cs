/*
 * Carries an agent from creation through its frames, chases, hand-over and death. OnCreated
 * resolves the references and sets _ready last; OnStarted, OnHit, Disable, Enable and killEnemy
 * test that flag before they touch the profile or the navigation agent. Each frame, OnFrame looks
 * for targets and lets decideAction choose a state, then OnAfterAnimation carries it out as
 * destination, turning, velocity and animation. The two halves meet in currentAction,
 * currentMovementAction, chasing and destination, and a state change is noticed only by comparing
 * currentAction with actionBefore. Delayed calls are registered under their method's name, so the
 * same nameof must be used to start, query and cancel them.
 */
using System.Numerics;
using RoomBoxer.Engine.Animation;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Mathematics;
using TovikGames.TovikAISystem.Profiles;
using TovikGames.TovikAISystem.Shared;
using TovikGames.TovikAISystem.Systems.Integrations;

namespace TovikGames.TovikAISystem.Systems.Main;

/// <summary>The agent's data, lifecycle, per-frame order and state decisions.</summary>
public sealed partial class EnemyBehaviour : ISwitchable
{
    public Animator? animator;
    public Transform? target;
    public Transform? NavMeshBase;
    public Transform? eyePoint;
    public HealthHandeler? healthHandeler;
    public List<WayPoint> wayPoints = new();
    public IAgent? agentHold;
    public behaviourProfile? AIBehaviorProfile;
    public string[] avoidedTags = Array.Empty<string>();
    public EnemyAttacks[] attacks = Array.Empty<EnemyAttacks>();
    public BoundEvent? onEstabishedVisual, onLostVisual, onStartChase, onStopChase, onRegularAlert, onEnable, onDisable;
    public bool debugActionChange;

    public Vector3 startPos;
    public bool wantAttackTarget;
    public float nextDestinationUpdateOnTime;
    public float angularSpeed;
    public bool updatedRot;
    public bool changedAction = true;
    public bool chasing;
    public bool seeTarget;
    /// <summary>
    /// A moment on the Time.Now clock, not a duration; a value in the past, such as -30, counts as
    /// already run out.
    /// </summary>
    public float nextInvestigatingOnTime = -30f;
    public float nextSightUpdateOnTime = -30f;
    public bool canLooseSightAA = true;
    public bool canLooseSightA = true;
    public bool canAttack = true;
    public int currentWayPoint;
    /// <summary>
    /// Direction of a back-and-forth patrol: true counts the waypoint index down. pickNextWaypoint
    /// flips it at both ends of the list.
    /// </summary>
    public bool reverseWayPointPatrol;
    /// <summary>
    /// True while a pause at a patrol point is pending. It keeps patrolActions from starting a
    /// second pause each frame the agent stands within arrival distance, so whatever ends or
    /// cancels the pause must clear it.
    /// </summary>
    public bool waitForPatrol;
    public Routine? randomWaypointIE;
    /// <summary>
    /// Parallel to the profile's additonalActionsReferences, one time per entry; resetValues and
    /// changeProfile keep the two lengths equal.
    /// </summary>
    public float[] tryAAOnTime = Array.Empty<float>();
    public actions currentAction = actions.patrolStand;
    public movementAction currentMovementAction = movementAction.forward;
    /// <summary>
    /// The state as it was when the last OnAfterAnimation finished; handleActionChange compares
    /// against it.
    /// </summary>
    public actions actionBefore = actions.patrolStand;
    public Vector3 destination;
    public Vector3 targetPos;
    public Vector3 noYTarget;
    public Vector3 investigationPos;
    public Quaternion lastRot = Quaternion.Identity, desiredRot = Quaternion.Identity;
    public float yRotationVelocity;
    public Quaternion? lookRotOverride;
    public bool incompleatePathDifficulty, linkPathDifficulty, turning;

    /// <summary>Whether creation found what the agent cannot run without.</summary>
    private bool _ready;
    private Action? _offsetStopChaseI, _wantAttackTargetFalse, _iEnable, _pickNextWaypoint, _startInvestigation;

    /// <summary>Makes the agent; the handlers of its delayed calls and the bodies of its routines are made here, not at their first use in the middle of a fight.</summary>
    public EnemyBehaviour()
    {
        _offsetStopChaseI = offsetStopChaseI;
        _wantAttackTargetFalse = wantAttackTargetFalse;
        _iEnable = IEnable;
        _pickNextWaypoint = pickNextWaypoint;
        _startInvestigation = startInvestigation;
        _stopAdditionalAction = stopAdditionalAction;
        _allowForLooseSightAA = allowForLooseSightAA;
        _allowAttack = allowAttack;
        _allowForLooseSightA = allowForLooseSightA;
        _aaRun = new AdditionalActionRun(this);
        _lookRun = new LookAlertRun(this);
        _checkRun = new CheckAlertRun(this);
    }

    /// <summary>
    /// The ! only quiets the compiler: before an agent is found or set this is null, so callers
    /// need _ready or an assigned agentHold.
    /// </summary>
    public IAgent agent => agentHold!;

    private behaviourProfile profile => AIBehaviorProfile!;

    private Transform body => NavMeshBase!;

    private float now => Time.Now;

    protected internal override void OnCreated()
    {
        if (AIBehaviorProfile == null || NavMeshBase == null)
        {
            // nothing of the agent can work without both; say so once and stay out of the frame
            Log.Error($"EnemyBehaviour on {SceneObject.Name} needs a {(AIBehaviorProfile == null ? "behaviour profile" : "NavMeshBase")}; the agent is switched off");
            Enabled = false;
            return;
        }
        // An agent handed over earlier is kept; the component search runs only when there is none.
        agentHold ??= GetComponent<IAgent>();
        if (agentHold == null)
        {
            Log.Error("no IAgent found in AI. that is just not going to work");
            Enabled = false;
            return;
        }
        agentHold.awakeFillIn(NavMeshBase);
        eyePoint ??= NavMeshBase.ChildCount > 0 ? NavMeshBase.GetChild(0) : NavMeshBase;
        // With dynamic detection the agent's own base stands for "no target yet", and
        // getToTargetDistance reads it that way. The other modes take the main camera's transform
        // unless a target was already assigned, then pass it on to the aim and the blocker.
        if (profile.targetDetectionType == targetDetection.dynamic)
        {
            target = NavMeshBase;
        }
        else
        {
            target ??= Scene.FindWithTag(Tags.MainCamera)?.Transform;
            aim?.changeTarget(target);
            handOffBlockTarget();
        }
        animator ??= NavMeshBase.SceneObject.GetComponent<Animator>();
        // Order matters: a handler found on this object replaces an assigned one, and the assigned
        // one is kept only when the search finds nothing.
        healthHandeler = GetComponent<HealthHandeler>() ?? healthHandeler;
        if (healthHandeler != null)
        {
            healthHandeler.behaviour = this;
            healthHandeler.addToOnDeath(killEnemy);
        }
        // An empty attack list is only logged and creation goes on. Runaway agents are exempt
        // because decideAction never sends them into an attack.
        if (profile.agroMode != agroM.runaway && attacks is not { Length: > 0 })
        {
            Log.Error("no attacks assighned in" + SceneObject.Name + "   " + (Transform.Parent?.SceneObject.Name ?? ""));
        }
        _ready = true;
    }

    protected internal override void OnStarted()
    {
        if (_ready)
        {
            resetValues();
        }
    }

    /// <summary>
    /// Puts the agent back to a standing patrol at its current place, which also becomes startPos,
    /// the centre for random waypoints in spawn range. Needs the profile, base and agent to be set.
    /// </summary>
    public void resetValues()
    {
        tryAAOnTime = new float[profile.additonalActionsReferences.Length];
        // In the two "till" modes the agent starts without the wish to attack, and stopChase takes
        // the wish away again; in the other modes it is present from the start.
        wantAttackTarget = profile.agroMode is not (agroM.tillStopChasing or agroM.tillHitOrStopChasing);
        startPos = destination = body.Position;
        setDestinationEmmidiate();
        desiredRot = lastRot = body.Rotation;
        agent.speed = profile.patrolSpeed;
        agent.acceleration = profile.acceleration;
        resetAngularSpeed();
        canLooseSightAA = canLooseSightA = canAttack = true;
        waitForPatrol = false;
        currentWayPoint = 0;
        chasing = seeTarget = false;
        nextInvestigatingOnTime = -30f;
        actionBefore = currentAction = actions.patrolStand;
        currentMovementAction = movementAction.standing;
        // At time 10 with a refresh interval of 0.5, the first update falls somewhere between 10
        // and 10.5, different for each agent.
        if (profile.distributeTimeUpdates)
        {
            // many agents spread their periodic work over frames
            nextDestinationUpdateOnTime = Rng.Range(now, now + profile.pathRefreshTimeStamps);
            nextSightUpdateOnTime = Rng.Range(now, now + profile.sightRefreshTimeStamps);
        }
    }

    protected internal override void OnFrame()
    {
        FindVisibleTargets();
        targetPosCopy();
        // Alerts, attacks and running additional actions are not interrupted by the search for
        // another additional action.
        if (currentAction is not (actions.AlertCheck or actions.AlertLook or actions.attack or actions.additionalAction))
        {
            checkForSecondAdditionalActions();
        }
        decideAction();
    }

    protected internal override void OnAfterAnimation()
    {
        // The order carries meaning: handleActionChange must run while actionBefore still holds
        // the previous frame's state, and lastRot is taken after updateRotation so that it records
        // the finished rotation.
        updateDestination();
        handleActionChange();
        updateRotation();
        matchVel();
        updateAnimation();
        tickTurns();
        updatedRot = false;
        lastRot = body.Rotation;
        // Written last. Any earlier and handleActionChange would find both states equal and miss
        // the change; a state set after this point is picked up in the next frame's pass.
        actionBefore = currentAction;
    }

    private void decideAction()
    {
        // These three states are ended from elsewhere, so a decision here would overwrite them
        // halfway. resetAction first leaves them by setting a stand state and only then calls this
        // method.
        if (currentAction is actions.AlertCheck or actions.AlertLook or actions.additionalAction)
        {
            return;
        }
        // The order of the tests is the priority: without a chase only patrol logic runs, and
        // runaway is tested before attack so that a fleeing agent never reaches the fighting
        // branches.
        if (!chasing)
        {
            patrolActions();
        }
        else if (profile.agroMode == agroM.runaway)
        {
            runawayAction();
        }
        else if (currentAction == actions.attack)
        {
            attackActions();
        }
        else
        {
            agroActions();
        }
    }

    private void handleActionChange()
    {
        // Only the net change since the last frame counts: patrolStand to patroling and back to
        // patrolStand within one frame does nothing here.
        if (currentAction == actionBefore)
        {
            return;
        }
        changedAction = true;
        // an additional action started by the change keeps its own turning and destination
        var startedAction = currentAction is not (actions.attack or actions.additionalAction) && checkStartEndAdditionalActions();
        // An attack resets the turning speed even though it never looks for a start or end action;
        // every other state does so only when no additional action is running or was just started.
        if (currentAction == actions.attack || (currentAction != actions.additionalAction && !startedAction))
        {
            resetAngularSpeed();
        }
        // The "or" belongs to the pattern, so !startedAction guards both modes: a freshly started
        // action keeps its destination in either of them.
        if (!startedAction && profile.destinationSetMode is desMode.OnChangePerformant or desMode.OnChangeContionous)
        {
            setDestinationEmmidiate();
        }
        switchHeightBlock();
        if (debugActionChange)
        {
            Log.Info(actionBefore + " to " + currentAction + " with movement action: " + currentMovementAction);
        }
    }

    private void patrolActions()
    {
        if (currentAction is actions.patrolInvestigationMove or actions.patrolInvestigationStand)
        {
            // The deadline is tested before arrival, so it ends both walking and standing. An
            // investigation begun at 20 with a time of 5 is over at 25, even if the place was
            // never reached.
            if (now >= nextInvestigatingOnTime)
            {
                setState(actions.patrolStand, movementAction.standing);
                destination = body.Position;
            }
            else if (currentAction == actions.patrolInvestigationMove && horizontalDistance(agent.destination, body.Position) <= profile.nextWaypointDetectionDistance)
            {
                // the destination may sit at the target's head height, so arrival is judged on the ground plane
                setState(actions.patrolInvestigationStand, movementAction.standing);
            }
            return;
        }
        if (profile.wayPointMode is wpType.randomInSpawnRange or wpType.RandomInAIRange)
        {
            // Measured against the agent's own destination, not the destination field, since the
            // agent's is the one being walked to.
            if (!waitForPatrol && Vector3.Distance(body.Position, agent.destination) <= profile.nextWaypointDetectionDistance)
            {
                var wait = Rng.Range(profile.minMaxOnRandomWayPointWait.X, profile.minMaxOnRandomWayPointWait.Y);
                waitForPatrol = true;
                setState(actions.patrolStand, movementAction.standing);
                // The old routine is stopped before its handle is overwritten; otherwise two
                // selections could run side by side and both set a destination.
                StopRoutine(randomWaypointIE);
                randomWaypointIE = StartRoutine(randomWayPointSelection(wait));
            }
        }
        else if (wayPoints.Count > 1)
        {
            if (!waitForPatrol && Vector3.Distance(body.Position, agent.destination) <= profile.nextWaypointDetectionDistance)
            {
                deafultWaypointSelection();
            }
        }
        else
        {
            // With one waypoint or none there is no next point to choose, so the agent stands.
            setState(actions.patrolStand, movementAction.standing);
        }
    }

    /// <summary>
    /// Looks for a point 7 units straight away from the target, then to one side, then to the
    /// other, and stands still if none lies on the mesh. It sets destination and movement but
    /// leaves currentAction alone.
    /// </summary>
    private void runawayAction()
    {
        var away = body.Position - targetPos;
        // Normalizing a vector of almost no length gives no usable direction. Below a distance of
        // 0.00001 the result is zero, and the next step replaces it with a random horizontal
        // direction of the same length 7.
        var f = away.LengthSquared() < 1e-10f ? Vector3.Zero : Vector3.Normalize(away) * 7f;
        if (f == Vector3.Zero)
        {
            var c = Rng.OnUnitCircle;
            f = new Vector3(c.X, 0f, c.Y) * 7f;
        }
        // The search radius stays just under the offset of 7, so a hit cannot be the spot the
        // agent already stands on.
        if (agent.samplePosition(body.Position + f, 6.99f) is { } straight)
        {
            destination = straight;
            currentMovementAction = movementAction.forward;
            return;
        }
        // The first side is drawn at random so that agents do not all dodge the same way; the
        // second is tried only if the first fails.
        var s = Rng.Range(0, 2) == 0 ? 1f : -1f;
        if (!fleeSideways(f, s) && !fleeSideways(f, -s))
        {
            destination = body.Position;
            currentMovementAction = movementAction.standing;
        }
    }

    /// <summary>
    /// Turns the flight vector a quarter turn about the vertical axis: (0, 0, 7) becomes about (7,
    /// 0, 0) for side 1 and (-7, 0, 0) for side -1. Destination and movement are written only on
    /// success, so a failed side leaves nothing behind.
    /// </summary>
    private bool fleeSideways(Vector3 f, float side)
    {
        var turned = Vector3.Transform(f, Quaternion.CreateFromAxisAngle(Vector3.UnitY, side * MathF.PI / 2f));
        if (agent.samplePosition(body.Position + turned, 6.99f) is not { } point)
        {
            return false;
        }
        destination = point;
        currentMovementAction = movementAction.forward;
        return true;
    }

    public void startChase()
    {
        // A delayed stop or a delayed loss of the attack wish left over from before would
        // otherwise cut into the new chase.
        CancelInvoke(nameof(offsetStopChaseI));
        CancelInvoke(nameof(wantAttackTargetFalse));
        // Raised before the state is written, so handlers still see chasing and currentAction as
        // they were.
        onStartChase?.Invoke();
        currentAction = actions.fightStand;
        chasing = true;
    }

    /// <summary>
    /// Ends the chase in one of three ways: an end action with the investigation queued behind it,
    /// an investigation at once, or a plain return to patrol where the agent stands.
    /// </summary>
    public void stopChase(bool investigate)
    {
        waitForPatrol = false;
        // Must be false before resetAction runs, because that method picks fightStand or
        // patrolStand by this flag.
        chasing = false;
        forceStopAttack();
        forceStopAdditionalAction();
        var investigates = investigate && profile.investigationTime != 0f;
        if (profile.onEndChaseAA.time != 0f)
        {
            doAdditonalAction(profile.onEndChaseAA);
            if (investigates)
            {
                // Delayed by the length of the end action: with a time of 2 the search begins 2
                // seconds later, once the action has had its time.
                Invoke(nameof(startInvestigation), _startInvestigation ??= startInvestigation, profile.onEndChaseAA.time);
            }
        }
        else if (investigates)
        {
            startInvestigation();
        }
        else
        {
            destination = body.Position;
            resetAction();
            setDestinationEmmidiate();
        }
        // Dynamic detection forgets its target here by pointing it back at the agent's own base;
        // other modes keep theirs for the next chase.
        if (profile.targetDetectionType == targetDetection.dynamic)
        {
            target = NavMeshBase;
        }
        if (profile.agroMode is agroM.tillStopChasing or agroM.tillHitOrStopChasing)
        {
            wantAttackTarget = false;
        }
        // Raised last, so handlers find the chase flag, target and attack wish already settled.
        onStopChase?.Invoke();
    }

    /// <summary>
    /// Gives the delayed call a method without parameters; a chase that ends this way asks for an
    /// investigation.
    /// </summary>
    public void offsetStopChaseI() => stopChase(true);

    public void wantAttackTargetFalse() => wantAttackTarget = false;

    /// <summary>
    /// Walks to investigationPos and sets the deadline that patrolActions checks. The destination
    /// is sent to the agent at once, because arrival is judged by the agent's own destination and
    /// the old one might already be in range.
    /// </summary>
    public void startInvestigation()
    {
        setState(actions.patrolInvestigationMove, movementAction.forward);
        destination = investigationPos;
        setDestinationEmmidiate();
        nextInvestigatingOnTime = now + profile.investigationTime;
    }

    /// <summary>
    /// Sets a neutral stand state and decides again at once, so the agent need not wait for the
    /// next frame to leave it.
    /// </summary>
    public void resetAction()
    {
        setState(chasing ? actions.fightStand : actions.patrolStand, movementAction.standing);
        decideAction();
    }

    /// <summary>Called by the agent's health after every damage that does not kill.</summary>
    public void OnHit(Vector3? from)
    {
        if (!_ready || chasing)
        {
            return;
        }
        switch (profile.onHitInteruptAction)
        {
            case interuptionA.chase:
                startChase();
                break;
            case interuptionA.look:
                // A hit of unknown origin gives no place to look at, but can still raise the
                // attack wish below.
                if (from is { } hitFrom)
                {
                    reciveLookAlert(hitFrom);
                }
                // An agent that already wants to attack must not get the delayed call, since that
                // would later remove a wish the hit did not create.
                if (wantAttackTarget)
                {
                    break;
                }
                // a short while of looking for whoever hit it
                wantAttackTarget = true;
                var look = MathF.Max(profile.moveAngularSpeed, MathF.Max(profile.standingAngularSpeed, profile.otherActionAngularSpeed)) / 180f;
                Invoke(nameof(wantAttackTargetFalse), _wantAttackTargetFalse ??= wantAttackTargetFalse, look);
                break;
        }
    }

    /// <summary>
    /// Stops everything the agent has running and returns its chase flag, target and waypoint,
    /// which Enable accepts to carry on from there. An agent that is not ready only reports that it
    /// is not chasing.
    /// </summary>
    public info Disable(bool withAgent, bool withVisuals)
    {
        if (!_ready)
        {
            return new info(false, target, currentWayPoint);
        }
        // Has to be read before the general CancelInvoke below, after which the answer would be
        // false and a wish meant to be temporary would stay.
        var lookingForAWhile = IsInvoking(nameof(wantAttackTargetFalse));
        CancelInvoke(nameof(IEnable));
        forceStopAdditionalAction();
        forceStopAttack();
        CancelInvoke();
        // Timed filters and shots belong to the attack components, so cancelling this component's
        // own calls does not reach them.
        foreach (var a in attacks)
        {
            a.attackZone?.cancelTimedFilter();
            a.shooter?.cancelTimedShoot();
        }
        StopAllRoutines();
        stopTurns();
        // the cancelled calls would have given these back; an agent switched off meanwhile must still be able to lose sight
        canLooseSightA = canLooseSightAA = true;
        if (lookingForAWhile)
        {
            wantAttackTarget = false;
        }
        waitForPatrol = false;
        lookRotOverride = null;
        currentAction = actions.untracked;
        currentMovementAction = movementAction.untracked;
        if (withAgent)
        {
            agent.disable();
        }
        if (withVisuals)
        {
            body.SceneObject.SetActive(false);
        }
        Enabled = false;
        onDisable?.Invoke();
        return new info(chasing, target, currentWayPoint);
    }

    /// <summary>
    /// Brings the agent back, with a hand-over from Disable or, given null, with its own chase
    /// flag, target and waypoint. It finishes only once the agent is on the navigation mesh.
    /// </summary>
    public void Enable(info? i)
    {
        if (!_ready)
        {
            return;
        }
        if (!body.SceneObject.ActiveSelf)
        {
            body.SceneObject.SetActive(true);
        }
        agent.enable();
        if (!agent.isOnNavMesh())
        {
            // Even a successful move does not continue here: the delayed IEnable enters again and
            // tests the mesh afresh. The flag limits the warning to one until the agent is back on
            // the mesh.
            if (!fixAgentPos() && !_warnedOffMesh)
            {
                _warnedOffMesh = true;
                Log.Warning($"{SceneObject.Name} is off the navigation mesh with no mesh within 30; retrying each frame");
            }
            // the hand-over waits with the agent for the mesh
            _pendingInfo = i ?? _pendingInfo;
            Invoke(nameof(IEnable), _iEnable ??= IEnable, 0f);
            return;
        }
        _warnedOffMesh = false;
        // The retry arrives through IEnable with null, so the stored hand-over takes its place;
        // clearing it afterwards keeps it from being applied to a later Enable.
        i ??= _pendingInfo;
        _pendingInfo = null;
        Enabled = true;
        if (i is { } saved)
        {
            seeTarget = chasing = saved.chasing;
            target = saved.target;
            // The index may come from an agent with a longer list: 7 with three waypoints becomes
            // 1.
            currentWayPoint = wrapWaypoint(saved.currentWayPoint);
        }
        if (chasing)
        {
            setState(actions.fightStand, movementAction.standing);
            destination = agent.destination;
        }
        else if (wayPoints.Count == 0)
        {
            setState(actions.patrolStand, movementAction.standing);
            destination = agent.destination;
        }
        else
        {
            setState(actions.patroling, movementAction.forward);
            destination = wayPoints[currentWayPoint].point;
        }
        setDestinationEmmidiate();
        setAnimationDynamic();
        CancelInvoke(nameof(fixAgentPos));
        onEnable?.Invoke();
    }

    private info? _pendingInfo;
    private bool _warnedOffMesh;

    public void IEnable() => Enable(null);

    /// <summary>
    /// Plays the death animation, silences all running work, then destroys the attack components,
    /// the aim and the navigation agent before itself. They are separate components and would
    /// otherwise outlive this one.
    /// </summary>
    public void killEnemy()
    {
        if (!_ready)
        {
            return;
        }
        playAnimationField(profile.death);
        StopAllRoutines();
        CancelInvoke();
        foreach (var a in attacks)
        {
            a.attackZone?.cancelTimedFilter();
            a.shooter?.cancelTimedShoot();
            Destroy(a.attackZone);
            Destroy(a.shooter);
        }
        if (aim != null)
        {
            aim.StopAllRoutines();
            Destroy(aim);
        }
        agent.destroy();
        Destroy(this);
    }

    /// <summary>
    /// Float.MaxValue stands for "no target". Without the test against the own base, an agent with
    /// dynamic detection would measure 0 and seem to be right on top of its target.
    /// </summary>
    public float getToTargetDistance() =>
        targetMissing || target == NavMeshBase || NavMeshBase == null ? float.MaxValue : Vector3.Distance(body.Position, target!.Position);

    public bool isActive() => Enabled;

    public Transform getBase() => body;

    public ISwitchable[] getLowerSwitchers() => Array.Empty<ISwitchable>();

    public Transform? getForwardAxis() => eyePoint;

    public IAgent? getAgent() => agentHold;

    public string[] getAvoidedTags() => avoidedTags;

    public Transform? getTarget() => target;

    public behaviourProfile? getProfile() => AIBehaviorProfile;

    public int getAttackLengh() => attacks?.Length ?? 0;

    /// <summary>
    /// Null when the agent is an IAgent that is not a component.
    /// </summary>
    public Component? getAgentHold() => agentHold as Component;

    /// <summary>Sets up an agent made in code; the eye becomes the base's first child, or the base itself.</summary>
    public void setup(behaviourProfile AIBehaviorProfile, Transform NavMeshBase, IAgent agent, Animator? animator, HealthHandeler? healthHandeler,
        EnemyAttacks[] attacks, string[] avoidedTags)
    {
        this.AIBehaviorProfile = AIBehaviorProfile;
        this.NavMeshBase = NavMeshBase;
        agentHold = agent;
        this.animator = animator;
        this.healthHandeler = healthHandeler;
        // Null lists become empty ones, so loops over them need no check of their own.
        this.attacks = attacks ?? Array.Empty<EnemyAttacks>();
        this.avoidedTags = avoidedTags ?? Array.Empty<string>();
        eyePoint = NavMeshBase.ChildCount > 0 ? NavMeshBase.GetChild(0) : NavMeshBase;
        if (AIBehaviorProfile.targetDetectionType == targetDetection.preSet)
        {
            target = Scene.FindWithTag(Tags.MainCamera)?.Transform;
        }
    }

    public void setHealthHandeler(HealthHandeler? to) => healthHandeler = to;

    public void setAim(handAim? to) => aim = to;

    public void setBlocker(DynamicBlocker? to) => dynamicBlock = to;

    public void setAgent(IAgent? to) => agentHold = to;

    public void changeProfile(behaviourProfile to)
    {
        Log.Warning("changing behaviour profile. there may be problems if it is done in runtime");
        AIBehaviorProfile = to;
        // a longer list of per-second references gets a retry time for each further one; the kept ones keep theirs
        if (tryAAOnTime.Length != to.additonalActionsReferences.Length)
        {
            // Array.Resize keeps the leading entries and fills new ones with 0: {12, 15} grown to
            // three becomes {12, 15, 0}, and a shorter list loses its tail.
            Array.Resize(ref tryAAOnTime, to.additonalActionsReferences.Length);
        }
    }

    /// <summary>
    /// Only records the choice; handleActionChange reacts to it later in the frame, and the
    /// destination has to be set separately.
    /// </summary>
    private void setState(actions state, movementAction movement)
    {
        currentAction = state;
        currentMovementAction = movement;
    }

    /// <summary>
    /// The second modulo brings negative indexes back into range: with four waypoints, 5 gives 1
    /// and -1 gives 3. An empty list gives 0, which is not a valid index, so callers still check
    /// the count.
    /// </summary>
    private int wrapWaypoint(int index) => wayPoints.Count == 0 ? 0 : ((index % wayPoints.Count) + wayPoints.Count) % wayPoints.Count;

    /// <summary>
    /// Leaves out height, so a destination above or below the agent can still count as reached.
    /// </summary>
    private static float horizontalDistance(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));
}
