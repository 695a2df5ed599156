using System.Numerics;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Rendering;

namespace RoomBoxer.Engine.Xr;

/// <summary>
/// The scene's emulated headset: polls its <see cref="Source"/> at the start of every frame, keeps the
/// frame's buttons, axes, poses and hand-tracking state, moves the rig's anchors and holds the controllers'
/// vibration for the HUD.
/// </summary>
/// <remarks>
/// Runs first among the systems so every component sees this frame's input. Without a source nothing is
/// polled and no transform is moved (tests may then place the camera themselves or write <see cref="Frame"/>).
/// The head pose goes to the rig's head anchor, or to the main camera's transform when there is no rig.
/// </remarks>
public sealed class XrDevice : SceneSystem
{
    private readonly List<XrRig> _rigs = new();
    private XrButton _previousHeld;
    private XrVibration _leftVibration;
    private XrVibration _rightVibration;

    /// <inheritdoc />
    public override int Order => -1000;

    /// <summary>What feeds the headset; null leaves <see cref="Frame"/> as it is.</summary>
    public IXrInputSource? Source { get; set; }

    /// <summary>This frame's raw state. Without a source, write it before a frame; its presses and releases are taken (and cleared) when the frame begins.</summary>
    public XrInputFrame Frame { get; } = new();

    /// <summary>Buttons that went down this frame (including presses released again within it).</summary>
    public XrButton Down { get; private set; }

    /// <summary>Buttons that went up this frame.</summary>
    public XrButton Up { get; private set; }

    /// <summary>The first enabled rig, or null.</summary>
    public XrRig? Rig => _rigs.Count > 0 ? _rigs[0] : null;

    /// <summary>True while hands are tracked instead of controllers.</summary>
    public bool HandTracking => Frame.HandTracking;

    /// <summary>Held state of the buttons on the addressed controllers.</summary>
    public bool Get(XrButton button, XrController controller = XrController.Active) => (Frame.Held & button & Mask(controller)) != 0;

    /// <summary>True when one of the buttons went down this frame on the addressed controllers.</summary>
    public bool GetDown(XrButton button, XrController controller = XrController.Active) => (Down & button & Mask(controller)) != 0;

    /// <summary>True when one of the buttons went up this frame on the addressed controllers.</summary>
    public bool GetUp(XrButton button, XrController controller = XrController.Active) => (Up & button & Mask(controller)) != 0;

    /// <summary>A trigger's value (0 to 1); 0 when the trigger's controller is not addressed.</summary>
    public float Get(XrAxis1D axis, XrController controller = XrController.Active)
    {
        var (left, right) = Sides(controller);
        return axis switch
        {
            XrAxis1D.PrimaryIndexTrigger when left => Frame.Left.IndexTrigger,
            XrAxis1D.PrimaryHandTrigger when left => Frame.Left.HandTrigger,
            XrAxis1D.SecondaryIndexTrigger when right => Frame.Right.IndexTrigger,
            XrAxis1D.SecondaryHandTrigger when right => Frame.Right.HandTrigger,
            _ => 0f,
        };
    }

    /// <summary>A thumbstick's value; zero when its controller is not addressed.</summary>
    public Vector2 Get(XrAxis2D axis, XrController controller = XrController.Active)
    {
        var (left, right) = Sides(controller);
        return axis switch
        {
            XrAxis2D.PrimaryThumbstick when left => Frame.Left.Thumbstick,
            XrAxis2D.SecondaryThumbstick when right => Frame.Right.Thumbstick,
            _ => Vector2.Zero,
        };
    }

    /// <summary>True when the addressed controller (the left one if both are addressed) is tracked.</summary>
    public bool IsControllerConnected(XrController controller)
    {
        var (left, right) = Sides(controller);
        return (left && Frame.Left.Connected) || (right && Frame.Right.Connected);
    }

    /// <summary>Position of the addressed controller in the tracking space (the right one unless only the left is addressed).</summary>
    public Vector3 GetLocalControllerPosition(XrController controller) => State(controller).Position;

    /// <summary>Rotation of the addressed controller in the tracking space.</summary>
    public Quaternion GetLocalControllerRotation(XrController controller) => State(controller).Rotation;

    /// <summary>Sets the vibration of the addressed controllers (left: <see cref="XrController.LTouch"/> or <see cref="XrController.LHand"/>, right likewise).</summary>
    /// <remarks>Values are kept as given; frequency 0 or amplitude 0 stops the vibration.</remarks>
    public void SetControllerVibration(float frequency, float amplitude, XrController controller)
    {
        var v = new XrVibration(frequency, amplitude);
        var (left, right) = Sides(controller);
        if (left)
        {
            _leftVibration = v;
        }
        if (right)
        {
            _rightVibration = v;
        }
    }

    /// <summary>
    /// Whether the head pose moves the main camera when the scene has no rig (true by default); a scene whose
    /// camera follows a desktop character of its own turns it off and still reads the input.
    /// </summary>
    public bool PosesMainCamera { get; set; } = true;

    /// <summary>One hand's current vibration.</summary>
    public XrVibration GetVibration(XrHand hand) => hand == XrHand.Left ? _leftVibration : _rightVibration;

    /// <inheritdoc />
    protected internal override void OnFrameBegin()
    {
        if (Source is null)
        {
            UpdateEdges();
            return;
        }
        Source.Poll(Frame, Scene.Time.FrameUnscaledDeltaTime);
        UpdateEdges();
        ApplyPoses();
    }

    internal void Add(XrRig rig) => _rigs.Add(rig);

    internal void Remove(XrRig rig) => _rigs.Remove(rig);

    private void UpdateEdges()
    {
        // Trigger buttons follow the trigger values alone, so a released trigger does not stay held in a frame
        // that nobody rewrote (no source).
        var held = (Frame.Held & ~TriggerMask) | TriggerButtons();
        Frame.Held = held;
        Down = Frame.Pressed | (held & ~_previousHeld);
        Up = Frame.Released | (_previousHeld & ~held);
        _previousHeld = held;
        // The frame's presses now live in Down and Up; cleared so they are not seen again next frame.
        Frame.Pressed = XrButton.None;
        Frame.Released = XrButton.None;
    }

    private const XrButton TriggerMask = XrButton.PrimaryIndexTrigger | XrButton.PrimaryHandTrigger | XrButton.SecondaryIndexTrigger | XrButton.SecondaryHandTrigger;

    private XrButton TriggerButtons()
    {
        var b = XrButton.None;
        if (Frame.Left.IndexTrigger > 0.5f) b |= XrButton.PrimaryIndexTrigger;
        if (Frame.Left.HandTrigger > 0.5f) b |= XrButton.PrimaryHandTrigger;
        if (Frame.Right.IndexTrigger > 0.5f) b |= XrButton.SecondaryIndexTrigger;
        if (Frame.Right.HandTrigger > 0.5f) b |= XrButton.SecondaryHandTrigger;
        return b;
    }

    private void ApplyPoses()
    {
        var rig = Rig;
        var head = rig?.Head ?? (PosesMainCamera ? Scene.FindSystem<RenderWorld>()?.MainCamera?.Transform : null);
        head?.SetLocalPositionAndRotation(Frame.HeadPosition, Frame.HeadRotation);
        if (rig is null)
        {
            return;
        }
        rig.LeftHand?.SetLocalPositionAndRotation(Frame.Left.Position, Frame.Left.Rotation);
        rig.RightHand?.SetLocalPositionAndRotation(Frame.Right.Position, Frame.Right.Rotation);
    }

    private ref XrControllerState State(XrController controller)
    {
        var (left, right) = Sides(controller);
        if (left && !right)
        {
            return ref Frame.Left;
        }
        return ref Frame.Right;
    }

    private const XrButton LeftButtons = XrButton.Three | XrButton.Four | XrButton.Start | XrButton.PrimaryIndexTrigger | XrButton.PrimaryHandTrigger | XrButton.PrimaryThumbstick;

    private XrButton Mask(XrController controller)
    {
        var (left, right) = Sides(controller);
        return (left ? LeftButtons : XrButton.None) | (right ? ~LeftButtons : XrButton.None);
    }

    private (bool Left, bool Right) Sides(XrController controller)
    {
        bool left = (controller & (XrController.LTouch | XrController.LHand)) != 0;
        bool right = (controller & (XrController.RTouch | XrController.RHand)) != 0;
        if ((controller & XrController.Active) != 0)
        {
            left = right = true;
        }
        return (left, right);
    }
}
