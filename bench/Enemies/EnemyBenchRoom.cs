using System.Numerics;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Navigation;
using RoomBoxer.Engine.Physics;
using RoomBoxer.Engine.Rendering;
using RoomBoxer.Game.Scenes;

namespace RoomBoxer.Benchmarks.Enemies;

/// <summary>The enemy benchmarks' stage: a 90 Hz scene with the game's layers, the player's head and a walkable floor.</summary>
internal static class EnemyBenchRoom
{
    public const float Frame = 1f / 90f;

    public static Scene Build(out Transform head)
    {
        GameLayers.Define();
        var scene = new Scene();
        scene.Time.FixedDeltaTime = Frame;
        GameLayers.ApplyCollisionMatrix(scene.GetSystem<PhysicsWorld>());
        var camera = scene.CreateObject("Head");
        camera.Tag = Tags.MainCamera;
        camera.AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0f, 1.65f, 0f);
        var surface = scene.CreateObject("Navigation").AddComponent<NavMeshSurface>();
        var floor = scene.CreateObject("Floor", surface.Transform);
        floor.Transform.Position = new Vector3(0f, -0.05f, 0f);
        floor.AddComponent(new BoxCollider { Size = new Vector3(10f, 0.1f, 10f) });
        surface.BuildNavMesh();
        surface.AddData();
        head = camera.Transform;
        return scene;
    }
}
