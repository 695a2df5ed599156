using Playspace;
using RoomBoxer.Engine.Audio;
using RoomBoxer.Engine.Core;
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
    /// Adds the scene's one wall builder (with its impact sound) and the outside backdrop, and makes the builder the
    /// effects controller's <see cref="VfxRefController.WallBuilder"/>. Uses the controller registered on
    /// <paramref name="channels"/>, or adds one when the scene has none yet.
    /// </summary>
    public static WallSetup Add(Scene scene, GameChannels channels)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(channels);
        var controller = channels.SceneSystems.GetManager();
        if (controller is null || controller.IsDestroyed || !ReferenceEquals(controller.Scene, scene))
        {
            controller = scene.CreateObject("Effects Controller").AddComponent(new VfxRefController
            {
                SystemsTopic = channels.SceneSystems,
                FixedTimeStep = scene.Time.FixedDeltaTime,
            });
        }
        var pieces = WallTemplates.PieceMaterial();
        var rim = WallTemplates.RimMaterial();
        var builderObj = scene.CreateObject("Wall Builder");
        var builder = builderObj.AddComponent(new ModularWall
        {
            BreakableFracturePrefab = WallTemplates.BreakableWall(channels.SceneSystems, WallTemplates.Explosion()),
            PrefabCorner = WallTemplates.CrackPieces(CrackPieceKind.Corner, pieces, rim),
            PrefabBorder = WallTemplates.CrackPieces(CrackPieceKind.Border, pieces, rim),
            PrefabMiddle = WallTemplates.CrackPieces(CrackPieceKind.Middle, pieces, rim),
        });
        var impacts = BuiltInSounds.WallImpacts;
        builderObj.AddComponent(new AudioSource { Clip = impacts.Count > 0 ? impacts[0] : null, PlayOnAwake = false });
        controller.WallBuilder = builder;
        var backdrop = WallBackdrop.Create(scene);
        backdrop.SetActive(false);
        builder.OutsideBackdrop = backdrop;
        return new WallSetup(builder, controller, backdrop);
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
