using Playspace;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Fracture;
using RoomBoxer.Game.Player;

namespace RoomBoxer.Game.Scenes.Walls;

/// <summary>The scene's breakable-wall parts: the builder, the effects controller that lists it and the outside backdrop.</summary>
/// <param name="Builder">The scene's one wall builder.</param>
/// <param name="Controller">The effects controller whose <see cref="VfxRefController.WallBuilder"/> it is.</param>
/// <param name="Backdrop">The scenery shown behind the broken wall (inactive until a wall is found).</param>
public sealed record WallSetup(ModularWall Builder, VfxRefController Controller, SceneObject Backdrop)
{
    /// <summary>Walls broken so far: the scene's one breakable wall, once it has burst.</summary>
    public int WallsBroken => BreakableFracture is { IsFractured: true } ? 1 : 0;

    /// <summary>Fragments the broken wall burst into.</summary>
    public int WallFragments => BreakableFracture?.FragmentsMade ?? 0;

    private Fracture? BreakableFracture => Builder.BreakableWall is { IsDestroyed: false } wall ? wall.GetComponent<Fracture>() : null;
}
