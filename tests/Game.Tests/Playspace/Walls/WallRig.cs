using System.Numerics;
using Playspace;
using RoomBoxer.Engine.Animation;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Physics;
using RoomBoxer.Engine.Rendering;
using RoomBoxer.Engine.Xr.RoomModel;
using RoomBoxer.Game.Content.Boxer;
using RoomBoxer.Game.Scenes;
using RoomBoxer.Game.Scenes.Walls;

namespace RoomBoxer.Game.Tests.Playspace.Walls;

/// <summary>
/// A small room for the wall tests: a static floor, the scene's wall builder with the game's templates, a player's
/// camera at (0, 1.6, −1) looking along +z, and walls and furniture placed on demand.
/// </summary>
internal sealed class WallRig : IDisposable
{
    public const float Frame = 1f / 90f;

    public WallRig()
    {
        Scene = new Scene("Wall test");
        Scene.Time.FixedDeltaTime = Frame;
        GameLayers.Define();
        GameLayers.ApplyCollisionMatrix(Scene.GetSystem<PhysicsWorld>());
        var floor = Scene.CreateObject("Floor");
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent(new BoxCollider { Size = new Vector3(20f, 1f, 20f) });
        var camera = Scene.CreateObject("Head");
        camera.Tag = Tags.MainCamera;
        camera.Transform.Position = new Vector3(0f, 1.6f, -1f);
        camera.AddComponent<Camera>();
        Walls = WallScene.Add(Scene, Channels);
    }

    public Scene Scene { get; }

    public GameChannels Channels { get; } = new();

    public WallSetup Walls { get; }

    public ModularWall Builder => Walls.Builder;

    /// <summary>A wall anchor (the headset's plane template) facing into the room along its +z.</summary>
    public PlayspaceAnchor Anchor(string name, Vector3 centre, Quaternion rotation, Vector3 faceScale, params string[] labels)
    {
        var obj = Scene.Instantiate(PlayspaceAnchorTemplates.Plane(Channels.Playspace), centre, rotation);
        obj.Name = name;
        obj.AddComponent<SemanticClassification>().SetLabels(labels.Length > 0 ? labels : ["WALL_FACE"]);
        obj.Transform.GetChild(0).LocalScale = faceScale;
        return obj.GetComponent<PlayspaceAnchor>()!;
    }

    /// <summary>A 3 × 2.5 m wall standing on the floor at z = <paramref name="z"/>, facing the player (−z).</summary>
    public PlayspaceAnchor WallAhead(float z = 3f, float width = 3f, float height = 2.5f)
        => Anchor("Wall Ahead", new Vector3(0f, height / 2f, z), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI), new Vector3(width, height, 1f));

    /// <summary>
    /// An enemy standing at <paramref name="position"/> facing the player: an animator with the boxer's states on the
    /// root and a kinematic body on the enemy layer, as the thrown enemy's ragdoll is.
    /// </summary>
    public (SceneObject Root, WallDetector Detector) Enemy(Vector3 position)
    {
        var root = Scene.CreateObject("Enemy");
        root.Layer = GameLayers.Enemy;
        root.Transform.SetPositionAndRotation(position, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI));
        root.AddComponent(new Animator { Controller = BoxerAnimatorController.Create() });
        root.AddComponent(new CapsuleCollider { Radius = 0.25f, Height = 1.8f, Center = new Vector3(0f, 0.9f, 0f) });
        root.AddComponent(new Rigidbody { IsKinematic = true, UseGravity = false });
        return (root, WallScene.AddDetector(root, Channels, Walls));
    }

    public void Step(int frames = 1) => Scene.Run(frames, Frame);

    public void Dispose() => Scene.Dispose();
}
