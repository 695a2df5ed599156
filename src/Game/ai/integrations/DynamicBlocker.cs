/*
 * Blocks with an arm by steering its solver toward a wanted weight, position and rotation. The
 * block calls mostly set flags and these wanted values, while OnFrame eases the solver weight and
 * the arm target toward them. A strike's pose is worked out when timedIncommingBlock accepts it,
 * whereas the standing guard is worked out again on each frame it is in charge. Poses are stored
 * relative to the frames picked by posCenterMode and rotCenterMode, so they must go through the
 * matching transform pairs. Nothing moves unless OnCreated has found its references and set
 * _ready.
 */
using System.Numerics;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Mathematics;
using TovikGames.TovikAISystem.Shared;
using TovikGames.TovikAISystem.Systems.Addons;

namespace TovikGames.TovikAISystem.Systems.Integrations;

/// <summary>
/// Raises one arm of an agent to block through its arm solver: against an incoming strike, in the strike's path for a
/// while, or as a standing guard that follows the opponent's dangerous parts. It moves the solver's target and fades
/// the solver's weight.
/// </summary>
public sealed class DynamicBlocker : Component
{
    // the package keeps its own lower-case type names, which the compiler warns may become keywords
#pragma warning disable CS8981
    public enum bMode
    {
        both = 0,
        incomming = 1,
        height = 2,
    }

    /// <summary>
    /// The frame a wanted pose is stored in: with inside or modelBase a held pose moves along with
    /// that transform, with world it stays where it was put.
    /// </summary>
    public enum cMode
    {
        inside = 0,
        modelBase = 1,
        world = 2,
    }

    /// <summary>
    /// Decides what a second strike does during a running block: caluculate1Wait ignores it,
    /// recalculate restarts the timer and aims the arm again.
    /// </summary>
    public enum continuationIncommingM
    {
        caluculate1Wait = 0,
        recalculate = 1,
    }

    /// <summary>
    /// Adjusts the sideways offset of the hand by world Y. An offset of (0.1, -0.2, 0) becomes
    /// (0.1, 0.2, 0) with alwaysOnTop and (-0.1, 0.2, 0) with inverse.
    /// </summary>
    public enum FlatChangeM
    {
        none = 0,
        alwaysOnBottom = 1,
        alwaysOnTop = 2,
        inverse = 3,
    }

    /// <summary>How the hand is placed against a strike from one side.</summary>
    public struct side
    {
        public FlatChangeM flatChangeMode;
        public float flatOffset;
        public float rightOffset;
        public float addonRotToDir;
    }
#pragma warning restore CS8981

    public Component? InterfaceHolder;
    public bMode blockMode = bMode.both;
    public continuationIncommingM continuationIncommingMode = continuationIncommingM.caluculate1Wait;
    public cMode posCenterMode = cMode.inside;
    public cMode rotCenterMode = cMode.inside;
    public side onRight;
    public side onLeft;
    /// <summary>
    /// How far along the strike direction, from the weapon's position, the meeting point is placed.
    /// </summary>
    public float distancePrediction = 0.6f;
    /// <summary>
    /// Nearest (X) and farthest (Y) distance of the hand from inside; a zero vector turns the limit
    /// off.
    /// </summary>
    public Vector2 minmaxHandToInsideDistance = new(0.4f, 0.5f);
    public float maxAngleDiffrience = 90f;
    /// <summary>
    /// Half-widths of the random turn added to each strike's pose: 10 in X gives a value between
    /// -10 and 10.
    /// </summary>
    public Vector3 randRotOffsetXZY = new(10f, 5f, 15f);
    public Vector3 incommingRotataionOffset;
    public float heightBlockForward = 0.35f;
    public Vector3 heightBlockRelativeOffset = new(0.4f, -0.1f, 0.1f);
    public float heightBlockMaxDistance = 3.5f;
    public float ForwardToDirForwardRot = 0.3f;
    public Vector3 heightRotataionOffset;
    public TransformDangerCollector[] heightBlockInfo = Array.Empty<TransformDangerCollector>();
    public Transform? armTarget;
    public Transform? hand;
    public Transform? inside;
    public Transform? modelBase;
    public float WeightDampSpeed = 8f;
    public float PosDampSpeed = 15f;
    public float RotDampSpeed = 360f;
    public Transform? heightBlockTarget;
    /// <summary>
    /// The weight OnFrame fades toward; setting it never moves the solver at once.
    /// </summary>
    public float desiredWeight;
    public Vector3 desiredPos;
    public Quaternion desiredRot = Quaternion.Identity;

    private Action? _disableIncommingBlock;
    private bool _ready;

    public IInverseKinematicks? holder => InterfaceHolder as IInverseKinematicks;

    public bool heightBlock { get; private set; }

    public bool incommingBlocking { get; private set; }

    /// <summary>Incoming blocks started so far.</summary>
    public int incommingBlocks { get; private set; }

    protected internal override void OnCreated()
    {
        var missing = holder == null ? "an IInverseKinematicks holder" : armTarget == null ? "an armTarget" : inside == null ? "an inside transform" : null;
        if (missing == null && modelBase == null && (posCenterMode == cMode.modelBase || rotCenterMode == cMode.modelBase))
        {
            missing = "a modelBase for its modelBase frame";
        }
        // The first missing reference is the one reported, and leaving _ready false keeps the
        // later calls from dereferencing it.
        if (missing != null)
        {
            // without these there is no arm to raise and no body to measure from
            Log.Error($"DynamicBlocker of {SceneObject.Name} needs {missing}; it does nothing");
            Enabled = false;
            return;
        }
        // The collectors serve the standing guard only, so an incomming-only blocker skips the
        // scene search.
        if (blockMode != bMode.incomming && heightBlockInfo is not { Length: > 0 })
        {
            Log.Warning("not filled in heightBlockInfo in Dynamic blcocker. auto finding");
            autoFindHandTrackersInScene();
        }
        hand ??= holder!.getMainConstrainedTransform();
        _ready = true;
    }

    protected internal override void OnStarted()
    {
        if (_ready)
        {
            holder!.setWeight(0f);
        }
    }

    protected internal override void OnFrame()
    {
        if (!_ready)
        {
            return;
        }
        float dt = Time.DeltaTime;
        var ik = holder!;
        float w = ik.getWeight();
        // Each frame closes a share of the remaining gap: at 0.02 s and speed 8 that is 0.16, so a
        // fade from 0 to 1 goes 0.16, then about 0.29. The clamp stops a long frame from
        // overshooting.
        if (w != desiredWeight)
        {
            ik.setWeight(w + (desiredWeight - w) * Scalar.Clamp01(dt * WeightDampSpeed));
        }
        bool move;
        switch (blockMode)
        {
            case bMode.height:
                move = heightBlock;
                break;
            case bMode.incomming:
                move = incommingBlocking;
                break;
            default:
                move = incommingBlocking || heightBlock;
                break;
        }
        // In both mode a running strike block suspends the guard's calculation, which would
        // otherwise overwrite the strike's pose. Once the strike block ends, the guard sets pose
        // and weight again by itself.
        if (heightBlock && !(blockMode == bMode.both && incommingBlocking))
        {
            heightBlockCalculate();
        }
        if (!move)
        {
            return;
        }
        var t = armTarget!;
        // The stored pose is turned back to world space on every frame, so the target follows a
        // moving body even when the pose was calculated only once.
        t.Position += (transformDesiredPosPoint(desiredPos) - t.Position) * Scalar.Clamp01(dt * PosDampSpeed);
        t.Rotation = Rotation.Slerp(t.Rotation, transformDesiredRot(desiredRot), dt * RotDampSpeed);
    }

    public void enableHeightBlock()
    {
        if (!_ready || blockMode == bMode.incomming)
        {
            return;
        }
        // The weight is left alone here; heightBlockCalculate raises it once a danger is within
        // range.
        heightBlock = true;
        placeOnHand();
    }

    public void disableHeightBlock()
    {
        if (!_ready || blockMode == bMode.incomming)
        {
            return;
        }
        desiredWeight = 0f;
        heightBlock = false;
    }

    /// <summary>Holds the arm in the path of a strike along <paramref name="dir"/> from <paramref name="waponPos"/> for <paramref name="time"/> seconds.</summary>
    public void timedIncommingBlock(float time, Vector3 dir, Vector3 waponPos)
    {
        if (!_ready || blockMode == bMode.height || !AIAlertReciver.Finite(dir) || !AIAlertReciver.Finite(waponPos))
        {
            return;
        }
        _disableIncommingBlock ??= disableIncommingBlock;
        if (continuationIncommingMode == continuationIncommingM.recalculate)
        {
            // Dropping the pending end first makes the new time count from this strike, instead of
            // letting the earlier call cut the block short.
            CancelInvoke(nameof(disableIncommingBlock));
            Invoke(nameof(disableIncommingBlock), _disableIncommingBlock, time);
            if (!incommingBlocking)
            {
                incommingBlocking = true;
                incommingBlocks++;
                // Must come before the calculation, because placeOnHand writes the hand's current
                // pose into desiredPos and desiredRot, which the calculation then replaces. Later
                // strikes skip it so the arm eases on from where it is.
                enable();
            }
            incomingBlockCalculate(dir, waponPos);
            return;
        }
        if (incommingBlocking)
        {
            // the running block keeps its end
            return;
        }
        Invoke(nameof(disableIncommingBlock), _disableIncommingBlock, time);
        enable();
        incomingBlockCalculate(dir, waponPos);
        incommingBlocking = true;
        incommingBlocks++;
    }

    public void disableIncommingBlock()
    {
        // The check keeps a call without a running strike block from lowering a standing guard.
        if (incommingBlocking)
        {
            desiredWeight = 0f;
            incommingBlocking = false;
        }
    }

    public void changeHeightTarget(Transform? to) => heightBlockTarget = to;

    /// <summary>
    /// OnCreated checks armTarget and inside and only fills in a hand that is still null, so call
    /// this before it runs.
    /// </summary>
    public void setup(Transform armTarget, Transform hand, Transform inside)
    {
        this.armTarget = armTarget;
        this.hand = hand;
        this.inside = inside;
    }

    public void autoFindHandTrackersInScene() => heightBlockInfo = Scene.FindObjectsOfType<TransformDangerCollector>().ToArray();

    public void doNothing()
    {
    }

    private void enable()
    {
        desiredWeight = 1f;
        placeOnHand();
    }

    /// <summary>Starts the arm target on the hand, and the stored pose there, so the arm eases out from where it is.</summary>
    private void placeOnHand()
    {
        var h = hand ?? armTarget!;
        armTarget!.SetPositionAndRotation(h.Position, h.Rotation);
        // stored in the frames the pose is read back in, or the guard would ease toward a wrong pose
        desiredPos = inverseTransformPoint(h.Position);
        desiredRot = inverseTransformRot(h.Rotation);
    }

    /// <summary>Raises the guard toward the target's dangerous parts; with no collector for the target it keeps what it has.</summary>
    private void heightBlockCalculate()
    {
        TransformDangerCollector? collector = null;
        foreach (var c in heightBlockInfo)
        {
            // The first live collector that matches the target wins, so the array order matters if
            // several match.
            if (c != null && !c.IsDestroyed && c.compareDetectors(heightBlockTarget))
            {
                collector = c;
                break;
            }
        }
        if (collector == null)
        {
            return;
        }
        var centre = inside!;
        var c0 = centre.Position;
        // With no danger point, or one beyond range, only the weight drops; heightBlock stays on,
        // so the guard rises again when the danger returns.
        if (collector.getMidDangerPos() is not { } m || Vector3.Distance(m, c0) > heightBlockMaxDistance)
        {
            desiredWeight = 0f;
            return;
        }
        var toDanger = m - c0;
        var d = normalised(toDanger);
        var o = heightBlockRelativeOffset;
        var p = c0 + d * heightBlockForward + centre.Right * o.X + centre.Up * o.Y + centre.Forward * o.Z;
        desiredPos = inverseTransformPoint(p);
        float t = Scalar.Clamp01(ForwardToDirForwardRot);
        // Blends the body's forward with the unnormalised offset to the danger, so a farther
        // danger turns the hand more. With t 0.3, forward (0, 0, 1) and a danger at (2, 0, 0) give
        // (0.6, 0, 0.7).
        var f = centre.Forward + (toDanger - centre.Forward) * t;
        var r = Rotation.LookRotation(f, centre.Right) * Rotation.Euler(heightRotataionOffset);
        desiredRot = inverseTransformRot(r);
        desiredWeight = 1f;
    }

    private void incomingBlockCalculate(Vector3 dir, Vector3 waponPos)
    {
        var centre = inside!;
        var c0 = centre.Position;
        var n = normalised(dir);
        var u = normalised(waponPos - c0);
        // AngleDir gives 0 for a weapon straight ahead or behind, and that case uses onLeft.
        var s = AngleDir(centre.Forward, u, centre.Up) == 1 ? onRight : onLeft;
        // Keeps the part of the strike that runs across the line from body to weapon. With u (0,
        // 0, 1) and dir (1, 0, -1) this leaves (1, 0, 0). A strike straight along that line leaves
        // zero, and so no flat offset.
        var p = u == Vector3.Zero ? dir : dir - Vector3.Dot(dir, u) * u;
        var o = normalised(p) * s.flatOffset;
        switch (s.flatChangeMode)
        {
            case FlatChangeM.inverse:
                o = -o;
                break;
            case FlatChangeM.alwaysOnTop:
                o.Y = MathF.Abs(o.Y);
                break;
            case FlatChangeM.alwaysOnBottom:
                o.Y = -MathF.Abs(o.Y);
                break;
        }
        var q = waponPos + n * distancePrediction;
        var hp = q + o + centre.Right * s.rightOffset;
        // Slides the hand along its line from the body into the allowed range: with limits 0.4 and
        // 0.5, a distance of 0.9 is pulled in by 0.4 and one of 0.3 pushed out by 0.1.
        if (minmaxHandToInsideDistance != Vector2.Zero)
        {
            float dist = Vector3.Distance(c0, hp);
            if (dist < minmaxHandToInsideDistance.X)
            {
                hp += normalised(hp - c0) * (minmaxHandToInsideDistance.X - dist);
            }
            else if (dist > minmaxHandToInsideDistance.Y)
            {
                hp += normalised(c0 - hp) * (dist - minmaxHandToInsideDistance.Y);
            }
        }
        desiredPos = inverseTransformPoint(hp);
        var chest = centre.Rotation;
        var r0 = Rotation.RotateTowards(Rotation.LookRotation(-dir, normalised(hp - q)), chest, s.addonRotToDir);
        var r = randRotOffsetXZY;
        float x = Rng.Range(-r.X, r.X);
        float y = Rng.Range(-r.Y, r.Y);
        float z = Rng.Range(-r.Z, r.Z);
        var rot = r0 * Rotation.Euler(incommingRotataionOffset) * Rotation.Euler(x, y, z);
        // Applied after the random turn, so that cannot exceed the limit either: at 120 degrees
        // from the body with a limit of 90, the hand turns back by 30. Two rotations are never
        // more than 180 apart, so that value needs no check.
        if (maxAngleDiffrience != 180f)
        {
            float e = Rotation.Angle(rot, chest);
            if (e > maxAngleDiffrience)
            {
                rot = Rotation.RotateTowards(rot, chest, e - maxAngleDiffrience);
            }
        }
        desiredRot = inverseTransformRot(rot);
    }

    /// <summary>
    /// Null means world space, which also covers a chosen transform that is not set.
    /// </summary>
    private Transform? frame(cMode mode) => mode switch
    {
        cMode.inside => inside,
        cMode.modelBase => modelBase,
        _ => null,
    };

    public Vector3 transformDesiredPosPoint(Vector3 stored) => frame(posCenterMode) is { } f ? f.TransformPoint(stored) : stored;

    public Vector3 inverseTransformPoint(Vector3 world) => frame(posCenterMode) is { } f ? f.InverseTransformPoint(world) : world;

    public Quaternion transformDesiredRot(Quaternion stored) => frame(rotCenterMode) is { } f ? stored * f.Rotation : stored;

    /// <summary>
    /// Multiplies by the inverse on the right, matching transformDesiredRot, so the two cancel out;
    /// changing the order in one alone would break the round trip.
    /// </summary>
    public Quaternion inverseTransformRot(Quaternion world) => frame(rotCenterMode) is { } f ? world * Rotation.Inverse(f.Rotation) : world;

    /// <summary>1 when <paramref name="targetDir"/> lies to the right of <paramref name="fwd"/> about <paramref name="up"/>, −1 to the left, 0 straight ahead or behind.</summary>
    public static int AngleDir(Vector3 fwd, Vector3 targetDir, Vector3 up)
    {
        // With forward (0, 0, 1), target (1, 0, 0) and up (0, 1, 0) the cross product is (0, 1,
        // 0), so the result is 1, right.
        float s = Vector3.Dot(Vector3.Cross(fwd, targetDir), up);
        return s > 0f ? 1 : s < 0f ? -1 : 0;
    }

    /// <summary>
    /// Returns zero for a vector too short to have a direction, where dividing by its length could
    /// put NaN into the pose.
    /// </summary>
    private static Vector3 normalised(Vector3 v) => v.Length() <= 0.00001f ? Vector3.Zero : Vector3.Normalize(v);
}
