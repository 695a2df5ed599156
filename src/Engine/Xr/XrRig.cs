using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Rendering;

namespace RoomBoxer.Engine.Xr;

/// <summary>
/// The player's tracking space: its object is the tracking origin, and the headset moves the head and hand
/// anchors (children) to the tracked poses every frame.
/// </summary>
public sealed class XrRig : Component
{
    /// <summary>Name of the head anchor made by <see cref="Create"/>.</summary>
    public const string HeadName = "CenterEyeAnchor";

    /// <summary>Name of the left hand anchor made by <see cref="Create"/>.</summary>
    public const string LeftHandName = "LeftHandAnchor";

    /// <summary>Name of the right hand anchor made by <see cref="Create"/>.</summary>
    public const string RightHandName = "RightHandAnchor";

    /// <summary>The head anchor (carries the main camera); null leaves the head to the main camera's own transform.</summary>
    public Transform? Head { get; set; }

    /// <summary>The left controller anchor.</summary>
    public Transform? LeftHand { get; set; }

    /// <summary>The right controller anchor.</summary>
    public Transform? RightHand { get; set; }

    /// <summary>The anchor of one hand.</summary>
    public Transform? Hand(XrHand hand) => hand == XrHand.Left ? LeftHand : RightHand;

    /// <summary>
    /// Builds a rig: a root object with a head anchor (tagged "MainCamera", with a <see cref="Camera"/>) and two
    /// hand anchors (tagged "LeftHand" and "RightHand").
    /// </summary>
    public static XrRig Create(Scene scene, string name = "PlayerRig", Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var root = scene.CreateObject(name, parent);
        var head = scene.CreateObject(HeadName, root.Transform);
        head.Tag = Tags.MainCamera;
        head.AddComponent<Camera>();
        var left = scene.CreateObject(LeftHandName, root.Transform);
        left.Tag = "LeftHand";
        var right = scene.CreateObject(RightHandName, root.Transform);
        right.Tag = "RightHand";
        var rig = new XrRig { Head = head.Transform, LeftHand = left.Transform, RightHand = right.Transform };
        root.AddComponent(rig);
        return rig;
    }

    /// <inheritdoc />
    protected internal override void OnEnabled() => Scene.GetSystem<XrDevice>().Add(this);

    /// <inheritdoc />
    protected internal override void OnDisabled() => Scene.GetSystem<XrDevice>().Remove(this);
}
