using System.Numerics;
using Playspace;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Physics;
using RoomBoxer.Game.Channels;
using RoomBoxer.Game.Content.Walls;
using FractureComponent = RoomBoxer.Engine.Fracture.Fracture;

namespace RoomBoxer.Game.Scenes.Walls;

/// <summary>
/// Builds and bursts one breakable wall in a scene of its own while the game's scene is built, so the first burst
/// of play finds its code compiled, its piece meshes made and its working lists ready, and neither stalls the fight
/// nor allocates much.
/// </summary>
/// <remarks>Once per process: what it prepares is shared by every scene after. Nothing of the game's scene, its
/// generator or its channels is touched.</remarks>
public static class WallWarmUp
{
    private static int s_done;

    /// <summary>Warms up the wall's build and burst unless it was done already in this process.</summary>
    public static void Run()
    {
        // the fracture's working lists are kept per thread: ready them on every thread that builds a game
        FractureComponent.Prepare(WallTemplates.FragmentCount);
        if (Interlocked.Exchange(ref s_done, 1) != 0)
        {
            return;
        }
        Scene.RunAside(Burst);
    }

    private static void Burst(Scene aside)
    {
        // a channel of its own: the burst's effects find no effects controller and leave the game's alone
        var systems = new SceneSystemsTopic();
        var pieces = WallTemplates.PieceMaterial();
        var rim = WallTemplates.RimMaterial();
        var builder = aside.CreateObject("Warm-up Builder").AddComponent(new ModularWall
        {
            BreakableFracturePrefab = WallTemplates.BreakableWall(systems, WallTemplates.Explosion()),
            PrefabCorner = WallTemplates.CrackPieces(CrackPieceKind.Corner, pieces, rim),
            PrefabBorder = WallTemplates.CrackPieces(CrackPieceKind.Border, pieces, rim),
            PrefabMiddle = WallTemplates.CrackPieces(CrackPieceKind.Middle, pieces, rim),
        });
        // as the game's scene: the fragments and the merged wall's storage are kept ready (a burst and a merge
        // reuse them), and a floor stops the fragments
        FractureComponent.PrepareFragments(aside, WallTemplates.FragmentCount);
        WallScene.ReserveMergedWall(aside, builder.BlockSize);
        GameLayers.ApplyCollisionMatrix(aside.GetSystem<PhysicsWorld>());
        var floor = aside.CreateObject("Warm-up Floor");
        floor.Transform.Position = new Vector3(0f, -1.4f, 0f);
        floor.AddComponent(new BoxCollider { Size = new Vector3(8f, 0.2f, 8f) });
        var body = aside.CreateObject("Warm-up Body");
        body.Transform.Position = new Vector3(0f, 0f, -0.4f);
        var collider = body.AddComponent(new SphereCollider { Radius = 0.3f });
        var anchor = aside.CreateObject("Warm-up Wall");
        var face = aside.CreateObject("Face", anchor.Transform);
        face.Transform.LocalScale = new Vector3(3f, 2.5f, 1f);
        builder.DoBuild(face.Transform, null);
        var wall = builder.BreakableWall;
        builder.EnablePieces(Vector3.Zero);
        aside.Step(1f / 90f);
        if (wall?.GetComponent<FractureComponent>() is { } fracture)
        {
            fracture.Seed = 1;
            // struck as a thrown body strikes it: the impact point is found on the body's collider
            fracture.Break(collider.ClosestPoint(wall.Transform.Position), collider);
        }
        // until the first pieces land on the floor
        aside.Run(45, 1f / 90f);
    }
}
