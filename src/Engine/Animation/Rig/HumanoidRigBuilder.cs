using System.Numerics;
using RoomBoxer.Engine.Core;

namespace RoomBoxer.Engine.Animation.Rig;

/// <summary>
/// Builds a humanoid skeleton of scene objects under a character root: hips, spine, chest, neck, head,
/// shoulders, upper and lower arms, hands, upper and lower legs and feet, each object named after its
/// <see cref="HumanBone"/>.
/// </summary>
/// <remarks>The rest pose is a T-pose facing +z with every local rotation identity, so clips key rotations
/// directly as turns away from the T-pose.</remarks>
public static class HumanoidRigBuilder
{
    /// <summary>Builds the skeleton under <paramref name="root"/> with <paramref name="proportions"/> (adult by default).</summary>
    public static HumanoidRig Build(Transform root, HumanoidProportions? proportions = null)
    {
        ArgumentNullException.ThrowIfNull(root);
        var p = proportions ?? HumanoidProportions.Adult;
        var scene = root.SceneObject.Scene;
        var bones = new Transform[HumanoidRig.AllBones.Count];

        Transform Make(HumanBone bone, Transform parent, Vector3 localPosition)
        {
            var t = scene.CreateObject(bone.ToString(), parent).Transform;
            t.LocalPosition = localPosition;
            bones[(int)bone] = t;
            return t;
        }

        var hips = Make(HumanBone.Hips, root, new Vector3(0f, p.HipHeight, 0f));
        var spine = Make(HumanBone.Spine, hips, new Vector3(0f, p.SpineLength, 0f));
        var chest = Make(HumanBone.Chest, spine, new Vector3(0f, p.ChestLength, 0f));
        var neck = Make(HumanBone.Neck, chest, new Vector3(0f, p.NeckOffset, 0f));
        Make(HumanBone.Head, neck, new Vector3(0f, p.HeadOffset, 0f));
        foreach (var (side, sign) in new[] { ("Left", -1f), ("Right", 1f) })
        {
            var shoulder = Make(Enum.Parse<HumanBone>(side + "Shoulder"), chest, new Vector3(sign * p.ShoulderOffset.X, p.ShoulderOffset.Y, 0f));
            var upperArm = Make(Enum.Parse<HumanBone>(side + "UpperArm"), shoulder, new Vector3(sign * p.ClavicleLength, 0f, 0f));
            var lowerArm = Make(Enum.Parse<HumanBone>(side + "LowerArm"), upperArm, new Vector3(sign * p.UpperArmLength, 0f, 0f));
            Make(Enum.Parse<HumanBone>(side + "Hand"), lowerArm, new Vector3(sign * p.LowerArmLength, 0f, 0f));
            var upperLeg = Make(Enum.Parse<HumanBone>(side + "UpperLeg"), hips, new Vector3(sign * p.LegOffset.X, -p.LegOffset.Y, 0f));
            var lowerLeg = Make(Enum.Parse<HumanBone>(side + "LowerLeg"), upperLeg, new Vector3(0f, -p.UpperLegLength, 0f));
            Make(Enum.Parse<HumanBone>(side + "Foot"), lowerLeg, new Vector3(0f, -p.LowerLegLength, 0f));
        }
        return new HumanoidRig(root, bones, p);
    }

    /// <summary>Takes the rig back to the T-pose (identity local rotations, rest positions).</summary>
    public static void ResetPose(HumanoidRig rig)
    {
        ArgumentNullException.ThrowIfNull(rig);
        var p = rig.Proportions;
        rig[HumanBone.Hips].SetLocalPositionAndRotation(new Vector3(0f, p.HipHeight, 0f), Quaternion.Identity);
        foreach (var bone in HumanoidRig.AllBones)
        {
            rig[bone].LocalRotation = Quaternion.Identity;
        }
    }
}
