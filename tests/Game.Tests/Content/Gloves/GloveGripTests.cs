/*
 * Drives the left glove's grip axis to 0, 1 and 0.5 and compares the finger and thumb rotations
 * with the open and closed poses of GloveClips.
 */
using System.Numerics;
using RoomBoxer.Engine.Xr;
using RoomBoxer.Game.Content.Gloves;
using RoomBoxer.Game.Tests.Player;

namespace RoomBoxer.Game.Tests.Content.Gloves;

public class GloveGripTests
{
    /// <summary>
    /// Degrees between two rotations: a dot of 0.7071 gives 2 × 45 = 90. The absolute value makes q
    /// and −q count as equal, and the clamp keeps a dot rounded above 1 from turning into NaN.
    /// </summary>
    private static float Angle(Quaternion a, Quaternion b) => 2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(a, b)), 0f, 1f)) * 180f / MathF.PI;

    [Fact]
    public void The_grip_axis_curls_the_finger_pad_and_tucks_the_thumb_from_open_to_closed()
    {
        using var rig = new GauntletRig().WithGauntlets();
        var glove = rig.Left.SceneObject;
        var fingers = FindDeep(glove.Transform, GloveMesh.Fingers);
        var thumb = FindDeep(glove.Transform, GloveMesh.Thumb);
        var open = GloveClips.OpenPose(left: true);
        var closed = GloveClips.ClosedPose(left: true);

        rig.Scene.Step(GauntletRig.Frame);
        Assert.True(Angle(fingers!.LocalRotation, open.Fingers) < 0.5f);
        Assert.True(Angle(thumb!.LocalRotation, open.Thumb) < 0.5f);

        // G closes the left glove
        rig.Device.Frame.Left.HandTrigger = 1f;
        rig.Scene.Step(GauntletRig.Frame);
        Assert.True(Angle(fingers.LocalRotation, closed.Fingers) < 0.5f);
        Assert.True(Angle(thumb.LocalRotation, closed.Thumb) < 0.5f);

        rig.Device.Frame.Left.HandTrigger = 0.5f;
        rig.Scene.Step(GauntletRig.Frame);
        float curl = Angle(fingers.LocalRotation, open.Fingers);
        // A half-pulled trigger need not give exactly half the curl: 40 to 60 per cent of the full
        // swing passes.
        Assert.InRange(curl, 0.4f * Angle(open.Fingers, closed.Fingers), 0.6f * Angle(open.Fingers, closed.Fingers));
    }

    /// <summary>
    /// Searches depth first, the start itself included, and returns the first match or null.
    /// </summary>
    private static RoomBoxer.Engine.Core.Transform? FindDeep(RoomBoxer.Engine.Core.Transform t, string name)
    {
        if (t.SceneObject.Name == name)
        {
            return t;
        }
        for (int i = 0; i < t.ChildCount; i++)
        {
            if (FindDeep(t.GetChild(i), name) is { } found)
            {
                return found;
            }
        }
        return null;
    }
}
