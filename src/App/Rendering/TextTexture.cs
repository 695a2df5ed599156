using Raylib_cs;

namespace RoomBoxer.App.Rendering;

/// <summary>A line (or lines) of text drawn into the top-left corner of a render texture.</summary>
/// <param name="Texture">The texture holding the text.</param>
/// <param name="Width">Width of the text's area in pixels.</param>
/// <param name="Height">Height of the text's area in pixels.</param>
internal readonly record struct TextTexture(Texture2D Texture, int Width, int Height)
{
    /// <summary>The right edge of the text's area in texture coordinates.</summary>
    public float U => Texture.Width > 0 ? (float)Width / Texture.Width : 0f;

    /// <summary>
    /// The bottom edge of the text's area in texture coordinates. Render textures are stored bottom row first,
    /// so text drawn at the top of the target sits at v = 1 and runs down to this value.
    /// </summary>
    public float BottomV => Texture.Height > 0 ? 1f - (float)Height / Texture.Height : 1f;
}
