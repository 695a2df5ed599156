/*
 * Turns a posed humanoid rig into a physics ragdoll that its animated skeleton can steer. Build
 * walks the layout table once, making for each row a body on the bone's pose, a collider from
 * AddCollider, a joint to the parent's body, a muscle and a contact relay. A dictionary from bone
 * to muscle index, filled during that walk, links children to parents and later lets BodyFor find
 * the body for a skin bone. MoveSkin runs last because it needs that dictionary complete and the
 * bodies still standing on their bones. After that the PuppetMaster drives the bodies, and the
 * relays' contacts reach the BehaviourPuppet.
 */
using System.Numerics;
using RoomBoxer.Engine.Animation.Rig;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Physics;
using RoomBoxer.Engine.Rendering;

namespace RoomBoxer.Engine.Animation.Ragdoll;

/// <summary>
/// Builds the active ragdoll of a humanoid rig: fifteen bodies (hips, chest, head, upper and lower arms, fists,
/// thighs, shins, feet) joined by character joints with swing and twist limits, a <see cref="PuppetMaster"/>
/// and a <see cref="BehaviourPuppet"/> on the rig's root, and the rig's skin moved onto the bodies.
/// </summary>
/// <remarks>Build it while the rig stands in its rest pose (straight after <see cref="HumanoidRigBuilder.Build"/>):
/// the joint limits are measured from the pose the bodies are made in.</remarks>
public static class HumanoidPuppetBuilder
{
    /// <summary>
    /// Row order becomes muscle order. A parent must come before its children, since Build looks
    /// its index up while walking, and the hips must stay first because the puppet treats muscle 0
    /// as the root. The hips' zero limits are not read, as a row without a parent gets no joint.
    /// Mass also decides how a muscle's turn is split: the chest (20) on the hips (12) takes 12/32
    /// = 0.375 of it and the hips take the rest. Balance marks the bodies whose distance from their
    /// bone can knock the puppet loose.
    /// </summary>
    private static readonly (HumanBone Bone, HumanBone? Parent, float Mass, float Swing, float Twist, bool Balance)[] s_layout =
    {
        (HumanBone.Hips, null, 12f, 0f, 0f, true),
        (HumanBone.Chest, HumanBone.Hips, 20f, 35f, 30f, true),
        (HumanBone.Head, HumanBone.Chest, 5f, 45f, 60f, true),
        (HumanBone.LeftUpperArm, HumanBone.Chest, 2.5f, 130f, 80f, false),
        (HumanBone.LeftLowerArm, HumanBone.LeftUpperArm, 1.6f, 150f, 80f, false),
        (HumanBone.LeftHand, HumanBone.LeftLowerArm, 0.6f, 60f, 40f, false),
        (HumanBone.RightUpperArm, HumanBone.Chest, 2.5f, 130f, 80f, false),
        (HumanBone.RightLowerArm, HumanBone.RightUpperArm, 1.6f, 150f, 80f, false),
        (HumanBone.RightHand, HumanBone.RightLowerArm, 0.6f, 60f, 40f, false),
        (HumanBone.LeftUpperLeg, HumanBone.Hips, 8f, 110f, 40f, false),
        (HumanBone.LeftLowerLeg, HumanBone.LeftUpperLeg, 4f, 140f, 20f, false),
        (HumanBone.LeftFoot, HumanBone.LeftLowerLeg, 1f, 50f, 20f, false),
        (HumanBone.RightUpperLeg, HumanBone.Hips, 8f, 110f, 40f, false),
        (HumanBone.RightLowerLeg, HumanBone.RightUpperLeg, 4f, 140f, 20f, false),
        (HumanBone.RightFoot, HumanBone.RightLowerLeg, 1f, 50f, 20f, false),
    };

    /// <summary>Makes the puppet of <paramref name="rig"/>; returns its <see cref="PuppetMaster"/>.</summary>
    public static PuppetMaster Build(HumanoidRig rig)
    {
        ArgumentNullException.ThrowIfNull(rig);
        var rootObject = rig.Root.SceneObject;
        var scene = rootObject.Scene;
        var container = scene.CreateObject(rootObject.Name + " Ragdoll");
        container.Layer = rootObject.Layer;
        // the bodies sit outside the character; one built hidden keeps them out of the world until its puppet is switched on
        if (!rootObject.ActiveInHierarchy)
        {
            container.SetActive(false);
        }
        var puppet = rootObject.AddComponent<PuppetMaster>();
        puppet.RagdollRoot = container;
        // Must be set before the first AddMuscle, which records a body's rest pose relative to
        // this root only when the root is known; PlaceAtRoot later rebuilds the pose from those
        // values.
        puppet.TargetRoot = rig.Root;
        // A behaviour already on the root is kept, along with its settings.
        var behaviour = rootObject.GetComponent<BehaviourPuppet>() ?? rootObject.AddComponent<BehaviourPuppet>();

        var index = new Dictionary<HumanBone, int>();
        var colliders = new List<Collider>();
        foreach (var (bone, parent, mass, swing, twist, balance) in s_layout)
        {
            var target = rig[bone];
            var obj = scene.CreateObject("Ragdoll " + bone, container.Transform);
            obj.Layer = rootObject.Layer;
            // The body takes its bone's pose before the joint is added and before AddMuscle reads
            // that pose as the rest pose.
            obj.Transform.SetPositionAndRotation(target.Position, target.Rotation);
            var body = obj.AddComponent<Rigidbody>();
            body.Mass = mass;
            body.Drag = 0.05f;
            body.AngularDrag = 0.5f;
            var collider = AddCollider(obj, bone, rig.Proportions);
            colliders.Add(collider);
            CharacterJoint? joint = null;
            // -1 marks the root muscle, which the puppet turns in world space instead of against a
            // parent.
            int parentIndex = -1;
            if (parent is { } p)
            {
                parentIndex = index[p];
                joint = obj.AddComponent<CharacterJoint>();
                joint.ConnectedBody = puppet.Muscles[parentIndex].Body;
                // The body's origin lies on the bone's origin, so a zero anchor makes the limb
                // pivot where the bone does.
                joint.Anchor = Vector3.Zero;
                // Twist is measured around the limb's own rest direction. Both swings share one
                // limit and the twist range is symmetric, so the chest may twist from -30 to 30.
                joint.Axis = HumanoidRig.RestDirection(bone);
                joint.Swing1Limit = swing;
                joint.Swing2Limit = swing;
                joint.LowTwistLimit = -twist;
                joint.HighTwistLimit = twist;
            }
            var muscle = new PuppetMuscle(bone.ToString(), target, body, joint, parentIndex) { Collider = collider, CountsForBalance = balance };
            puppet.AddMuscle(muscle);
            index[bone] = puppet.Muscles.Count - 1;
            var relay = obj.AddComponent<PuppetMuscleRelay>();
            relay.Muscle = muscle;
            relay.Behaviour = behaviour;
        }

        // the body's own parts never collide with each other; joints keep them together
        var world = scene.GetSystem<PhysicsWorld>();
        // Starting j at i + 1 visits each pair once: 15 colliders give 105 pairs.
        for (int i = 0; i < colliders.Count; i++)
        {
            for (int j = i + 1; j < colliders.Count; j++)
            {
                world.IgnoreCollision(colliders[i], colliders[j]);
            }
        }

        MoveSkin(rig, puppet, index);
        return puppet;
    }

    /// <summary>
    /// Shapes are placed in the body's local space, whose origin is the bone's pivot, so most need
    /// an offset centre to cover the limb.
    /// </summary>
    private static Collider AddCollider(SceneObject obj, HumanBone bone, HumanoidProportions p)
    {
        switch (bone)
        {
            case HumanBone.Hips:
            {
                var box = obj.AddComponent<BoxCollider>();
                box.Size = new Vector3(p.TorsoHalfWidth * 1.9f, 0.2f, p.TorsoHalfDepth * 1.9f);
                return box;
            }
            case HumanBone.Chest:
            {
                var box = obj.AddComponent<BoxCollider>();
                box.Size = new Vector3(p.TorsoHalfWidth * 2.1f, p.NeckOffset + p.ChestLength * 0.6f, p.TorsoHalfDepth * 2f);
                // Puts the top of the box at NeckOffset and its bottom at 0.6 of ChestLength below
                // the pivot. With a neck offset of 0.2 and a chest length of 0.3, the height is
                // 0.38 and the centre 0.01, so the box spans -0.18 to 0.2.
                box.Center = new Vector3(0f, p.NeckOffset * 0.5f - p.ChestLength * 0.3f, 0f);
                return box;
            }
            case HumanBone.Head:
            {
                var sphere = obj.AddComponent<SphereCollider>();
                sphere.Radius = p.HeadRadius;
                sphere.Center = new Vector3(0f, p.HeadRadius * 0.8f, 0f);
                return sphere;
            }
            case HumanBone.LeftHand:
            case HumanBone.RightHand:
            {
                var sphere = obj.AddComponent<SphereCollider>();
                sphere.Radius = p.FistRadius;
                sphere.Center = HumanoidRig.RestDirection(bone) * p.FistRadius * 0.8f;
                return sphere;
            }
            case HumanBone.LeftFoot:
            case HumanBone.RightFoot:
            {
                var box = obj.AddComponent<BoxCollider>();
                // Fixed size, not scaled by the proportions. With the centre below, it spans -0.05
                // to 0.02 in height and -0.06 to 0.18 along Z, so more of it lies ahead of the
                // ankle than behind.
                box.Size = new Vector3(0.1f, 0.07f, 0.24f);
                box.Center = new Vector3(0f, -0.015f, 0.06f);
                return box;
            }
            default:
            {
                float length = bone switch
                {
                    HumanBone.LeftUpperArm or HumanBone.RightUpperArm => p.UpperArmLength,
                    HumanBone.LeftLowerArm or HumanBone.RightLowerArm => p.LowerArmLength,
                    HumanBone.LeftUpperLeg or HumanBone.RightUpperLeg => p.UpperLegLength,
                    _ => p.LowerLegLength,
                };
                bool arm = bone is HumanBone.LeftUpperArm or HumanBone.RightUpperArm or HumanBone.LeftLowerArm or HumanBone.RightLowerArm;
                float radius = arm ? p.ArmRadius : p.LegRadius * 0.9f;
                var dir = HumanoidRig.RestDirection(bone);
                var capsule = obj.AddComponent<CapsuleCollider>();
                capsule.Radius = radius;
                capsule.Height = length;
                // The capsule lies along X when the limb's rest direction is mainly sideways,
                // otherwise along Y: (1, 0, 0) gives 0 and (0, -1, 0) gives 1. The sign only
                // matters for the centre.
                capsule.Direction = MathF.Abs(dir.X) > 0.5f ? 0 : 1;
                capsule.Center = dir * (length * 0.5f);
                return capsule;
            }
        }
    }

    // renderers ride on the bodies: each skin part moves to the body of its bone (or the nearest body above it)
    private static void MoveSkin(HumanoidRig rig, PuppetMaster puppet, Dictionary<HumanBone, int> index)
    {
        var skin = rig.Root.SceneObject.GetComponent<SkinnedMeshRenderer>();
        if (skin is null)
        {
            return;
        }
        for (int i = 0; i < skin.Bones.Count; i++)
        {
            if (BodyFor(rig, skin.Bones[i], puppet, index) is { } bonesBody)
            {
                skin.RebindBone(i, bonesBody);
            }
        }
        // Copied first, because ClearParts empties the list that the loop refills.
        var parts = skin.Parts.ToArray();
        skin.ClearParts();
        foreach (var part in parts)
        {
            var body = BodyFor(rig, part.Bone, puppet, index);
            if (body is null)
            {
                // A part whose bone leads to no body stays on its bone unchanged.
                skin.AddPart(part.Bone, part.Mesh, part.Offset);
                continue;
            }
            var toBody = Matrix4x4.Invert(body.LocalToWorldMatrix, out var inverse) ? inverse : Matrix4x4.Identity;
            // Row-vector order: part to bone, bone to world, world to body. The part therefore
            // keeps its world place at the moment of the move, even when the body belongs to a
            // bone higher up.
            skin.AddPart(body, part.Mesh, part.Offset * part.Bone.LocalToWorldMatrix * toBody);
        }
    }

    /// <summary>
    /// Finds which rig bone the transform is, then climbs the parents until one has a body. Returns
    /// null for a transform that is not a rig bone.
    /// </summary>
    private static Transform? BodyFor(HumanoidRig rig, Transform bone, PuppetMaster puppet, Dictionary<HumanBone, int> index)
    {
        foreach (var b in HumanoidRig.AllBones)
        {
            if (!ReferenceEquals(rig[b], bone))
            {
                continue;
            }
            var walk = b;
            // Caps the climb at eight bones, so it ends even if the parent chain does not reach
            // the hips.
            for (int guard = 0; guard < 8; guard++)
            {
                if (index.TryGetValue(walk, out int i))
                {
                    return puppet.Muscles[i].Body.Transform;
                }
                if (walk == HumanBone.Hips)
                {
                    break;
                }
                walk = HumanoidRig.ParentOf(walk);
            }
        }
        return null;
    }
}
