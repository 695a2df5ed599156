/*
 * Builds the visible body of a humanoid rig from primitive shapes. Attach walks the bones and asks
 * Part for a mesh and an offset, then hands both to the renderer with the bone's transform. Limb
 * does the shared work for collarbones, arms and legs. Offsets are in bone space, whose axes match
 * the character's because the rest pose has identity rotations; the rig's bones must therefore
 * already exist, but their current pose does not matter.
 */
using System.Numerics;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Rendering;

namespace RoomBoxer.Engine.Animation.Rig;

/// <summary>
/// Dresses a humanoid skeleton: one <see cref="SkinnedMeshRenderer"/> on the character root with a body part per
/// bone (capsule limbs, box torso and feet, sphere head and fists).
/// </summary>
public static class HumanoidBodyMeshes
{
    /// <summary>Adds the skin to <paramref name="rig"/>'s root, drawn with <paramref name="material"/>.</summary>
    public static SkinnedMeshRenderer Attach(HumanoidRig rig, Material? material = null)
    {
        ArgumentNullException.ThrowIfNull(rig);
        var skin = rig.Root.SceneObject.GetComponent<SkinnedMeshRenderer>() ?? rig.Root.SceneObject.AddComponent<SkinnedMeshRenderer>();
        // Replaces the material even on a renderer that was already there; passing null makes a
        // new one per call, so characters do not share it.
        skin.SharedMaterial = material ?? new Material(ShaderKind.Lit, "Boxer Skin");
        var p = rig.Proportions;
        foreach (var bone in HumanoidRig.AllBones)
        {
            var (mesh, offset) = Part(rig, bone, p);
            if (mesh is not null)
            {
                skin.AddPart(rig[bone], mesh, offset);
            }
        }
        return skin;
    }

    private static (Mesh? Mesh, Matrix4x4 Offset) Part(HumanoidRig rig, HumanBone bone, HumanoidProportions p)
    {
        switch (bone)
        {
            case HumanBone.Hips:
                // no deeper than the spine above it: a sub-pixel ledge at the waist read as a dashed white seam
                return (Primitives.Box(new Vector3(p.TorsoHalfWidth * 1.9f, 0.2f, p.TorsoHalfDepth * 1.7f)), Matrix4x4.CreateTranslation(0f, 0.02f, 0f));
            case HumanBone.Spine:
                // The extra 0.02 reaches 1 cm past both ends: with a ChestLength of 0.16 the box
                // spans -0.01 to 0.17, overlapping its neighbours.
                return (Primitives.Box(new Vector3(p.TorsoHalfWidth * 1.75f, p.ChestLength + 0.02f, p.TorsoHalfDepth * 1.8f)), Matrix4x4.CreateTranslation(0f, p.ChestLength * 0.5f, 0f));
            case HumanBone.Chest:
                return (Primitives.Box(new Vector3(p.TorsoHalfWidth * 2.1f, p.NeckOffset, p.TorsoHalfDepth * 2f)), Matrix4x4.CreateTranslation(0f, p.NeckOffset * 0.5f, 0.01f));
            case HumanBone.Neck:
                return (Primitives.Capsule(0.05f, p.HeadOffset + 0.06f), Matrix4x4.CreateTranslation(0f, p.HeadOffset * 0.5f, 0f));
            case HumanBone.Head:
                // Scale comes first so that it shapes only the sphere and leaves the shift
                // unscaled.
                return (Primitives.Sphere(p.HeadRadius), Matrix4x4.CreateScale(0.9f, 1.1f, 1f) * Matrix4x4.CreateTranslation(0f, p.HeadRadius * 0.8f, 0.01f));
            case HumanBone.LeftShoulder:
            case HumanBone.RightShoulder:
                return Limb(bone, p.ClavicleLength, 0.055f);
            case HumanBone.LeftUpperArm:
            case HumanBone.RightUpperArm:
                return Limb(bone, p.UpperArmLength, p.ArmRadius);
            case HumanBone.LeftLowerArm:
            case HumanBone.RightLowerArm:
                return Limb(bone, p.LowerArmLength, p.ArmRadius * 0.9f);
            case HumanBone.LeftHand:
            case HumanBone.RightHand:
                return (Primitives.Sphere(p.FistRadius), Matrix4x4.CreateTranslation(HumanoidRig.RestDirection(bone) * p.FistRadius * 0.8f));
            case HumanBone.LeftUpperLeg:
            case HumanBone.RightUpperLeg:
                return Limb(bone, p.UpperLegLength, p.LegRadius);
            case HumanBone.LeftLowerLeg:
            case HumanBone.RightLowerLeg:
                return Limb(bone, p.LowerLegLength, p.LegRadius * 0.8f);
            case HumanBone.LeftFoot:
            case HumanBone.RightFoot:
                // Fixed size, not taken from the proportions. The sole is 0.015 + 0.035 = 0.05
                // below the ankle, which for the adult (0.95 - 0.06 - 0.43 - 0.41) is exactly
                // ground level.
                return (Primitives.Box(new Vector3(0.1f, 0.07f, 0.24f)), Matrix4x4.CreateTranslation(0f, -0.015f, 0.06f));
            default:
                return (null, Matrix4x4.Identity);
        }
    }

    // a capsule (built along y) turned onto the bone's rest direction and centred half-way along it
    private static (Mesh, Matrix4x4) Limb(HumanBone bone, float length, float radius)
    {
        var dir = HumanoidRig.RestDirection(bone);
        // Legs point along -y, where the half-turn's axis is not unique; a capsule looks the same
        // about any of them.
        var turn = Mathematics.Rotation.FromToRotation(Vector3.UnitY, dir);
        var mesh = Primitives.Capsule(radius, length + radius);
        // Turn first, then shift, since dir is already in bone space: a left upper arm of 0.28 is
        // centred at x = -0.14.
        return (mesh, Matrix4x4.CreateFromQuaternion(turn) * Matrix4x4.CreateTranslation(dir * (length * 0.5f)));
    }
}
