using System.Numerics;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Mathematics;
using RoomBoxer.Engine.Physics;
using RoomBoxer.Engine.Rendering;
using RoomBoxer.Engine.Xr;

namespace RoomBoxer.Game.Enemies;

/// <summary>
/// Developer controls of a <see cref="CharacterNavMeshAgent"/>: a click (at the crosshair, or at the pointer with the
/// cursor released) or the right controller's trigger ray sends the character; G or button One switches the stance,
/// L or button Two the look target, F or button Four free strafing.
/// </summary>
/// <remarks>
/// The controller ray starts at the right hand anchor's world pose, so it points where the controller does wherever
/// the rig stands in the room. A click that hits nothing leaves the character where it is.
/// </remarks>
public sealed class CharacterManualControls : Component
{
    private const float RayLength = 100f;
    private CharacterNavMeshAgent? _characterController;
    private LineRenderer? _lr;

    /// <summary>The look target that L switches on and off.</summary>
    public Transform? TestLookTarget { get; set; }

    /// <summary>Material of the controller ray's line; no line without it.</summary>
    public Material? ControllerRayMaterial { get; set; }

    /// <summary>The player's rig, whose right hand anchor casts the controller ray.</summary>
    public XrRig? Rig { get; set; }

    /// <summary>The look target set now, or none.</summary>
    public Transform? CurrentLookTarget { get; private set; }

    /// <summary>Moves the character sent so far (a count for the developer statistics).</summary>
    public int Moves { get; private set; }

    /// <summary>Sets the look target and hands it to the character.</summary>
    public void SetLookTarget(Transform? target)
    {
        CurrentLookTarget = target;
        if (_characterController is not null)
        {
            _characterController.LookTargetTransform = target;
        }
    }

    protected internal override void OnCreated()
    {
        _characterController = GetComponent<CharacterNavMeshAgent>();
        if (ControllerRayMaterial is not null)
        {
            var obj = Scene.CreateObject("Controller Ray Visualization", Transform);
            _lr = obj.AddComponent(new LineRenderer { StartWidth = 0.01f, EndWidth = 0.01f, UseWorldSpace = true, SharedMaterial = ControllerRayMaterial, PositionCount = 2 });
            obj.SetActive(false);
        }
    }

    protected internal override void OnFrame()
    {
        if (_characterController is null)
        {
            return;
        }
        Ray? ray = null;
        var camera = Camera.Main;
        if (camera is not null && DesktopControls.GetKeyDown(DesktopKey.MouseLeft))
        {
            ray = camera.ScreenPointToRay(camera.ViewportSize * 0.5f);
        }
        if (camera is not null && DesktopControls.GetKeyDown(DesktopKey.PointerClick))
        {
            ray = camera.ScreenPointToRay(DesktopControls.MousePosition);
        }
        if (XrInput.GetDown(XrButton.SecondaryIndexTrigger))
        {
            ray = ControllerRay();
        }
        if (DesktopControls.GetKeyDown(DesktopKey.G) || XrInput.GetDown(XrButton.One))
        {
            var stance = _characterController.Stance;
            _characterController.Stance = stance == CharacterNavMeshAgent.StanceType.Normal ? CharacterNavMeshAgent.StanceType.Sparring : CharacterNavMeshAgent.StanceType.Normal;
        }
        if (DesktopControls.GetKeyDown(DesktopKey.L) || XrInput.GetDown(XrButton.Two))
        {
            SetLookTarget(CurrentLookTarget == null ? TestLookTarget : null);
        }
        if (DesktopControls.GetKeyDown(DesktopKey.F) || XrInput.GetDown(XrButton.Four))
        {
            _characterController.FreeStrafe = !_characterController.FreeStrafe;
        }
        if (ray is Ray r && Physics.Raycast(r, out var hit, RayLength))
        {
            _characterController.MoveToPoint(hit.Point);
            Moves++;
        }
        DrawControllerRay();
    }

    /// <summary>The right controller's ray in world space: from the hand anchor along its forward.</summary>
    internal Ray ControllerRay()
    {
        var hand = Rig?.RightHand;
        if (hand is not null)
        {
            return new Ray(hand.Position, hand.Forward);
        }
        // without a rig the tracking space is the world
        var position = XrInput.GetLocalControllerPosition(XrController.RTouch);
        var rotation = XrInput.GetLocalControllerRotation(XrController.RTouch);
        return new Ray(position, Vector3.Transform(Vector3.UnitZ, rotation));
    }

    private void DrawControllerRay()
    {
        if (_lr is null)
        {
            return;
        }
        var ray = ControllerRay();
        if (Physics.Raycast(ray, out var hit, RayLength) && hit.Point.Y < 0.01f)
        {
            _lr.SetPosition(0, ray.Origin);
            _lr.SetPosition(1, hit.Point);
            _lr.SceneObject.SetActive(true);
        }
        else
        {
            _lr.SceneObject.SetActive(false);
        }
    }
}
