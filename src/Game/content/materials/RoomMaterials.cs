using Playspace;
using RoomBoxer.Engine.Mathematics;
using RoomBoxer.Engine.Rendering;

namespace RoomBoxer.Game.Content.Materials;

/// <summary>The look of each kind of room surface: shader kind, colour, texture and how often the texture repeats.</summary>
public static class RoomMaterials
{
    /// <summary>Size in metres of one repeat of the texture on each kind of surface (0: across the whole surface).</summary>
    private static float Tile(PlayspaceClass.Label label) => label switch
    {
        PlayspaceClass.Label.Floor => 1.6f,
        PlayspaceClass.Label.Wall or PlayspaceClass.Label.Ceiling => 1.5f,
        PlayspaceClass.Label.Couch => 0.35f,
        PlayspaceClass.Label.Desk or PlayspaceClass.Label.DoorFrame => 0.9f,
        PlayspaceClass.Label.WindowFrame => 0f,
        _ => 1f,
    };

    /// <summary>
    /// A new material for a surface of <paramref name="label"/>. Furniture without a known class goes by its name
    /// (<paramref name="name"/>, as the room map calls it): a bed is made of fabric, anything else of wood.
    /// </summary>
    public static Material For(PlayspaceClass.Label label, string? name = null)
    {
        if (label == PlayspaceClass.Label.Unknown && name is not null)
        {
            bool bed = name.Contains("bed", StringComparison.OrdinalIgnoreCase) || name.Contains("sofa", StringComparison.OrdinalIgnoreCase);
            return bed
                ? new Material(ShaderKind.Lit, $"Room {name}") { Color = new Color(0.86f, 0.78f, 0.74f), MainTexture = SurfaceTextures.WovenFabric, TextureTile = 0.35f }
                : new Material(ShaderKind.Lit, $"Room {name}") { Color = new Color(0.92f, 0.86f, 0.8f), MainTexture = SurfaceTextures.DeskWood, TextureTile = 0.9f };
        }
        var (kind, colour, texture) = label switch
        {
            PlayspaceClass.Label.Floor => (ShaderKind.Lit, new Color(1f, 0.97f, 0.94f), SurfaceTextures.Floor),
            PlayspaceClass.Label.Ceiling => (ShaderKind.Lit, new Color(0.93f, 0.92f, 0.90f), SurfaceTextures.PaintedPlaster),
            PlayspaceClass.Label.Wall => (ShaderKind.Lit, new Color(0.84f, 0.80f, 0.72f), SurfaceTextures.PaintedPlaster),
            PlayspaceClass.Label.Couch => (ShaderKind.Lit, new Color(0.36f, 0.42f, 0.62f), SurfaceTextures.WovenFabric),
            PlayspaceClass.Label.Desk => (ShaderKind.Lit, new Color(1f, 1f, 1f), SurfaceTextures.DeskWood),
            PlayspaceClass.Label.DoorFrame => (ShaderKind.Lit, new Color(0.75f, 0.68f, 0.62f), SurfaceTextures.DeskWood),
            // the view through a window is not lit by the room's lamp: it is daylight
            PlayspaceClass.Label.WindowFrame => (ShaderKind.Unlit, new Color(1f, 1f, 1f), SurfaceTextures.WindowView),
            _ => (ShaderKind.Lit, new Color(0.62f, 0.62f, 0.62f), SurfaceTextures.PaintedPlaster),
        };
        return new Material(kind, $"Room {label}") { Color = colour, MainTexture = texture, TextureTile = Tile(label) };
    }
}
