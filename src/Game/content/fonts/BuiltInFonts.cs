namespace RoomBoxer.Game.Content.Fonts;

/// <summary>
/// The game's typeface, DejaVu Sans (regular and bold), embedded in the game. Its licence (free to use and
/// redistribute) is LICENSE-DejaVu.txt beside the font files.
/// </summary>
public static class BuiltInFonts
{
    /// <summary>The regular face's resource name.</summary>
    public const string Regular = "DejaVuSans.ttf";

    /// <summary>The bold face's resource name.</summary>
    public const string Bold = "DejaVuSans-Bold.ttf";

    /// <summary>The bytes of an embedded font file, or null when there is none by that name.</summary>
    public static byte[]? Read(string name)
    {
        using var stream = typeof(BuiltInFonts).Assembly.GetManifestResourceStream("fonts/" + name);
        if (stream is null)
        {
            return null;
        }
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }
}
