using RoomBoxer.Engine.Rendering;
using static RoomBoxer.Game.Content.Materials.TexturePainter;

namespace RoomBoxer.Game.Content.Materials;

/// <summary>
/// The room's textures, painted in code once and shared: wooden floor boards, painted plaster, woven fabric,
/// desk wood and the sky seen through a window.
/// </summary>
public static class SurfaceTextures
{
    private const int Size = 256;

    private static readonly Lazy<Texture2D> s_floor = new(FloorBoards);
    private static readonly Lazy<Texture2D> s_paint = new(Paint);
    // the weave's threads are four texels apart: seen from across the room they would shimmer without mip levels
    private static readonly Lazy<Texture2D> s_fabric = new(() => Trilinear(Fabric()));
    private static readonly Lazy<Texture2D> s_wood = new(Wood);
    private static readonly Lazy<Texture2D> s_sky = new(Sky);

    /// <summary>Oak boards running along x, eight across the texture, with staggered joints and grain.</summary>
    public static Texture2D Floor => s_floor.Value;

    /// <summary>Near-white painted plaster with a faint roller mottle (tinted by the material colour).</summary>
    public static Texture2D PaintedPlaster => s_paint.Value;

    /// <summary>A light woven fabric (tinted by the material colour).</summary>
    public static Texture2D WovenFabric => s_fabric.Value;

    /// <summary>Warm wood with long grain, for desks and door frames.</summary>
    public static Texture2D DeskWood => s_wood.Value;

    /// <summary>A window's view: sky, clouds and far hills, framed and crossed by white window bars.</summary>
    public static Texture2D WindowView => s_sky.Value;

    private static Texture2D Trilinear(Texture2D texture)
    {
        texture.FilterMode = FilterMode.Trilinear;
        return texture;
    }

    private static Texture2D FloorBoards() => TexturePainter.Paint("Floor Boards", Size, (u, v) =>
    {
        const int boards = 8;
        float row = v * boards;
        int board = (int)row;
        float across = row - board;
        // each board is cut at its own place, so joints do not line up
        float along = u + Hash(board, 7, boards) ;
        int piece = (int)MathF.Floor(along * 2f);
        float inPiece = along * 2f - piece;
        float tone = 0.82f + 0.22f * Hash(board, piece, boards * 4, 3);
        float grain = Fractal(along * 6f, across * 1.5f + board * 3.1f, 6, 3, 11);
        float lines = 0.5f + 0.5f * MathF.Sin((across * 14f + grain * 9f) * MathF.PI);
        float shade = tone * (0.86f + 0.1f * grain + 0.06f * lines);
        float gap = across < 0.045f || across > 0.955f || inPiece < 0.006f || inPiece > 0.994f ? 0.45f : 1f;
        shade *= gap;
        return (0.70f * shade, 0.50f * shade, 0.33f * shade);
    });

    private static Texture2D Paint() => TexturePainter.Paint("Painted Plaster", Size, (u, v) =>
    {
        float mottle = Fractal(u * 4f, v * 4f, 4, 4, 5);
        float grit = Hash((int)(u * Size), (int)(v * Size), Size, 9);
        float s = 0.93f + 0.06f * mottle + 0.02f * grit;
        return (s, s, s);
    });

    private static Texture2D Fabric() => TexturePainter.Paint("Woven Fabric", Size, (u, v) =>
    {
        const float threads = 64f;
        float warp = 0.5f + 0.5f * MathF.Sin(u * threads * 2f * MathF.PI);
        float weft = 0.5f + 0.5f * MathF.Sin(v * threads * 2f * MathF.PI);
        bool over = (((int)(u * threads) + (int)(v * threads)) & 1) == 0;
        float weave = over ? warp : weft;
        float slub = Fractal(u * 8f, v * 8f, 8, 2, 17);
        float s = 0.80f + 0.14f * weave + 0.08f * slub;
        return (s, s, s);
    });

    private static Texture2D Wood() => TexturePainter.Paint("Desk Wood", Size, (u, v) =>
    {
        float warp = Fractal(u * 2f, v * 6f, 2, 3, 23);
        float rings = 0.5f + 0.5f * MathF.Sin((v * 18f + warp * 6f) * MathF.PI);
        float fibre = Noise(u * 64f, v * 4f, 64, 29);
        float s = 0.78f + 0.14f * rings + 0.1f * fibre;
        return (0.62f * s, 0.42f * s, 0.26f * s);
    });

    private static Texture2D Sky() => TexturePainter.Paint("Window View", Size, (u, v) =>
    {
        // v runs down the picture: sky at the top, hills at the bottom
        float frame = MathF.Min(MathF.Min(u, 1f - u), MathF.Min(v, 1f - v));
        if (frame < 0.035f || MathF.Abs(u - 0.5f) < 0.012f || MathF.Abs(v - 0.45f) < 0.012f)
        {
            return (0.95f, 0.95f, 0.93f);
        }
        float hill = 0.72f + 0.06f * Fractal(u * 3f, 0.5f, 3, 3, 41);
        if (v > hill)
        {
            float g = 0.9f + 0.1f * Fractal(u * 20f, v * 20f, 20, 2, 43);
            return (0.42f * g, 0.62f * g, 0.40f * g);
        }
        float h = v / hill;
        float cloud = MathF.Max(0f, Fractal(u * 3f, v * 6f, 3, 4, 47) - 0.52f) * 3.2f;
        float r = Lerp(0.45f, 0.86f, h), g2 = Lerp(0.66f, 0.93f, h), b = Lerp(0.96f, 1.0f, h);
        return (Lerp(r, 1f, cloud), Lerp(g2, 1f, cloud), Lerp(b, 1f, cloud));
    });
}
