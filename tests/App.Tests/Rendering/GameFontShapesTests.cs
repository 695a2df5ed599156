/*
 * Draws filled shapes and text from one font atlas offscreen and reads the pixels back, to check
 * that the shared texture does not tint the shapes. Loading the font swaps raylib's shapes texture
 * and disposing it must restore the earlier one, so the id is compared before, inside and after
 * the font's using block.
 */
using Raylib_cs;
using RoomBoxer.App.Rendering;
using RoomBoxer.Game.Content.Fonts;

namespace RoomBoxer.App.Tests.Rendering;

[Collection("Display")]
public sealed class GameFontShapesTests
{
    private const int Size = 64;

    [GlFact]
    public void Shapes_drawn_from_the_font_atlas_keep_their_exact_colour_and_the_old_texture_returns_when_the_font_goes()
    {
        using var session = OffscreenSession.Open(Size, Size, out string? error);
        Assert.True(session is not null, error);
        uint before = Raylib.GetShapesTexture().Id;
        var colour = new Color(200, 100, 50, 255);
        using (var font = GameFont.Load(BuiltInFonts.Read(BuiltInFonts.Regular), BuiltInFonts.Regular))
        {
            Assert.False(font.IsFallback);
            Assert.NotEqual(before, Raylib.GetShapesTexture().Id);
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            // a flat rectangle and a rounded one (its corners are fans of triangles over the same texel)
            Raylib.DrawRectangle(4, 4, 24, 24, colour);
            Raylib.DrawRectangleRounded(new Rectangle(34, 4, 26, 26), 0.5f, 6, colour);
            font.Draw("Ag", new System.Numerics.Vector2(4, 36), 14, Color.White);
            // Raylib only queues shapes and text; without this flush the pixels read next could
            // lack them.
            Rlgl.DrawRenderBatchActive();
            var pixels = OffscreenSession.ReadScreen(out int width, out _);
            Raylib.EndDrawing();
            // The first three points run along the flat rectangle's diagonal (it fills 4 to 27);
            // then come the rounded one's centre (34 + 13, 4 + 13), left side and top.
            foreach (var (x, y) in new[] { (5, 5), (16, 16), (27, 27), (47, 17), (36, 17), (47, 6) })
            {
                var p = pixels[y * width + x];
                Assert.True(Math.Abs(p.R - colour.R) <= 1 && Math.Abs(p.G - colour.G) <= 1 && Math.Abs(p.B - colour.B) <= 1, $"({x}, {y}) is {p.R},{p.G},{p.B}");
            }
        }
        Assert.Equal(before, Raylib.GetShapesTexture().Id);
    }
}
