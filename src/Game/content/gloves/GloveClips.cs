using System.Numerics;
using RoomBoxer.Engine.Animation;
using RoomBoxer.Engine.Mathematics;

namespace RoomBoxer.Game.Content.Gloves;

/// <summary>
/// The glove's grip animation: an open and a closed pose blended by the float "Grip" (0 open, 1 closed).
/// </summary>
/// <remarks>One controller per side (the thumb turns the other way), built once and shared.</remarks>
public static class GloveClips
{
    public const string Grip = "Grip";
    public const string GripState = "Grip";

    /// <summary>Finger curl of the open glove, degrees about the knuckle axis (x).</summary>
    public const float OpenCurl = 8f;

    /// <summary>Finger curl of the closed fist: the finger pad turned down under the palm.</summary>
    public const float ClosedCurl = 95f;

    private static readonly Lazy<AnimatorController> s_left = new(() => Create(left: true));
    private static readonly Lazy<AnimatorController> s_right = new(() => Create(left: false));

    /// <summary>The built controller of one side.</summary>
    public static AnimatorController Controller(bool left) => left ? s_left.Value : s_right.Value;

    /// <summary>The open pose's local rotations of the finger pad and the thumb.</summary>
    public static (Quaternion Fingers, Quaternion Thumb) OpenPose(bool left) =>
        (Rotation.Euler(OpenCurl, 0f, 0f), Rotation.Euler(5f, left ? 22f : -22f, 0f));

    /// <summary>The closed pose's local rotations: fingers curled, thumb across the front of the fist.</summary>
    public static (Quaternion Fingers, Quaternion Thumb) ClosedPose(bool left) =>
        (Rotation.Euler(ClosedCurl, 0f, 0f), Rotation.Euler(35f, left ? -28f : 28f, 0f));

    private static AnimatorController Create(bool left)
    {
        var open = Pose("Glove Open", OpenPose(left));
        var closed = Pose("Glove Closed", ClosedPose(left));
        var controller = new AnimatorController(left ? "Left Glove" : "Right Glove").AddFloat(Grip);
        var layer = controller.AddLayer("Base Layer");
        layer.AddState(GripState, BlendTree.Simple1D("Grip Blend", Grip).Add(open, 0f).Add(closed, 1f));
        layer.DefaultState = GripState;
        return controller.Build();
    }

    private static AnimationClip Pose(string name, (Quaternion Fingers, Quaternion Thumb) pose) =>
        new AnimationClip(name, 1f, loop: true)
            .SetRotation(GloveMesh.Fingers, (0f, pose.Fingers))
            .SetRotation(GloveMesh.Thumb, (0f, pose.Thumb));
}
