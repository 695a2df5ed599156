/*
 * Holds the settings that steer an agent, as plain public fields with no methods: the mode enums
 * choose between behaviours and the numbers, curves and names feed them. The fields run roughly
 * from targeting through movement, sight, patrol, attack, additional actions and defence to
 * animation. A new profile starts from the initialisers, and a field without one starts at zero,
 * false or a zeroed struct. Because agents share one instance, a value written here at run time
 * reaches all of them, so per-agent state must be kept elsewhere.
 */
using System.Numerics;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Mathematics;
using RoomBoxer.Engine.Physics;
using TovikGames.TovikAISystem.Shared;
using TovikGames.TovikAISystem.Systems.Main;

namespace TovikGames.TovikAISystem.Profiles;

// the package keeps its own lower-case type names, which the compiler warns may become keywords
#pragma warning disable CS8981
/// <summary>Every tuning value of one kind of agent, shared by all agents of that kind.</summary>
public sealed class behaviourProfile : SharedAsset
{
    /// <summary>A dodge or block move and the immunity it grants.</summary>
    public struct defenceSettings
    {
        /// <summary>
        /// A defaulted element skips the struct's constructor, so its time is 0, which marks an
        /// empty slot.
        /// </summary>
        public additionalActionsSettings additionalAction;

        /// <summary>Seconds of immunity when chosen; 0: none.</summary>
        public float immuneTime;
    }

    public targetDetection targetDetectionType = targetDetection.preSet;
    /// <summary>
    /// Matters for dynamic detection, since a preSet target leaves no candidates to order.
    /// </summary>
    public dTargetDetectionM targetDetectionMethod = dTargetDetectionM.Closest;
    public targetPosFixM targetPosFixMode = targetPosFixM.none;
    public agroM agroMode = agroM.always;
    public interuptionA onHitInteruptAction = interuptionA.look;
    public desMode destinationSetMode = desMode.Performant;
    public pathDifficultiesSuportM pathDifficultiesMode = pathDifficultiesSuportM.partial;
    public bool distributeTimeUpdates = true;
    public bool parseAnimatorValues;
    /// <summary>
    /// Nothing matches no layer, so a query with this mask finds no collider until the profile
    /// names some layers.
    /// </summary>
    public LayerMask targetMask = LayerMask.Nothing;
    public QueryTriggerInteraction targetQueryTriggerInteraction = QueryTriggerInteraction.Collide;
    public LayerMask obstacleMask = LayerMask.Nothing;
    /// <summary>
    /// Ignore keeps trigger volumes from counting as obstacles, while the target query above does
    /// accept triggers.
    /// </summary>
    public QueryTriggerInteraction obstacleQueryTriggerInteraction = QueryTriggerInteraction.Ignore;
    public LayerMask groundMask = LayerMask.Nothing;
    public float pathRefreshTimeStamps = 0.25f;
    public float pathIncompleationSpeedThreshold = 0.05f;
    public float maxIncompleatePathLengh = 0.2f;
    /// <summary>
    /// X is the lower and Y the upper bound. The default range starts at 1.8, above the 1.1 where
    /// attackDistance ends, so the two do not overlap.
    /// </summary>
    public Vector2 minMaxDesiredDistance = new(1.8f, 2.4f);
    public Vector2 attackDistance = new(0f, 1.1f);
    public float chaseSpeed = 4f;
    public float backOffSpeed = 1f;
    public float patrolSpeed = 1f;
    public float acceleration = 12f;
    public rotMode rotationMode = rotMode.smootDamp;
    public float moveAngularSpeed = 250f;
    public float standingAngularSpeed = 250f;
    public float otherActionAngularSpeed = 250f;
    public float maxCountedAngularVel = 250f;
    /// <summary>
    /// The keys span inputs 0 to 1 and the value falls slowly, then steeply: 1 at 0, 0.9 at 0.3, 0
    /// at 1.
    /// </summary>
    public Curve angularVelToSpeed = new(new Keyframe(0f, 1f), new Keyframe(0.3f, 0.9f, -1f, -1f), new Keyframe(1f, 0f));
    public float sightRefreshTimeStamps = 0.25f;
    public sightAccuracyM sightAccuracyMode = sightAccuracyM.transformPos;
    public bool borderFill;
    public int borderFillCornerTake = 4;
    public int borderFIllMidRepetes = 1;
    public float borderFillBoundMltp = 0.7f;
    public float randBorderFillPointOffset = 0.05f;
    public float sightRange = 10f;
    /// <summary>
    /// Wider than sightRange: with the defaults, a distance of 11 is outside the normal range but
    /// inside this one.
    /// </summary>
    public float chasingSightRange = 12f;
    public float maxYSightDiffrence = 3f;
    public float sightAngle = 135f;
    public float chasingSightAngle = 160f;
    public float stopChaseTimeOffset = 2f;
    public float investigationTime = 10f;
    public wpType wayPointMode = wpType.loop;
    public float nextWaypointDetectionDistance = 0.2f;
    public float randomWaypointRange = 10f;
    public float randomWayPointAIAvoidience = 3f;
    /// <summary>
    /// Both bounds start at 0, so a draw from the unset range gives 0.
    /// </summary>
    public Vector2 minMaxOnRandomWayPointWait;
    public float randomWaypoinUpRay = 3f;
    public Vector2 minMaxAttackReloadTime = new(2f, 4f);
    public float afterAttackAdditionalChaseTime = 5f;
    public float maxAcceptableAttackAngle = 60f;
    public int attacksPerReload = 1;
    public bool allowStunOnAttack;
    public bool allowDefenceOnAttack;
    public bool dontAttackOnTooClose;
    public bool breakAttackOnTooClose;
    /// <summary>
    /// Elements built with the AARef constructor get a 20 percent chance per second; defaulted
    /// elements have a chance of 0.
    /// </summary>
    public AARef[] additonalActionsReferences = Array.Empty<AARef>();
    /// <summary>
    /// Zeroed by default, so its time of 0 marks it empty and its name list is null. hasAnimation()
    /// copes with that null, but getRanFieldName() would throw, so test first.
    /// </summary>
    public additionalActionsSettings onStartChaseAA;
    public additionalActionsSettings onEndChaseAA;
    public additionalActionsSettings onReload;
    public additionalActionsSettings[] onStun = Array.Empty<additionalActionsSettings>();
    public defenceM defenceMode = defenceM.whenChasing;
    public float dogeBlockChoose = 50f;
    public float dogeBlockChance = 60f;
    public float maxAcceptableDogeBlockAngle;
    public float defencesReallowTime = 3f;
    public defenceSettings[] dodges = Array.Empty<defenceSettings>();
    public defenceSettings[] blocks = Array.Empty<defenceSettings>();
    public float dynamicBlockTime = 0.8f;
    public float dynamicBlockImmunityTime = 1.4f;
    public EnemyBehaviour.actions[] heightBlockOnActions = { EnemyBehaviour.actions.fightStand, EnemyBehaviour.actions.backOff, EnemyBehaviour.actions.additionalAction };
    public bool useCrossFade = true;
    public float crossFadeSpeed = 0.15f;
    public turnM turnCheckMode = turnM.continous;
    public float turnChecsPerTime = 0.15f;
    public float overAngleTurn = 30f;
    public FAnimM ZAnimMode = FAnimM.AnimState;
    /// <summary>
    /// With slope 1 at both ends of the span this is a straight line, so 0.5 gives 0.5.
    /// </summary>
    public Curve ZVelToSpeed = new(new Keyframe(0f, 0f, -1f, 1f), new Keyframe(1f, 1f, 1f, 1f));
    /// <summary>
    /// A single name on layer 0, so the random pick has one possible result; a longer list adds
    /// variety.
    /// </summary>
    public animation walkForward = new("Walk", 0);
    public animation runForward = new("Run", 0);
    public animation walkBackwards = new("WalkBack", 0);
    public animation idle = new("Idle", 0);
    public animation fightIdle = new("IdleFight", 0);
    public animation walkL = new("SideL", 0);
    public animation walkR = new("SideR", 0);
    public animation turnL = new("TurnL", 0);
    public animation turnR = new("TurnR", 0);
    public animation hide = new("Hide", 0);
    public animation death = new("death", 0);
    public animation dropDown = new("DropDown", 0);
    /// <summary>
    /// A plain string, unlike the entries above: one fixed name with no layer and no random pick.
    /// </summary>
    public string mirror = "Mirror";
    public string ZSpeed = "ZSpeed";
}
#pragma warning restore CS8981
