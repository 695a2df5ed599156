using System.Numerics;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Navigation;
using RoomBoxer.Engine.Physics;
using RoomBoxer.Engine.Rendering;

namespace RoomBoxer.Game.Scenes.Enemy;

/// <summary>A bare stage for an enemy away from any room: the game's collision layers, the player's head and a 10 m floor.</summary>
public static class EnemyStage
{
    /// <summary>
    /// Furnishes <paramref name="scene"/> at the game's frame; returns the navigation surface the floor lies under,
    /// not yet built, so a caller can add obstacles first.
    /// </summary>
    public static NavMeshSurface Furnish(Scene scene, float frameSeconds, out Transform head)
    {
        scene.Time.FixedDeltaTime = frameSeconds;
        GameLayers.ApplyCollisionMatrix(scene.GetSystem<PhysicsWorld>());
        var camera = scene.CreateObject("Head");
        camera.Tag = Tags.MainCamera;
        camera.AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0f, 1.65f, 0f);
        var surface = scene.CreateObject("Navigation").AddComponent<NavMeshSurface>();
        var floor = scene.CreateObject("Floor", surface.Transform);
        floor.Transform.Position = new Vector3(0f, -0.05f, 0f);
        floor.AddComponent(new BoxCollider { Size = new Vector3(10f, 0.1f, 10f) });
        head = camera.Transform;
        return surface;
    }
}
