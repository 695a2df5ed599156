using System.Numerics;
using RoomBoxer.Engine.Animation;
using RoomBoxer.Engine.Animation.IK;
using RoomBoxer.Engine.Animation.Ragdoll;
using RoomBoxer.Engine.Animation.Rig;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Rendering;
using RoomBoxer.Game.Content.Characters;

namespace RoomBoxer.Game.Content.Boxer;

/// <summary>
/// An animated boxer: the skeleton, its animator playing <see cref="BoxerAnimatorController"/>, an aim solver
/// that turns the spine towards <see cref="AimTarget"/>, a look-at solver for the head, the body skin and
/// (optionally) the active ragdoll the skin rides on.
/// </summary>
public sealed class BoxerCharacter
{
    private BoxerCharacter(SceneObject root, HumanoidRig rig, Animator animator, AimIK aim, LookAtIK look, Transform aimTarget, SkinnedMeshRenderer skin, PuppetMaster? puppet)
    {
        Skin = skin;
        Puppet = puppet;
        Behaviour = puppet?.GetComponent<BehaviourPuppet>();
        Root = root;
        Rig = rig;
        Animator = animator;
        Aim = aim;
        Look = look;
        AimTarget = aimTarget;
    }

    public SceneObject Root { get; }
    public HumanoidRig Rig { get; }
    public Animator Animator { get; }
    public AimIK Aim { get; }
    public LookAtIK Look { get; }
    public SkinnedMeshRenderer Skin { get; }
    public PuppetMaster? Puppet { get; }
    public BehaviourPuppet? Behaviour { get; }

    /// <summary>The point the boxer aims at; the enemy code keeps it on the player's head.</summary>
    public Transform AimTarget { get; }

    /// <summary>Builds a boxer named <paramref name="name"/> standing at <paramref name="position"/>.</summary>
    /// <param name="controller">A built boxer controller; a fresh one (locomotion first) when null.</param>
    /// <param name="withPuppet">True to give the boxer its active ragdoll (the scene then simulates physics).</param>
    /// <param name="skinMaterial">The skin's material; a plain lit one when null.</param>
    public static BoxerCharacter Create(Scene scene, string name, Vector3 position, Quaternion rotation, AnimatorController? controller = null, bool withPuppet = true, Material? skinMaterial = null)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var root = scene.CreateObject(name);
        root.Transform.SetPositionAndRotation(position, rotation);
        return Build(root, controller, withPuppet, skinMaterial);
    }

    /// <summary>Builds the boxer on an existing root object (for instance inside a template's build delegate).</summary>
    public static BoxerCharacter Build(SceneObject root, AnimatorController? controller = null, bool withPuppet = true, Material? skinMaterial = null)
    {
        ArgumentNullException.ThrowIfNull(root);
        var rig = HumanoidRigBuilder.Build(root.Transform);
        var skin = HumanoidSkin.Attach(rig, skinMaterial);
        // the ragdoll is made in the rest pose: its joint limits count from it
        var puppet = withPuppet ? HumanoidPuppetBuilder.Build(rig) : null;
        var target = root.Scene.CreateObject("Aim Target", root.Transform).Transform;
        target.LocalPosition = new Vector3(0f, 1.6f, 2f);

        var animator = root.AddComponent<Animator>();
        animator.Controller = controller ?? BoxerAnimatorController.Create();

        var aim = root.AddComponent<AimIK>();
        aim.Bones = new Transform?[] { rig[HumanBone.Spine], rig[HumanBone.Chest] };
        aim.AimTransform = rig[HumanBone.Chest];
        aim.Target = target;
        aim.Weight = 0.8f;
        aim.Iterations = 2;

        var look = root.AddComponent<LookAtIK>();
        look.Head = rig[HumanBone.Head];
        look.Spine = new Transform?[] { rig[HumanBone.Neck] };
        look.Target = target;
        look.BodyWeight = 0.5f;
        look.ClampWeight = 0.5f;
        return new BoxerCharacter(root, rig, animator, aim, look, target, skin, puppet);
    }
}
