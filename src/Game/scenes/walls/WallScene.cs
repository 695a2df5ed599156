using Playspace;
using RoomBoxer.Engine.Audio;
using RoomBoxer.Engine.Core;
using FractureComponent = RoomBoxer.Engine.Fracture.Fracture;
using RoomBoxer.Game.Channels;
using RoomBoxer.Game.Content.Sounds;
using RoomBoxer.Game.Content.Walls;
using RoomBoxer.Game.Player;

namespace RoomBoxer.Game.Scenes.Walls;

/// <summary>Puts the breakable wall into a scene, and the wall search onto an enemy.</summary>
public static class WallScene
{
    /// <summary>Layers the wall search ray hits: the room's anchors (furniture included, which it then looks past).</summary>
    public const int WallSearchLayers = 1 << 0;

    /// <summary>
    /// The scene's one wall builder (with its impact sound) and, as its <see cref="ModularWall.OutsideBackdrop"/>, the
    /// outside scenery. Make it before the effects controller is created, so the controller's check finds it.
    /// </summary>
    public static ModularWall AddBuilder(Scene scene, SceneSystemsTopic systems)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(systems);
        var pieces = WallTemplates.PieceMaterial();
        var rim = WallTemplates.RimMaterial();
        var builderObj = scene.CreateObject("Wall Builder");
        var builder = builderObj.AddComponent(new ModularWall
        {
            BreakableFracturePrefab = WallTemplates.BreakableWall(systems, WallTemplates.Explosion()),
            PrefabCorner = WallTemplates.CrackPieces(CrackPieceKind.Corner, pieces, rim),
            PrefabBorder = WallTemplates.CrackPieces(CrackPieceKind.Border, pieces, rim),
            PrefabMiddle = WallTemplates.CrackPieces(CrackPieceKind.Middle, pieces, rim),
        });
        var impacts = BuiltInSounds.WallImpacts;
        builderObj.AddComponent(new AudioSource { Clip = impacts.Count > 0 ? impacts[0] : null, PlayOnAwake = false });
        // the burst's code, meshes and working lists are made at the build, not in the frames the wall breaks
        WallWarmUp.Run();
        FractureComponent.PrepareFragments(scene, WallTemplates.FragmentCount);
        ReserveMergedWall(scene, builder.BlockSize);
        builder.PreparePieces(ReservedWallWidth, ReservedWallHeight);
        var backdrop = WallBackdrop.Create(scene);
        backdrop.SetActive(false);
        builder.OutsideBackdrop = backdrop;
        return builder;
    }

    /// <summary>
    /// Wall faces up to this size (metres) merge into storage made at the build, and most of their pieces are made
    /// then too; larger ones make the rest at the throw.
    /// </summary>
    public const float ReservedWallWidth = 7f, ReservedWallHeight = 3.5f;

    // the room is loaded after the build: keep room for a wall larger than a living room's
    internal static void ReserveMergedWall(Scene scene, float blockSize)
    {
        int vertices = 0, indices = 0;
        for (int look = 0; look < CrackPieceMeshes.Looks; look++)
        {
            var face = CrackPieceMeshes.Face(look);
            vertices = Math.Max(vertices, face.VertexCount);
            indices = Math.Max(indices, face.Triangles.Length);
        }
        // a cell is a block, give or take the rounding of the face's size to whole blocks
        int cells = ((int)MathF.Ceiling(ReservedWallWidth / blockSize) + 1) * ((int)MathF.Ceiling(ReservedWallHeight / blockSize) + 1);
        scene.GetSystem<MergedWallStorage>().Reserve(cells * vertices, cells * indices);
    }

    /// <summary>
    /// The scene's wall parts: the effects controller registered on <paramref name="channels"/> (one is added when
    /// the scene has none yet) and its <see cref="VfxRefController.WallBuilder"/>, made here when it has none.
    /// </summary>
    public static WallSetup Add(Scene scene, GameChannels channels)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(channels);
        var controller = channels.SceneSystems.GetManager();
        if (controller is null || controller.IsDestroyed || !ReferenceEquals(controller.Scene, scene))
        {
            var builder = AddBuilder(scene, channels.SceneSystems);
            controller = scene.CreateObject("Effects Controller").AddComponent(new VfxRefController
            {
                SystemsTopic = channels.SceneSystems,
                FixedTimeStep = scene.Time.FixedDeltaTime,
                WallBuilder = builder,
            });
        }
        if (controller.WallBuilder is not { IsDestroyed: false })
        {
            controller.WallBuilder = AddBuilder(scene, channels.SceneSystems);
        }
        var wall = controller.WallBuilder;
        return new WallSetup(wall, controller, wall.OutsideBackdrop!);
    }

    /// <summary>Gives an enemy the wall search that its final blow runs (<see cref="WallDetector.MakeHimFly"/>).</summary>
    public static WallDetector AddDetector(SceneObject enemy, GameChannels channels, WallSetup? walls)
    {
        ArgumentNullException.ThrowIfNull(enemy);
        ArgumentNullException.ThrowIfNull(channels);
        return enemy.GetComponent<WallDetector>() ?? enemy.AddComponent(new WallDetector
        {
            SystemsTopic = channels.SceneSystems,
            LayerMaskWalls = WallSearchLayers,
            OutsideLogo = walls?.Backdrop,
        });
    }
}
