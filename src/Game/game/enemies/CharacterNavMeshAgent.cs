using System.Numerics;
using Playspace;
using RoomBoxer.Engine.Animation;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Mathematics;
using RoomBoxer.Engine.Navigation;
using RoomBoxer.Engine.Rendering;

namespace RoomBoxer.Game.Enemies;

/// <summary>
/// Drives an animated character whose animation moves it (root motion) with a navigation agent: the agent plans
/// and reports its velocity, this turns that into animator parameters, keeps the transform and the agent together
/// after each animation, and turns the character by the animation or by itself. Two stances: normal (walk and turn
/// along the path) and sparring (strafe while facing a look target). It can draw the planned and the current path.
/// </summary>
/// <remarks>Nothing per frame allocates: paths are copied into fixed arrays of 16 corners.</remarks>
public sealed class CharacterNavMeshAgent : Component, IAnimatorMoveHandler
{
    /// <summary>The character's stance.</summary>
    public enum StanceType
    {
        Normal = 0,
        Sparring = 1,
    }

    /// <summary>Corners kept of a path, for the lines and the new-path test.</summary>
    public const int MaxCorners = 16;

    private readonly Vector3[] _oldPathCorners = new Vector3[MaxCorners];
    private readonly Vector3[] _newPathCorners = new Vector3[MaxCorners];
    private int k_forwardVelocityKey;
    private int k_sidewaysVelocityKey;
    private int k_turnAmountKey;
    private int k_sparringKey;
    private Animator? _animator;
    private NavMeshAgent? _agent;
    private bool _useRootMotionRotation = true;
    private LineRenderer? _lrCurrentPath;
    private LineRenderer? _lrIntendedPath;
    private int _oldPathLength;
    private int _newPathLength;
    private bool _broken;

    /// <summary>Draw the path lines.</summary>
    public bool DrawPathVisualizations { get; set; }

    /// <summary>Material of the current-path line; no line without it.</summary>
    public Material? CurrentPathMaterial { get; set; }

    /// <summary>Material of the intended-path line (the path as ordered); no line without it.</summary>
    public Material? IntendedPathMaterial { get; set; }

    /// <summary>What to face when sparring, or none.</summary>
    public Transform? LookTargetTransform { get; set; }

    /// <summary>When sparring, face the look target directly.</summary>
    public bool FreeStrafe { get; set; } = true;

    /// <summary>True while the animation turns the character (false: it turns itself at the agent's angular speed).</summary>
    public bool UseRootMotionRotation => _useRootMotionRotation;

    /// <summary>The look target's floor position, or the floor point one metre ahead.</summary>
    public Vector3 LookTarget => LookTargetTransform != null ? LookTargetTransform!.Position.XZProject() : (Transform.Position + Transform.Forward).XZProject();

    /// <summary>The stance, kept in the animator's "Sparring" bool; a value other than the two is refused with an error.</summary>
    public StanceType Stance
    {
        get => AnimationSparring ? StanceType.Sparring : StanceType.Normal;
        set
        {
            switch (value)
            {
                case StanceType.Normal:
                    AnimationSparring = false;
                    break;
                case StanceType.Sparring:
                    AnimationSparring = true;
                    break;
                default:
                    Log.ErrorFormat("[CharacterNavMeshAgent] Ignoring unimplemented stance: {0}", (int)value);
                    break;
            }
        }
    }

    public float AnimationForwardVelocity
    {
        get => _animator?.GetFloat(k_forwardVelocityKey) ?? 0f;
        set => _animator?.SetFloat(k_forwardVelocityKey, value);
    }

    public float AnimationSidewaysVelocity
    {
        get => _animator?.GetFloat(k_sidewaysVelocityKey) ?? 0f;
        set => _animator?.SetFloat(k_sidewaysVelocityKey, value);
    }

    public float AnimationTurnAmount
    {
        get => _animator?.GetFloat(k_turnAmountKey) ?? 0f;
        set => _animator?.SetFloat(k_turnAmountKey, value);
    }

    /// <summary>(forward, sideways) velocity parameters.</summary>
    public Vector2 AnimationVelocity
    {
        get => new(AnimationForwardVelocity, AnimationSidewaysVelocity);
        set
        {
            AnimationForwardVelocity = value.X;
            AnimationSidewaysVelocity = value.Y;
        }
    }

    public bool AnimationSparring
    {
        get => _animator?.GetBool(k_sparringKey) ?? false;
        set => _animator?.SetBool(k_sparringKey, value);
    }

    /// <summary>Approaches both velocity parameters with a 0.1 s time constant.</summary>
    public Vector2 SmoothedAnimationVelocity
    {
        set
        {
            SmoothedAnimationForwardVelocity = value.X;
            AnimationSidewaysVelocity = Smooth(AnimationSidewaysVelocity, value.Y);
        }
    }

    public float SmoothedAnimationForwardVelocity
    {
        set => AnimationForwardVelocity = Smooth(AnimationForwardVelocity, value);
    }

    public float SmoothedAnimationTurnAmount
    {
        set => AnimationTurnAmount = Smooth(AnimationTurnAmount, value);
    }

    /// <summary>Moves the character to <paramref name="point"/> (the nearest point of the mesh when it is off it).</summary>
    public void MoveToPoint(Vector3 point)
    {
        if (!float.IsFinite(point.X) || !float.IsFinite(point.Y) || !float.IsFinite(point.Z))
        {
            Log.Warning($"[CharacterNavMeshAgent] Ignoring a move to a point that is not finite: {point}.");
            return;
        }
        if (_agent is null)
        {
            return;
        }
        ResetIntendedPath();
        _agent.Enabled = true;
        _agent.IsStopped = false;
        _agent.SetDestination(point);
    }

    /// <summary>The latest path corners copied by the new-path test.</summary>
    internal ReadOnlySpan<Vector3> NewPathCorners => _newPathCorners.AsSpan(0, _newPathLength);

    /// <summary>The intended-path line, or none.</summary>
    internal LineRenderer? IntendedPathLine => _lrIntendedPath;

    /// <summary>The current-path line, or none.</summary>
    internal LineRenderer? CurrentPathLine => _lrCurrentPath;

    protected internal override void OnCreated()
    {
        k_forwardVelocityKey = Animator.StringToHash("ForwardVelocity");
        k_sidewaysVelocityKey = Animator.StringToHash("SidewaysVelocity");
        k_turnAmountKey = Animator.StringToHash("TurnAmount");
        k_sparringKey = Animator.StringToHash("Sparring");
        _animator = GetComponent<Animator>();
        _agent = GetComponent<NavMeshAgent>();
        if (_animator is null || _agent is null)
        {
            _broken = true;
            Log.Error($"[CharacterNavMeshAgent] {SceneObject.Name} needs an animator and a navigation agent on its object; it does nothing.");
            return;
        }
        // the component moves the character from the animation's root motion
        _agent.UpdatePosition = false;
        _agent.UpdateRotation = false;
        _lrCurrentPath = MakeLine("Current Path Line Renderer", CurrentPathMaterial);
        _lrIntendedPath = MakeLine("Intended Path Line Renderer", IntendedPathMaterial);
    }

    protected internal override void OnFrame() => ControllerStep();

    /// <summary>The frame's work: orientation, translation and the path lines; nothing when the frame time is 0.</summary>
    internal void ControllerStep()
    {
        if (_broken || Time.DeltaTime == 0f)
        {
            return;
        }
        Orientation();
        Translation();
        PathLines();
    }

    /// <summary>The root-motion step, after the frame's animation: transform and agent move together.</summary>
    public void OnAnimatorMove(Animator animator)
    {
        if (_broken)
        {
            return;
        }
        var agent = _agent!;
        var p = Transform.Position;
        var n = agent.NextPosition;
        if (_useRootMotionRotation)
        {
            Transform.Rotation = animator.RootRotation;
        }
        var r = animator.RootPosition;
        var moved = new Vector3(r.X, n.Y, r.Z);
        Transform.Position = moved;
        agent.NextPosition = moved;
        // a character that drifted from its agent is pulled back a tenth of the way each frame
        if (Vector3.Distance(p, n) > 0.1f)
        {
            Transform.Position = Vector3.Lerp(moved, n, 0.1f);
        }
    }

    private void Orientation()
    {
        var target = OrientationTarget();
        var forward = Transform.Forward.XZProject();
        var to = (target - Transform.Position).XZProject();
        float angle = Vectors.SignedAngle(forward, to, Vector3.UnitY);
        SmoothedAnimationTurnAmount = MathF.Abs(angle) < 2f ? 0f : angle / 45f;
        _useRootMotionRotation = TurnAnimationSupported();
        if (!_useRootMotionRotation && to.LengthSquared() > Vectors.ZeroSquaredLength)
        {
            var goal = Rotation.LookRotation(to);
            Transform.Rotation = Rotation.RotateTowards(Transform.Rotation, goal, _agent!.AngularSpeed * Time.DeltaTime);
        }
    }

    /// <summary>Where the character turns to this frame.</summary>
    internal Vector3 OrientationTarget()
    {
        var agent = _agent!;
        if (Stance == StanceType.Sparring)
        {
            if (FreeStrafe)
            {
                return LookTarget;
            }
            var l = (LookTarget - Transform.Position).XZProject();
            var s = (agent.SteeringTarget - Transform.Position).XZProject();
            float a = Vectors.Angle(l, s);
            if (a >= 45f && a <= 135f)
            {
                float turn = l.Z * s.X - l.X * s.Z > 0f ? -90f : 90f;
                s = Vector3.Transform(s, Rotation.AngleAxis(turn, Vector3.UnitY));
            }
            else if (a > 135f)
            {
                s = -s;
            }
            return Transform.Position + s;
        }
        if (agent.HasPath && !agent.PathPending && agent.RemainingDistance > agent.StoppingDistance)
        {
            return agent.SteeringTarget;
        }
        return LookTarget;
    }

    private bool TurnAnimationSupported()
        => Stance == StanceType.Normal || (MathF.Abs(AnimationForwardVelocity) < 0.1f && MathF.Abs(AnimationSidewaysVelocity) < 0.1f);

    private void Translation()
    {
        var agent = _agent!;
        var velocity = agent.Velocity;
        if (Stance == StanceType.Sparring)
        {
            var local = Transform.InverseTransformDirection(velocity);
            SmoothedAnimationVelocity = new Vector2(local.Z, local.X);
            return;
        }
        float speed = MathF.Abs(AnimationTurnAmount) > 1f ? 0f : velocity.Length();
        float sign = Vector3.Dot(velocity, Transform.Forward) >= 0f ? 1f : -1f;
        SmoothedAnimationForwardVelocity = speed * sign;
    }

    private void PathLines()
    {
        if (!DrawPathVisualizations)
        {
            Hide(_lrIntendedPath);
            Hide(_lrCurrentPath);
            return;
        }
        if (_lrIntendedPath is not null && !_lrIntendedPath.SceneObject.ActiveSelf && IsNewPath())
        {
            Show(_lrIntendedPath, _newPathCorners.AsSpan(0, _newPathLength));
        }
        if (_lrCurrentPath is not null)
        {
            _lrCurrentPath.SceneObject.SetActive(true);
            var agent = _agent!;
            if (agent.HasPath)
            {
                _newPathLength = agent.GetPathCorners(_newPathCorners);
                if (_newPathLength > 0)
                {
                    _lrCurrentPath.SetPositions(_newPathCorners.AsSpan(0, _newPathLength));
                }
            }
        }
    }

    /// <summary>Copies the agent's corners and tells whether they differ from those at the last order.</summary>
    internal bool IsNewPath()
    {
        _newPathLength = _agent!.GetPathCorners(_newPathCorners);
        if (_newPathLength != _oldPathLength)
        {
            return true;
        }
        for (int i = 0; i < _newPathLength; i++)
        {
            if (Vector3.DistanceSquared(_newPathCorners[i], _oldPathCorners[i]) >= Vectors.ZeroSquaredLength)
            {
                return true;
            }
        }
        return false;
    }

    private void ResetIntendedPath()
    {
        if (_lrIntendedPath is null)
        {
            return;
        }
        Hide(_lrIntendedPath);
        _oldPathLength = _agent!.GetPathCorners(_oldPathCorners);
    }

    private LineRenderer? MakeLine(string name, Material? material)
    {
        if (material is null)
        {
            return null;
        }
        var obj = Scene.CreateObject(name, Transform);
        var line = obj.AddComponent(new LineRenderer { StartWidth = 0.01f, EndWidth = 0.01f, UseWorldSpace = true, Loop = false, SharedMaterial = material });
        return line;
    }

    private static void Show(LineRenderer line, ReadOnlySpan<Vector3> corners)
    {
        line.SetPositions(corners);
        line.SceneObject.SetActive(true);
    }

    private static void Hide(LineRenderer? line) => line?.SceneObject.SetActive(false);

    private float Smooth(float current, float value)
    {
        float k = Math.Clamp(Time.DeltaTime / 0.1f, 0f, 1f);
        return current + (value - current) * k;
    }
}
