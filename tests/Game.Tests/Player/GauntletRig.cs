using System.Numerics;
using RoomBoxer.Engine.Animation;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Physics;
using RoomBoxer.Engine.Xr;
using RoomBoxer.Game.Channels;
using RoomBoxer.Game.Content.Gloves;
using RoomBoxer.Game.Player;
using RoomBoxer.Game.Scenes;
using RoomBoxer.Game.Scenes.Player;

namespace RoomBoxer.Game.Tests.Player;

/// <summary>
/// A headless 90 Hz scene with the player's rig and its two gauntlets; the anchors are moved by hand (no input
/// source) unless a desktop rig is attached.
/// </summary>
internal sealed class GauntletRig : IDisposable
{
    public const float Frame = 1f / 90f;

    public readonly Scene Scene = new("Gauntlets");
    public readonly GameChannels Channels = new();
    public readonly XrRig Rig;
    public readonly XrDevice Device;
    public readonly PhysicsWorld World;
    public readonly LogCapture Log = RoomBoxer.Engine.Core.Log.Capture();

    public GauntletRig(bool gravity = false)
    {
        GameLayers.Define();
        Scene.Time.FixedDeltaTime = Frame;
        World = Scene.GetSystem<PhysicsWorld>();
        GameLayers.ApplyCollisionMatrix(World);
        if (!gravity)
        {
            World.Gravity = Vector3.Zero;
        }
        Device = Scene.GetSystem<XrDevice>();
        Rig = XrRig.Create(Scene);
        Rig.Head!.LocalPosition = new Vector3(0f, 1.6f, 0f);
        Rig.LeftHand!.LocalPosition = new Vector3(-0.2f, 1.3f, 0.3f);
        Rig.RightHand!.LocalPosition = new Vector3(0.2f, 1.3f, 0.3f);
    }

    public HitDetectionTopic HitTopic => Channels.HitDetection;

    /// <summary>The player's parts, once <see cref="WithGauntlets"/> has built them.</summary>
    public PlayerParts Parts { get; private set; } = null!;

    public PhysicsFollower Left { get; private set; } = null!;

    public PhysicsFollower Right { get; private set; } = null!;

    public Transform Anchor(XrHand hand) => Rig.Hand(hand)!;

    /// <summary>Puts the player into the scene as the game does (both gauntlets from their templates, the shared feedback) and runs the first frame.</summary>
    public GauntletRig WithGauntlets(Action? beforeFirstFrame = null)
    {
        Parts = PlayerSetup.Build(Scene, Rig, Channels, null);
        Left = Parts.LeftGauntlet!;
        Right = Parts.RightGauntlet!;
        beforeFirstFrame?.Invoke();
        Scene.Step(Frame);
        return this;
    }

    /// <summary>A glove built by hand around <paramref name="follower"/>, with the hand parts asked for.</summary>
    public T Glove<T>(T follower, Transform? target, bool animator = true, bool animate = true, bool haptics = true) where T : PhysicsFollower
    {
        follower.Target = target;
        var root = Scene.CreateObject("Test Glove");
        root.Layer = GameLayers.Hands;
        root.Transform.Position = target?.Position ?? new Vector3(0f, 1f, 0f);
        root.AddComponent(new CapsuleCollider { Direction = 2, Radius = 0.05f, Height = 0.2f });
        root.AddComponent(follower);
        root.AddComponent<VelocityEstimator>();
        if (haptics)
        {
            root.AddComponent(new GauntletHapticsController { HitTopic = HitTopic });
        }
        var hand = Scene.CreateObject("Hand", root.Transform);
        if (animator)
        {
            hand.AddComponent(new Animator { Controller = GloveClips.Controller(left: false) });
        }
        if (animate)
        {
            hand.AddComponent<AnimateHandOnInput>();
        }
        return follower;
    }

    /// <summary>A free body to punch (a crate), or static geometry when <paramref name="mass"/> is 0.</summary>
    public SceneObject Block(Vector3 position, Vector3 size, float mass, string name = "Block")
    {
        var o = Scene.CreateObject(name);
        o.Transform.Position = position;
        o.AddComponent(new BoxCollider { Size = size });
        if (mass > 0f)
        {
            o.AddComponent(new Rigidbody { Mass = mass });
        }
        return o;
    }

    public void Run(float seconds) => Scene.RunSeconds(seconds, Frame);

    public void Dispose()
    {
        Scene.Dispose();
        Log.Dispose();
    }
}
