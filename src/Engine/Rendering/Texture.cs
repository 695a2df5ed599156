namespace RoomBoxer.Engine.Rendering;

/// <summary>
/// An RGBA image with 8 bits per channel, row by row from the top, that a material can show on its surfaces.
/// </summary>
/// <remarks>Colours are sRGB, as painted; the renderer turns them linear before lighting.</remarks>
public sealed class Texture
{
    /// <summary>Makes a texture of <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    /// <exception cref="ArgumentException">A side is not positive or <paramref name="rgba"/> does not hold four bytes per pixel.</exception>
    public Texture(string name, int width, int height, byte[] rgba)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentException($"A texture needs a positive size, not {width} × {height}.");
        }
        if (rgba.Length != width * height * 4)
        {
            throw new ArgumentException($"A {width} × {height} texture needs {width * height * 4} bytes, not {rgba.Length}.", nameof(rgba));
        }
        Name = name;
        Width = width;
        Height = height;
        Pixels = rgba;
    }

    /// <summary>The texture's name.</summary>
    public string Name { get; }

    /// <summary>Width in pixels.</summary>
    public int Width { get; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; }

    /// <summary>The pixels, four bytes (r, g, b, a) each, top row first.</summary>
    public byte[] Pixels { get; }
}
