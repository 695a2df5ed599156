using System.Numerics;
using RoomBoxer.Engine.Mathematics;

namespace RoomBoxer.Engine.Xr;

/// <summary>
/// Maps desktop input onto the emulated headset: mouse look, walking, punches that fly a controller to the
/// aimed point and back, a face guard, grips, the menu button and the hand-tracking toggle.
/// </summary>
/// <remarks>
/// <para>All poses are in the tracking space (the rig's local space). The head stands at
/// <see cref="HeadHeight"/> above the walking position; yaw and pitch come from the mouse (or the right
/// stick). The hands rest in a ready pose below and in front of the head (yaw only), or in a guard in front
/// of the face while Space is held.</para>
/// <para>A punch aims along the head's forward (the crosshair): the aimed point is where
/// <see cref="AimDistance"/> reports a hit, at most <see cref="PunchReach"/> from the head. The hand flies
/// there in a straight line at <see cref="PunchSpeed"/>, holds for <see cref="PunchHoldSeconds"/>, then
/// returns at <see cref="ReturnSpeed"/>. A press while the hand is still flying out is kept and thrown when
/// it starts back, so quick double taps are not lost.</para>
/// </remarks>
public sealed class DesktopRig : IXrInputSource
{
    private readonly HandState[] _hands = { new(), new() };
    private Vector2 _walk;
    private float _yaw;
    private float _pitch;
    private bool _handTracking;
    private bool _started;
    private float _previousLeftTrigger;
    private float _previousRightTrigger;

    /// <summary>The input the host fills each frame.</summary>
    public DesktopInput Input { get; } = new();

    /// <summary>This frame's keys and mouse as game code sees them (kept for the whole frame).</summary>
    public DesktopState State { get; } = new();

    /// <summary>
    /// Whether game code wants the cursor locked and hidden for mouse look (true by default). A window honours it:
    /// Esc still frees the cursor and a click captures it again while this stays true; false frees it and keeps
    /// clicks for the pointer. A headless run has no cursor and ignores it.
    /// </summary>
    public bool CursorLocked { get; set; } = true;

    /// <summary>Head height above the floor in metres.</summary>
    public float HeadHeight { get; set; } = 1.6f;

    /// <summary>Walking speed in metres per second.</summary>
    public float WalkSpeed { get; set; } = 1.6f;

    /// <summary>Degrees of turn per pixel of mouse motion.</summary>
    public float MouseSensitivity { get; set; } = 0.12f;

    /// <summary>Degrees per second of turn at full right stick.</summary>
    public float StickTurnSpeed { get; set; } = 150f;

    /// <summary>Speed of a punch flying out, metres per second (a real straight punch: about 6 to 8).</summary>
    public float PunchSpeed { get; set; } = 7f;

    /// <summary>Speed of the hand coming back and moving between rest poses, metres per second.</summary>
    public float ReturnSpeed { get; set; } = 3f;

    /// <summary>How long a punch stays at the aimed point, seconds.</summary>
    public float PunchHoldSeconds { get; set; } = 0.04f;

    /// <summary>Furthest aimed point from the head, metres (arm's length).</summary>
    public float PunchReach { get; set; } = 0.75f;

    /// <summary>Nearest aimed point from the head, metres.</summary>
    public float PunchMinimum { get; set; } = 0.3f;

    /// <summary>Ready pose of the left hand relative to the head, in the head's yaw frame (right hand: x mirrored).</summary>
    public Vector3 ReadyOffset { get; set; } = new(-0.2f, -0.32f, 0.32f);

    /// <summary>Guard pose of the left hand relative to the head, in the head's frame (right hand: x mirrored).</summary>
    public Vector3 GuardOffset { get; set; } = new(-0.08f, -0.06f, 0.2f);

    /// <summary>Where walking may go, as floor (x, z) minimum and maximum in the tracking space; null: anywhere.</summary>
    public (Vector2 Min, Vector2 Max)? WalkArea { get; set; }

    /// <summary>
    /// Finds what the crosshair points at: given a ray origin and unit direction in the tracking space,
    /// returns the hit distance, or null when nothing is hit within reach. Null: always arm's length.
    /// </summary>
    public Func<Vector3, Vector3, float?>? AimDistance { get; set; }

    /// <summary>The walking position on the floor (x, z).</summary>
    public Vector2 WalkPosition => _walk;

    /// <summary>Head yaw in degrees (0: looking along +z, positive turns right).</summary>
    public float Yaw => _yaw;

    /// <summary>Head pitch in degrees (positive looks down).</summary>
    public float Pitch => _pitch;

    /// <summary>The head position in the tracking space.</summary>
    public Vector3 HeadPosition => new(_walk.X, HeadHeight, _walk.Y);

    /// <summary>The head rotation in the tracking space.</summary>
    public Quaternion HeadRotation => Rotation.Euler(_pitch, _yaw, 0f);

    /// <summary>True while Space (or the left stick click) holds the guard.</summary>
    public bool Guarding { get; private set; }

    /// <summary>The punch phase of one hand.</summary>
    public PunchPhase Phase(XrHand hand) => _hands[(int)hand].Phase;

    /// <summary>The aimed point of one hand's current or last punch.</summary>
    public Vector3 PunchTarget(XrHand hand) => _hands[(int)hand].Target;

    /// <summary>A hand's current position in the tracking space.</summary>
    public Vector3 HandPosition(XrHand hand) => _hands[(int)hand].Position;

    /// <summary>Puts the player at a floor position, looking along <paramref name="yawDegrees"/>; hands snap to rest.</summary>
    public void Place(Vector2 floorPosition, float yawDegrees, float pitchDegrees = 0f)
    {
        _walk = floorPosition;
        _yaw = yawDegrees;
        _pitch = Math.Clamp(pitchDegrees, -85f, 85f);
        foreach (var hand in new[] { XrHand.Left, XrHand.Right })
        {
            var h = _hands[(int)hand];
            h.Phase = PunchPhase.Rest;
            h.Pending = 0;
            h.Position = RestPose(hand);
        }
        _started = true;
    }

    /// <summary>The rest pose (ready or guard) of one hand now.</summary>
    public Vector3 RestPose(XrHand hand)
    {
        var mirror = hand == XrHand.Left ? Vector3.One : new Vector3(-1f, 1f, 1f);
        return Guarding
            ? HeadPosition + Vector3.Transform(GuardOffset * mirror, HeadRotation)
            : HeadPosition + Vector3.Transform(ReadyOffset * mirror, Rotation.Euler(0f, _yaw, 0f));
    }

    /// <inheritdoc />
    public void Poll(XrInputFrame frame, float deltaSeconds)
    {
        ArgumentNullException.ThrowIfNull(frame);
        float dt = float.IsFinite(deltaSeconds) && deltaSeconds > 0f ? deltaSeconds : 0f;
        if (!_started)
        {
            Place(_walk, _yaw, _pitch);
        }
        var input = Input;

        Look(input, dt);
        Walk(input, dt);
        Guarding = input.IsHeld(DesktopKey.Space) || input.IsHeld(DesktopKey.PadLeftStick);
        if ((input.PressCount(DesktopKey.T) & 1) == 1)
        {
            _handTracking = !_handTracking;
        }

        int leftPunches = input.PressCount(DesktopKey.MouseLeft) + (Crossed(_previousLeftTrigger, input.LeftTrigger) ? 1 : 0);
        int rightPunches = input.PressCount(DesktopKey.MouseRight) + (Crossed(_previousRightTrigger, input.RightTrigger) ? 1 : 0);
        _previousLeftTrigger = input.LeftTrigger;
        _previousRightTrigger = input.RightTrigger;
        MoveHand(XrHand.Left, leftPunches, dt);
        MoveHand(XrHand.Right, rightPunches, dt);

        frame.HeadPosition = HeadPosition;
        frame.HeadRotation = HeadRotation;
        frame.HandTracking = _handTracking;
        FillController(ref frame.Left, XrHand.Left,
            Math.Max(input.IsHeld(DesktopKey.MouseLeft) ? 1f : 0f, input.LeftTrigger),
            input.IsHeld(DesktopKey.G) || input.IsHeld(DesktopKey.PadLeftBumper) ? 1f : 0f,
            input.LeftStick);
        FillController(ref frame.Right, XrHand.Right,
            Math.Max(input.IsHeld(DesktopKey.MouseRight) ? 1f : 0f, input.RightTrigger),
            input.IsHeld(DesktopKey.H) || input.IsHeld(DesktopKey.PadRightBumper) ? 1f : 0f,
            input.RightStick);

        frame.Held = Buttons(input, held: true);
        frame.Pressed |= Buttons(input, held: false);
        State.Capture(input);
        input.EndFrame();
    }

    private static bool Crossed(float previous, float now) => previous <= 0.5f && now > 0.5f;

    private void Look(DesktopInput input, float dt)
    {
        var d = input.MouseDelta * MouseSensitivity;
        var stick = input.RightStick * (StickTurnSpeed * dt);
        _yaw = Wrap(_yaw + d.X + stick.X);
        _pitch = Math.Clamp(_pitch + d.Y - stick.Y, -85f, 85f);
    }

    private void Walk(DesktopInput input, float dt)
    {
        var move = new Vector2(
            (input.IsHeld(DesktopKey.D) ? 1f : 0f) - (input.IsHeld(DesktopKey.A) ? 1f : 0f),
            (input.IsHeld(DesktopKey.W) ? 1f : 0f) - (input.IsHeld(DesktopKey.S) ? 1f : 0f)) + input.LeftStick;
        if (move.LengthSquared() > 1f)
        {
            move = Vector2.Normalize(move);
        }
        float yaw = _yaw * MathF.PI / 180f;
        var forward = new Vector2(MathF.Sin(yaw), MathF.Cos(yaw));
        var right = new Vector2(MathF.Cos(yaw), -MathF.Sin(yaw));
        var before = _walk;
        _walk += (right * move.X + forward * move.Y) * (WalkSpeed * dt);
        if (WalkArea is { } area)
        {
            _walk = Vector2.Clamp(_walk, area.Min, area.Max);
        }
        // Walking carries the hands along so they do not trail behind the body.
        var shift = new Vector3(_walk.X - before.X, 0f, _walk.Y - before.Y);
        foreach (var h in _hands)
        {
            h.Position += shift;
            h.Target += shift;
        }
    }

    private void MoveHand(XrHand hand, int presses, float dt)
    {
        var h = _hands[(int)hand];
        h.Pending = Math.Min(h.Pending + presses, 2);
        if (h.Pending > 0 && h.Phase is PunchPhase.Rest or PunchPhase.Back)
        {
            h.Pending--;
            StartPunch(h);
        }
        switch (h.Phase)
        {
            case PunchPhase.Out:
                h.Position = Vectors.MoveTowards(h.Position, h.Target, PunchSpeed * dt);
                if (h.Position == h.Target)
                {
                    h.Phase = PunchPhase.Hold;
                    h.Timer = PunchHoldSeconds;
                }
                break;
            case PunchPhase.Hold:
                h.Timer -= dt;
                if (h.Timer <= 0f)
                {
                    h.Phase = PunchPhase.Back;
                    if (h.Pending > 0)
                    {
                        h.Pending--;
                        StartPunch(h);
                    }
                }
                break;
            case PunchPhase.Back:
            case PunchPhase.Rest:
                var rest = RestPose(hand);
                h.Position = Vectors.MoveTowards(h.Position, rest, ReturnSpeed * dt);
                if (h.Position == rest)
                {
                    h.Phase = PunchPhase.Rest;
                }
                break;
        }
    }

    private void StartPunch(HandState h)
    {
        var origin = HeadPosition;
        var direction = Vector3.Transform(Vector3.UnitZ, HeadRotation);
        float reach = PunchReach;
        var hit = AimDistance?.Invoke(origin, direction);
        if (hit is float d && float.IsFinite(d) && d < reach)
        {
            reach = Math.Max(d, PunchMinimum);
        }
        h.Target = origin + direction * reach;
        h.Start = h.Position;
        h.Phase = PunchPhase.Out;
    }

    private void FillController(ref XrControllerState c, XrHand hand, float index, float grip, Vector2 stick)
    {
        var h = _hands[(int)hand];
        c.Connected = true;
        c.Position = h.Position;
        c.Rotation = h.Phase is PunchPhase.Out or PunchPhase.Hold && h.Target != h.Start
            ? Rotation.LookRotation(h.Target - h.Start)
            : Rotation.Euler(_pitch * 0.5f, _yaw, 0f);
        c.IndexTrigger = index;
        c.HandTrigger = grip;
        c.Thumbstick = stick;
    }

    private static XrButton Buttons(DesktopInput input, bool held)
    {
        var b = XrButton.None;
        bool On(DesktopKey k) => held ? input.IsHeld(k) : input.PressCount(k) > 0;
        if (On(DesktopKey.Digit1) || On(DesktopKey.PadA)) b |= XrButton.One;
        if (On(DesktopKey.Digit2) || On(DesktopKey.PadB)) b |= XrButton.Two;
        if (On(DesktopKey.Digit3) || On(DesktopKey.PadX)) b |= XrButton.Three;
        if (On(DesktopKey.Digit4) || On(DesktopKey.PadY)) b |= XrButton.Four;
        if (On(DesktopKey.M) || On(DesktopKey.PadStart)) b |= XrButton.Start;
        return b;
    }

    private static float Wrap(float degrees)
    {
        degrees %= 360f;
        return degrees > 180f ? degrees - 360f : degrees < -180f ? degrees + 360f : degrees;
    }

    private sealed class HandState
    {
        public PunchPhase Phase;
        public Vector3 Position;
        public Vector3 Start;
        public Vector3 Target;
        public float Timer;
        public int Pending;
    }
}
