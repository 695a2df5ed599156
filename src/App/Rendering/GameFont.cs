using System.Numerics;
using Raylib_cs;
using RoomBoxer.Engine.Core;

namespace RoomBoxer.App.Rendering;

/// <summary>
/// A vector typeface rasterised into glyph atlases at a ladder of sizes; text is drawn from the smallest atlas
/// at least as large as asked, scaled down with filtering, so it is sharp at every size. A font file that is
/// missing or cannot be read leaves raylib's built-in font in use, with one warning.
/// </summary>
internal sealed class GameFont : IDisposable
{
    private static readonly int[] s_sizes = { 14, 20, 28, 40, 64, 112 };
    private readonly Font[] _atlases;
    private readonly bool _owned;
    private (Texture2D Texture, Rectangle Source)? _shapesBefore;

    private GameFont(Font[] atlases, bool owned)
    {
        _atlases = atlases;
        _owned = owned;
    }

    /// <summary>True when the built-in font stands in for the game's.</summary>
    public bool IsFallback => !_owned;

    /// <summary>Loads <paramref name="ttf"/> (null: missing); falls back to raylib's font on any failure.</summary>
    public static GameFont Load(byte[]? ttf, string name)
    {
        if (ttf is null || ttf.Length == 0)
        {
            return Fallback($"{name} is missing");
        }
        var codepoints = Codepoints();
        var atlases = new Font[s_sizes.Length];
        for (int i = 0; i < s_sizes.Length; i++)
        {
            atlases[i] = Raylib.LoadFontFromMemory(".ttf", ttf, s_sizes[i], codepoints, codepoints.Length);
            // raylib hands back its own font when the file is damaged: no glyphs of ours, or no atlas
            if (atlases[i].Texture.Id == 0 || atlases[i].GlyphCount != codepoints.Length || atlases[i].Texture.Id == Raylib.GetFontDefault().Texture.Id)
            {
                for (int j = 0; j < i; j++) Raylib.UnloadFont(atlases[j]);
                return Fallback($"{name} could not be read");
            }
            Raylib.SetTextureFilter(atlases[i].Texture, TextureFilter.Bilinear);
        }
        var font = new GameFont(atlases, owned: true);
        font.DrawShapesFromAtlas();
        return font;
    }

    private static GameFont Fallback(string reason)
    {
        Log.WarningFormat("[Fonts] {0}; using raylib's built-in font", reason);
        return new GameFont(new[] { Raylib.GetFontDefault() }, owned: false);
    }

    /// <summary>The atlas to draw <paramref name="size"/>-pixel text from.</summary>
    public Font For(float size) => _atlases[AtlasIndex(size)];

    /// <summary>How many atlases the font has (texts of one atlas can be drawn in one batch).</summary>
    public int AtlasCount => _atlases.Length;

    /// <summary>Which atlas draws text of <paramref name="size"/> pixels.</summary>
    public int AtlasIndex(float size)
    {
        if (!_owned) return 0;
        for (int i = 0; i < _atlases.Length; i++)
        {
            if (s_sizes[i] >= size * 0.95f) return i;
        }
        return _atlases.Length - 1;
    }

    /// <summary>Letter spacing at <paramref name="size"/>: the built-in pixel font needs a gap, a real face does not.</summary>
    public float Spacing(float size) => _owned ? 0f : size / 10f;

    /// <summary>Width and height of <paramref name="text"/> at <paramref name="size"/> pixels.</summary>
    public Vector2 Measure(string text, float size) => Raylib.MeasureTextEx(For(size), text, size, Spacing(size));

    /// <summary>Draws <paramref name="text"/> with its top-left corner at <paramref name="position"/>.</summary>
    public void Draw(string text, Vector2 position, float size, Color color) =>
        Raylib.DrawTextEx(For(size), text, new Vector2(MathF.Round(position.X), MathF.Round(position.Y)), size, Spacing(size), color);

    /// <summary>
    /// Has raylib's flat shapes sample the white corner its atlas builder leaves in the smallest atlas (the HUD's
    /// labels), so rectangles and the text on them share one texture: each change of texture splits raylib's batch
    /// into another draw, and a software GL pays for every draw. Without a white corner the shapes keep their own.
    /// </summary>
    private void DrawShapesFromAtlas()
    {
        var texture = _atlases[0].Texture;
        var image = Raylib.LoadImageFromTexture(texture);
        bool white = true;
        for (int y = image.Height - 3; y < image.Height && white; y++)
        {
            for (int x = image.Width - 3; x < image.Width && white; x++)
            {
                var c = Raylib.GetImageColor(image, x, y);
                white = c.R == 255 && c.G == 255 && c.B == 255 && c.A == 255;
            }
        }
        Raylib.UnloadImage(image);
        if (!white)
        {
            return;
        }
        _shapesBefore = (Raylib.GetShapesTexture(), Raylib.GetShapesTextureRectangle());
        // the middle texel of the 3 × 3 corner: filtering at its edges blends in only more white
        Raylib.SetShapesTexture(texture, new Rectangle(texture.Width - 2, texture.Height - 2, 1, 1));
    }

    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x2190, 0x2191, 0x2192, 0x2193, 0x2212, 0x25B6, 0x266A });
        return list.ToArray();
    }

    /// <inheritdoc />
    public void Dispose()
    {
        if (_shapesBefore is { } before)
        {
            Raylib.SetShapesTexture(before.Texture, before.Source);
            _shapesBefore = null;
        }
        if (_owned)
        {
            foreach (var f in _atlases) Raylib.UnloadFont(f);
        }
    }
}
