using System.Numerics;
using RoomBoxer.Engine.Animation;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Mathematics;
using RoomBoxer.Engine.Physics;
using RoomBoxer.Engine.Xr;

namespace RoomBoxer.Game.Player;

/// <summary>
/// A physical gauntlet: every physics step its body is pulled towards the tracked controller (or tracked hand),
/// so it stops at what it hits instead of passing through. A hard contact with a body weakens the pull for a
/// moment, which lets the glove give way, and the pull then recovers. The input mode switches the hand's
/// animation and haptics with it.
/// </summary>
/// <remarks>
/// <para>The follow weight, the mass and the goal velocity run on real time, so slow motion does not slow the
/// hands; the pull divides the gap by the physics step actually simulated (the scaled one), so one step at full
/// weight reaches the goal at any time scale. In the simulation's slowed clock the glove then moves at 1 / time
/// scale of its real speed, so its mass is taken times the time scale: its momentum, and what it does to what it
/// hits, stay those of the real punch (a ragdoll shoved in slow motion does not fly off when time speeds up).</para>
/// <para>Nothing is allocated after start.</para>
/// </remarks>
public class PhysicsFollower : Component
{
    /// <summary>Told of every processed contact: the contact, its impulse and whether it is a continuing one.</summary>
    public delegate void CollisionDelegate(Collision c, float impulse, bool isStay);

    private Transform? _target;
    private float _mass = 1f;
    private float _velocityMassAdd = 0.5f;
    private float _spring = 1f;
    private float _drag = 1f;
    private float _collisionSpringLoss = 0.2f;
    private float _regainSpringSpeed = 3f;
    private float _minSpring = 0.05f;
    private float _rotationSpring = 100000f;
    private float _rotationDamper;
    private float _collisionDamperAdd = 1000f;
    private float _velocityDamperAdd;

    /// <summary>Listeners told of every processed contact (nothing in the game subscribes; a public hook).</summary>
    public CollisionDelegate? OnProcessCollision;

    private Rigidbody? _rbody;
    private ConfigurableJoint? _configJoint;
    private float _wTempFloat = 1f;
    private Vector3 _lastTargetPosition;
    private Vector3 _controllerOffset;
    private Vector3 _controllerRotation;
    private Vector3 _handRotation;
    private Vector3 _positionWithOffset;
    private Vector3 _targetVelocity;
    private JointDrive _drive;
    private bool _isFirstTime = true;
    private Animator? _animator;
    private AnimateHandOnInput? _animateHandOnInput;
    private GauntletHapticsController? _gauntletHaptics;
    private XrDevice? _device;
    private bool _following;
    private bool _warnedPose;

    /// <summary>The controller (or hand) anchor followed.</summary>
    public Transform? Target { get => _target; set => _target = value; }

    public float Mass { get => _mass; set => _mass = value; }

    /// <summary>Mass added per metre per second of goal speed.</summary>
    public float VelocityMassAdd { get => _velocityMassAdd; set => _velocityMassAdd = value; }

    /// <summary>Gain of the position pull; also a factor of the rotation spring.</summary>
    public float Spring { get => _spring; set => _spring = value; }

    /// <summary>Linear and angular drag at follow weight 0.</summary>
    public float Drag { get => _drag; set => _drag = value; }

    /// <summary>Follow weight lost per unit of contact impulse (N·s).</summary>
    public float CollisionSpringLoss { get => _collisionSpringLoss; set => _collisionSpringLoss = value; }

    /// <summary>Follow weight regained per second of real time.</summary>
    public float RegainSpringSpeed { get => _regainSpringSpeed; set => _regainSpringSpeed = value; }

    /// <summary>Floor of the follow weight after a contact (the smaller of this and <see cref="Spring"/>).</summary>
    public float MinSpring { get => _minSpring; set => _minSpring = value; }

    public float RotationSpring { get => _rotationSpring; set => _rotationSpring = value; }

    public float RotationDamper { get => _rotationDamper; set => _rotationDamper = value; }

    public float CollisionDamperAdd { get => _collisionDamperAdd; set => _collisionDamperAdd = value; }

    public float VelocityDamperAdd { get => _velocityDamperAdd; set => _velocityDamperAdd = value; }

    /// <summary>Glove position relative to the controller, in the controller's local space.</summary>
    public Vector3 ControllerOffset { get => _controllerOffset; set => _controllerOffset = value; }

    /// <summary>Joint target rotation in controller mode, Euler degrees.</summary>
    public Vector3 ControllerRotation { get => _controllerRotation; set => _controllerRotation = value; }

    /// <summary>Joint target rotation in hand-tracking mode, Euler degrees.</summary>
    public Vector3 HandRotation { get => _handRotation; set => _handRotation = value; }

    /// <summary>The follow weight, 0 to 1.</summary>
    public float FollowWeight => _wTempFloat;

    /// <summary>The goal position of this frame.</summary>
    public Vector3 Goal => _positionWithOffset;

    /// <summary>Change of the goal position per real second.</summary>
    public Vector3 TargetVelocity => _targetVelocity;

    /// <summary>The glove's body, once started.</summary>
    public Rigidbody? Body => _rbody;

    /// <summary>The rotation joint, once started.</summary>
    public ConfigurableJoint? Joint => _configJoint;

    /// <summary>The rotation drive built at start.</summary>
    public JointDrive Drive => _drive;

    /// <summary>True until hand tracking has been active once.</summary>
    public bool IsFirstTime => _isFirstTime;

    /// <summary>True once the start found everything it needs.</summary>
    public bool IsFollowing => _following;

    /// <summary>The start routine: finds the hand's parts, makes the body and the rotation joint, builds the drive.</summary>
    protected internal override void OnStarted()
    {
        _animator = GetComponentInChildren<Animator>();
        _animateHandOnInput = GetComponentInChildren<AnimateHandOnInput>();
        _gauntletHaptics = GetComponentInChildren<GauntletHapticsController>();
        if (MissingPart() is string missing)
        {
            // the glove stays where it is; one error instead of a failure every frame
            Log.Error($"[PhysicsFollower] '{Name}' has no {missing}; the glove does not follow.");
            return;
        }
        _device = Scene.GetSystem<XrDevice>();
        // the joint's target rotation counts from the pose it is built in: the glove starts on its hand, turned
        // as the hand is, wherever the template was placed and however the hand moved before this first frame
        var startRotation = _target!.Rotation;
        if (IsFinite(_target.Position) && IsFinite(startRotation))
        {
            Transform.SetPositionAndRotation(_target.TransformPoint(_controllerOffset), startRotation);
        }

        _rbody = GetComponent<Rigidbody>() ?? SceneObject.AddComponent<Rigidbody>();
        _rbody.UseGravity = false;
        _rbody.CollisionDetectionMode = CollisionDetectionMode.ContinuousDynamic;
        _rbody.Interpolation = RigidbodyInterpolation.Interpolate;

        var targetBody = _target!.SceneObject.GetComponent<Rigidbody>();
        if (targetBody is null)
        {
            targetBody = _target.SceneObject.AddComponent<Rigidbody>();
            targetBody.IsKinematic = true;
        }

        _configJoint = SceneObject.AddComponent<ConfigurableJoint>();
        _configJoint.ConnectedBody = targetBody;
        _configJoint.XMotion = _configJoint.YMotion = _configJoint.ZMotion = ConfigurableJointMotion.Free;
        _configJoint.AngularXMotion = _configJoint.AngularYMotion = _configJoint.AngularZMotion = ConfigurableJointMotion.Free;
        _configJoint.RotationDriveMode = RotationDriveMode.Slerp;
        _following = true;

        OnRecenter();

        _drive = new JointDrive(
            _rotationSpring * _wTempFloat * _spring,
            _rotationDamper + _collisionDamperAdd * (1f - _wTempFloat) + _targetVelocity.Length() * _velocityDamperAdd,
            float.MaxValue);
        _configJoint.SlerpDrive = _drive;
    }

    private string? MissingPart() =>
        _target is null || _target.SceneObject.IsDestroyed ? "target"
        : _animator is null ? "hand animator"
        : _animateHandOnInput is null ? nameof(AnimateHandOnInput)
        : _gauntletHaptics is null ? nameof(GauntletHapticsController)
        : null;

    protected internal override void OnFrame()
    {
        if (_following)
        {
            OnRecenter();
        }
    }

    /// <summary>Recomputes the goal pose and the goal velocity (at start and every frame).</summary>
    public void OnRecenter()
    {
        if (!_following || _target is null || _target.SceneObject.IsDestroyed)
        {
            return;
        }
        bool handTracking = _device!.HandTracking;
        Vector3 goal;
        Vector3 euler;
        if (handTracking)
        {
            _isFirstTime = false;
            goal = _target.Position;
            euler = _handRotation;
        }
        else
        {
            goal = _target.TransformPoint(_controllerOffset);
            euler = _isFirstTime ? new Vector3(_controllerRotation.X, _controllerRotation.Y + 180f, _controllerRotation.Z) : _controllerRotation;
        }
        if (!IsFinite(goal))
        {
            if (!_warnedPose)
            {
                _warnedPose = true;
                Log.Warning($"[PhysicsFollower] '{Name}': the tracked pose is not a number; keeping the last goal.");
            }
            goal = _lastTargetPosition;
        }
        if (IsFinite(euler))
        {
            _configJoint!.TargetRotation = Rotation.Euler(euler.X, euler.Y, euler.Z);
        }

        bool desired = !handTracking;
        if (_animator!.Enabled != desired)
        {
            // the three switch together; the animator's state is the one compared
            _animator.Enabled = desired;
            _animateHandOnInput!.Enabled = desired;
            _gauntletHaptics!.Enabled = desired;
        }

        float dt = Time.FrameUnscaledDeltaTime;
        _targetVelocity = dt == 0f ? Vector3.Zero : (goal - _lastTargetPosition) / dt;
        _lastTargetPosition = goal;
        _positionWithOffset = goal;
    }

    protected internal override void OnPhysicsStep()
    {
        var body = _rbody;
        if (!_following || body is null || body.IsDestroyed)
        {
            return;
        }
        if (body.IsKinematic)
        {
            body.MovePosition(_positionWithOffset);
            var rotation = _target!.Rotation;
            if (IsFinite(rotation))
            {
                body.MoveRotation(rotation);
            }
            return;
        }
        _wTempFloat = MathF.Min(_wTempFloat + Time.FrameUnscaledDeltaTime * _regainSpringSpeed, 1f);
        body.Mass = (_mass + _targetVelocity.Length() * _velocityMassAdd) * MomentumScale();
        body.Drag = body.AngularDrag = (1f - _wTempFloat) * _drag;
        // the step being simulated (time scale × the step at normal speed): at full weight the body covers the
        // whole gap in this one step, also in slow motion
        float h = Time.DeltaTime;
        var change = _spring * _wTempFloat * ((_positionWithOffset - body.Position) / h - body.Velocity);
        body.AddForce(change, ForceMode.VelocityChange);
    }

    protected internal override void OnContactBegin(Collision collision) => ProcessCollision(collision, false);

    protected internal override void OnContactStay(Collision collision) => ProcessCollision(collision, true);

    /// <summary>Weakens the pull by the contact's impulse; contacts with static geometry (no body) are ignored.</summary>
    protected virtual void ProcessCollision(Collision c, bool isStay)
    {
        if (c.ContactCount == 0 || c.Rigidbody is null)
        {
            return;
        }
        float impulse = GetImpulse(c);
        _wTempFloat = MathF.Max(_wTempFloat - impulse * _collisionSpringLoss * Math.Clamp(_wTempFloat, 0f, 1f), MathF.Min(_spring, _minSpring));
        OnProcessCollision?.Invoke(c, impulse, isStay);
    }

    /// <summary>
    /// The factor that keeps the glove's momentum a real-time one: in slow motion the glove crosses its gap at
    /// 1 / time scale of its real speed in the simulation's clock, so it weighs the time scale times its mass
    /// there, and what it hits is pushed as hard as by a real punch instead of twenty times harder.
    /// </summary>
    private float MomentumScale()
    {
        float scale = Time.TimeScale;
        return scale >= 1f ? 1f : MathF.Max(scale, MinMomentumScale);
    }

    private const float MinMomentumScale = 0.001f;

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static bool IsFinite(Quaternion q) => float.IsFinite(q.X + q.Y + q.Z + q.W) && q.LengthSquared() > 1e-12f;

    /// <summary>The contact's strength: by default the length of its total impulse.</summary>
    protected virtual float GetImpulse(Collision c) => c.Impulse.Length();
}
