using System.Numerics;
using RoomBoxer.Engine.Animation;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Mathematics;
using RoomBoxer.Engine.Physics;
using RoomBoxer.Engine.Rendering;
using RoomBoxer.Engine.Xr;
using RoomBoxer.Game.Channels;
using RoomBoxer.Game.Content.Gloves;
using RoomBoxer.Game.Player;

namespace RoomBoxer.Game.Scenes.Player;

/// <summary>
/// The physics gauntlets, one template per hand: the glove object (layer Hands, tagged "LeftHand" / "RightHand")
/// with its collider, follower, velocity estimator and haptics, and a child that draws the glove and animates
/// its grip.
/// </summary>
public static class GauntletTemplate
{
    /// <summary>Name of the child that carries the glove's animator.</summary>
    public const string HandName = "Glove";

    /// <summary>
    /// Joint target rotation in controller mode. The follower adds 180° to its y angle until hand tracking has
    /// been used once, so the glove is aligned with the controller from the start.
    /// </summary>
    public static readonly Vector3 ControllerRotation = new(0f, 180f, 0f);

    private static readonly Lazy<Material> s_material = new(() => new Material(ShaderKind.Lit, "Glove Leather") { Color = Color.White });

    /// <summary>The template of one hand's gauntlet, following <paramref name="anchor"/> and listening to <paramref name="hitTopic"/>.</summary>
    public static Template Create(XrHand hand, Transform anchor, HitDetectionTopic? hitTopic)
    {
        ArgumentNullException.ThrowIfNull(anchor);
        bool left = hand == XrHand.Left;
        return new Template(left ? "Left Gauntlet" : "Right Gauntlet", root =>
        {
            root.Layer = GameLayers.Hands;
            root.Tag = left ? "LeftHand" : "RightHand";
            // the glove's real, elongated shape: fist and cuff along the forearm
            root.AddComponent(new CapsuleCollider
            {
                Direction = 2,
                Radius = GloveMesh.FistHalfExtents.X,
                Height = 0.2f,
                Center = new Vector3(0f, -0.004f, -0.022f),
            });
            root.AddComponent(new PhysicsFollower { Target = anchor, ControllerRotation = ControllerRotation });
            root.AddComponent<VelocityEstimator>();
            root.AddComponent(new GauntletHapticsController
            {
                HitTopic = hitTopic,
                WhichHand = left ? GauntletHandEnum.Left : GauntletHandEnum.Right,
            });

            var glove = root.Scene.CreateObject(HandName, root.Transform);
            glove.Layer = GameLayers.Hands;
            // a hand holds its controller palm inwards, thumb up: the glove is rolled from its palm-down frame
            glove.Transform.LocalRotation = HandRoll(left);
            GloveMesh.Build(glove, left, s_material.Value);
            glove.AddComponent(new Animator { Controller = GloveClips.Controller(left) });
            glove.AddComponent(new AnimateHandOnInput { IsRightHand = !left });
        });
    }

    /// <summary>The roll of the drawn glove about the forearm: palm towards the body's middle, thumb up.</summary>
    public static Quaternion HandRoll(bool left) => Rotation.Euler(0f, 0f, left ? 90f : -90f);

    /// <summary>Creates one hand's gauntlet where its anchor is.</summary>
    public static PhysicsFollower Spawn(Scene scene, XrHand hand, Transform anchor, HitDetectionTopic? hitTopic)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var glove = scene.Instantiate(Create(hand, anchor, hitTopic), anchor.Position, anchor.Rotation);
        return glove.GetComponent<PhysicsFollower>()!;
    }
}
