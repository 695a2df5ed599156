using System.Numerics;
using RoomBoxer.Engine.Core;

namespace RoomBoxer.Engine.Animation.Rig;

/// <summary>A humanoid skeleton of scene objects built by <see cref="HumanoidRigBuilder"/>.</summary>
public sealed class HumanoidRig
{
    private readonly Transform[] _bones;

    internal HumanoidRig(Transform root, Transform[] bones, HumanoidProportions proportions)
    {
        Root = root;
        _bones = bones;
        Proportions = proportions;
    }

    /// <summary>Every bone in <see cref="HumanBone"/> order.</summary>
    public static IReadOnlyList<HumanBone> AllBones { get; } = Enum.GetValues<HumanBone>();

    /// <summary>The character's root (the animator's object); the hips are its child.</summary>
    public Transform Root { get; }

    /// <summary>The proportions the skeleton was built with.</summary>
    public HumanoidProportions Proportions { get; }

    /// <summary>The transform of <paramref name="bone"/>.</summary>
    public Transform this[HumanBone bone] => _bones[(int)bone];

    /// <summary>The transform of <paramref name="bone"/>.</summary>
    public Transform GetBone(HumanBone bone) => _bones[(int)bone];

    /// <summary>The bone a part hangs from (the hips for the hips).</summary>
    public static HumanBone ParentOf(HumanBone bone) => bone switch
    {
        HumanBone.Hips => HumanBone.Hips,
        HumanBone.Spine => HumanBone.Hips,
        HumanBone.Chest => HumanBone.Spine,
        HumanBone.Neck => HumanBone.Chest,
        HumanBone.Head => HumanBone.Neck,
        HumanBone.LeftShoulder or HumanBone.RightShoulder => HumanBone.Chest,
        HumanBone.LeftUpperLeg or HumanBone.RightUpperLeg => HumanBone.Hips,
        _ => bone - 1,
    };

    /// <summary>The child bone that ends the part (its tip), or null for the head, hands and feet.</summary>
    public static HumanBone? ChildOf(HumanBone bone) => bone switch
    {
        HumanBone.Hips => HumanBone.Spine,
        HumanBone.Spine => HumanBone.Chest,
        HumanBone.Chest => HumanBone.Neck,
        HumanBone.Neck => HumanBone.Head,
        HumanBone.Head or HumanBone.LeftHand or HumanBone.RightHand or HumanBone.LeftFoot or HumanBone.RightFoot => null,
        _ => bone + 1,
    };

    /// <summary>The rest-pose direction of a part from its joint towards its tip, in the character's space.</summary>
    public static Vector3 RestDirection(HumanBone bone) => bone switch
    {
        HumanBone.LeftShoulder or HumanBone.LeftUpperArm or HumanBone.LeftLowerArm or HumanBone.LeftHand => -Vector3.UnitX,
        HumanBone.RightShoulder or HumanBone.RightUpperArm or HumanBone.RightLowerArm or HumanBone.RightHand => Vector3.UnitX,
        HumanBone.LeftUpperLeg or HumanBone.LeftLowerLeg or HumanBone.RightUpperLeg or HumanBone.RightLowerLeg => -Vector3.UnitY,
        HumanBone.LeftFoot or HumanBone.RightFoot => Vector3.UnitZ,
        _ => Vector3.UnitY,
    };
}
