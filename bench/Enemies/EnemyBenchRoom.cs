using RoomBoxer.Engine.Core;
using RoomBoxer.Game.Scenes;
using RoomBoxer.Game.Scenes.Enemy;

namespace RoomBoxer.Benchmarks.Enemies;

/// <summary>The enemy benchmarks' stage: a 90 Hz scene with the game's layers, the player's head and a walkable floor.</summary>
internal static class EnemyBenchRoom
{
    public const float Frame = 1f / 90f;

    public static Scene Build(out Transform head)
    {
        GameLayers.Define();
        var scene = new Scene();
        var surface = EnemyStage.Furnish(scene, Frame, out head);
        surface.BuildNavMesh();
        surface.AddData();
        return scene;
    }
}
