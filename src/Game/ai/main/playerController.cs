using System.Numerics;
using RoomBoxer.Engine.Animation;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Mathematics;
using RoomBoxer.Engine.Physics;
using RoomBoxer.Engine.Rendering;
using RoomBoxer.Engine.Rendering.Ui;
using RoomBoxer.Engine.Xr;
using TovikGames.TovikAISystem.Systems.Addons;

namespace TovikGames.TovikAISystem.Systems.Main;

/// <summary>
/// A keyboard-and-mouse third-person character to fight the agents with: it walks, sprints, turns with the camera,
/// falls, attacks with timed hit zones (warning the agents nearby), dodges, blocks and throws, all paid from a
/// stamina pool. This part reads the input, turns the camera and the body, and keeps gravity and stamina.
/// </summary>
public sealed partial class playerController : Component
{
    /// <summary>
    /// Degrees of turn per pixel of mouse motion for a sensitivity of 1. The turn follows the pixels moved, never the
    /// frame time, so a pixel turns the camera as far at 60 Hz as at 120 Hz; the default sensitivity (400, 200) gives
    /// about 0.13° and 0.07° a pixel, close to the desktop rig's own look.
    /// </summary>
    public const float DegreesPerPixel = 1f / 3000f;

    /// <summary>Angles closer than this (degrees) count as the same direction: a float angle is never exactly 45.</summary>
    public const float AngleTolerance = 0.5f;

    private static readonly int s_groundMask = ~Physics.IgnoreRaycastLayer;

    private bool _warnedNoThrow;
    private ShotPool? _thrown;
    private bool _warnedNoZone;
    private Action? _stopAttack;
    private Action? _allowDodge;
    private Action? _stopThrow;
    private Action? _allowThrow;

    /// <summary>Makes the controller; the handlers of its delayed calls are made here, not at their first use in the middle of a fight.</summary>
    public playerController()
    {
        _stopAttack = stopAttack;
        _allowDodge = allowDodge;
        _stopThrow = stopThrow;
        _allowThrow = allowThrow;
    }

    public Transform? camHold;
    public CharacterController? controller;
    public Animator? animator;
    public animationNames animNames = new();
    public float speed = 2f;
    public float sprintSpeedMltp = 2f;
    public float sprintStaminaCost = 15f;
    public float rotationSpeed = 90f;
    public float groundDetectRange = 1.1f;
    public Vector2 sensivity = new(400f, 200f);
    public Vector2 minMaxYcam = new(-80f, 80f);
    public LayerMask groundlayer = LayerMask.Nothing;
    public float animFadeSpeed = 0.1f;
    public float dodgeSpeed = 4f;
    public float dodgeTime = 1f;
    public float dodgeTimeOffset = 0.5f;
    public float dodgeStaminaCost = 20f;
    public Template? throwItem;
    public Transform? throwPoint;
    public float throwTime = 1f;
    public float timeBetweenThrows = 3f;
    public float throwStaminaCost = 15f;
    public float staminaIncome = 7f;
    public UiSlider? staminaSlider;

    public dangerAlertMaker? dAlertMaker;

    public Vector2 KInput;
    public Vector2 MMInput;
    public Vector3 MCInput;
    public bool RI;
    public bool DI;
    public Vector2 rot;
    public Vector3 velocity;
    public float stamina = 100f;
    public ma currentMove = ma.stand;
    public attack curAttack;
    public bool ABlock;
    public bool DBlock;
    public bool TBlock;
    public bool canDodge = true;
    public bool canThrow = true;
    public float camDistance;
    public Vector3 camPos;
    public Transform? cam;

    /// <summary>Attacks started (paid for), blocked or not.</summary>
    public int attacksMade { get; private set; }

    /// <summary>Dodges started.</summary>
    public int dodgesMade { get; private set; }

    /// <summary>Things thrown.</summary>
    public int throwsMade { get; private set; }

    protected internal override void OnStarted()
    {
        controller ??= GetComponent<CharacterController>();
        animator ??= GetComponent<Animator>();
        DesktopControls.CursorLocked = true;
        cam = Camera.Main?.Transform;
        if (cam != null)
        {
            camPos = cam.LocalPosition;
            if (camHold != null)
            {
                camDistance = Vector3.Distance(cam.Position, camHold.Position);
            }
        }
        canDodge = canThrow = true;
        stamina = 100f;
        showStamina();
        animate(true);
    }

    protected internal override void OnFrame()
    {
        float dt = Time.DeltaTime;
        readInput();
        turn(dt);
        fall(dt);
        placeCamera();
        if (DBlock)
        {
            dodgeStep(dt);
        }
        if (!ABlock && !DBlock && !TBlock)
        {
            move(dt);
            act();
            // an action begun this frame has chosen its own animation: a walk chosen now would cover a dodge's
            if (!ABlock && !DBlock && !TBlock)
            {
                animate(false);
            }
        }
        stamina = Math.Clamp(stamina + (RI ? -sprintStaminaCost : staminaIncome) * dt, 0f, 100f);
        showStamina();
    }

    /// <summary>Puts the player back to full stamina with nothing in progress (a respawn).</summary>
    public void resetState()
    {
        CancelInvoke();
        ABlock = DBlock = TBlock = false;
        canDodge = canThrow = true;
        velocity = Vector3.Zero;
        stamina = 100f;
        showStamina();
        animate(true);
    }

    private static float finite(float v) => float.IsFinite(v) ? v : 0f;

    private void readInput()
    {
        KInput = new Vector2(finite(DesktopControls.GetAxisRaw("Horizontal")), finite(DesktopControls.GetAxisRaw("Vertical")));
        RI = DesktopControls.GetKey(DesktopKey.LeftShift);
        DI = DesktopControls.GetKey(DesktopKey.Space);
        if (stamina > 0f && RI)
        {
            if (KInput.Y == 1f)
            {
                KInput.X = 0f;
            }
            KInput.Y *= sprintSpeedMltp;
        }
        MCInput = new Vector3(
            DesktopControls.GetMouseButton(0) ? 1f : 0f,
            DesktopControls.GetMouseButton(1) ? 1f : 0f,
            DesktopControls.GetMouseButton(2) ? 1f : 0f);
        // pixels moved, not pixels per second: the frame time stays out of the turn
        MMInput = new Vector2(
            finite(DesktopControls.GetAxisRaw("Mouse X")) * sensivity.X * DegreesPerPixel,
            finite(DesktopControls.GetAxisRaw("Mouse Y")) * sensivity.Y * DegreesPerPixel);
        MMInput = new Vector2(finite(MMInput.X), finite(MMInput.Y));
    }

    private void turn(float dt)
    {
        rot.X = Math.Clamp(rot.X - MMInput.Y, minMaxYcam.X, minMaxYcam.Y);
        rot.Y = wrap(rot.Y + MMInput.X);
        if (camHold != null)
        {
            camHold.Rotation = Rotation.Euler(rot.X, rot.Y, 0f);
        }
        if (KInput == Vector2.Zero || camHold == null)
        {
            return;
        }
        var forward = camHold.Forward;
        forward.Y = 0f;
        if (forward.LengthSquared() < 1e-8f)
        {
            return;
        }
        var want = Rotation.LookRotation(Vector3.Normalize(forward), Vector3.UnitY);
        // a speed of zero or less turns at once: 360 / speed would be infinite or turn the wrong way
        float t = rotationSpeed > 0f ? 360f / rotationSpeed * dt : 1f;
        Transform.Rotation = Rotation.Slerp(Transform.Rotation, want, t);
    }

    private static float wrap(float degrees)
    {
        degrees %= 360f;
        return degrees > 180f ? degrees - 360f : degrees < -180f ? degrees + 360f : degrees;
    }

    private void fall(float dt)
    {
        var physics = Scene.GetSystem<PhysicsWorld>();
        // the ray starts inside the player's own capsule, which rays from inside pass through
        if (physics.Raycast(Transform.Position, -Vector3.UnitY, out _, groundDetectRange, s_groundMask, QueryTriggerInteraction.Ignore))
        {
            velocity.Y += (0f - velocity.Y) * Math.Clamp(3f * dt, 0f, 1f);
        }
        velocity.Y -= 9.81f * dt;
        controller?.Move(velocity * dt);
    }

    private void placeCamera()
    {
        if (camHold == null)
        {
            return;
        }
        camHold.Position = Transform.Position + new Vector3(0f, 0.1f, 0f);
        if (cam == null)
        {
            return;
        }
        // towards where the camera belongs (its resting place), not where a wall last pulled it
        var pivot = camHold.Position;
        var rest = camHold.TransformPoint(camPos);
        var dir = rest - pivot;
        if (camDistance > 0f && dir.LengthSquared() > 1e-8f
            && Scene.GetSystem<PhysicsWorld>().Raycast(pivot, Vector3.Normalize(dir), out var hit, camDistance, groundlayer, QueryTriggerInteraction.Ignore))
        {
            cam.Position = hit.Point + new Vector3(0f, 0.1f, 0f);
        }
        else
        {
            cam.LocalPosition = camPos;
        }
    }

    private void showStamina()
    {
        if (staminaSlider != null)
        {
            staminaSlider.Value = stamina;
        }
    }
}
