using System.Numerics;
using StbImageSharp;
using StbImageWriteSharp;

namespace RoomBoxer.Engine.Rendering;

/// <summary>An 8-bit RGBA texture: pixels written on the CPU, read back from a render texture, or decoded from a PNG.</summary>
/// <remarks>
/// Values written with <see cref="SetPixel"/> or <see cref="ReadPixels"/> are rounded to 8 bits when
/// <see cref="Apply"/> is called, as a GPU upload would; PNG pictures are stored top row first, so reading and
/// writing one flips the rows.
/// </remarks>
public sealed class Texture2D : Texture
{
    private static Texture2D? s_black;

    /// <summary>Makes a texture of <paramref name="width"/> × <paramref name="height"/> transparent black pixels.</summary>
    /// <exception cref="ArgumentOutOfRangeException">A side is below 1, or the area above 8192².</exception>
    public Texture2D(int width, int height)
        : base(width, height)
    {
    }

    /// <summary>A texture of 8-bit RGBA pixels given top row first (as painted or read from a picture file).</summary>
    /// <exception cref="ArgumentException"><paramref name="rgba"/> does not hold four bytes per pixel.</exception>
    public static Texture2D FromRgba32TopDown(string name, int width, int height, byte[] rgba)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        if (rgba.Length != (long)width * height * 4)
        {
            throw new ArgumentException($"A {width} × {height} texture needs {(long)width * height * 4} bytes, not {rgba.Length}.", nameof(rgba));
        }
        var texture = new Texture2D(width, height) { Name = name };
        for (int y = 0; y < height; y++)
        {
            int src = y * width * 4;
            int dst = (height - 1 - y) * width * 4;
            for (int i = 0; i < width * 4; i++)
            {
                texture._pixels[dst + i] = rgba[src + i] / 255f;
            }
        }
        return texture;
    }

    /// <summary>The built-in 4 × 4 opaque black texture; never change it.</summary>
    public static Texture2D BlackTexture => s_black ??= MakeBlack();

    /// <summary>Sets one pixel (ignored outside the texture); call <see cref="Apply"/> when done.</summary>
    public void SetPixel(int x, int y, Vector4 rgba)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
        {
            return;
        }
        int i = (y * Width + x) * 4;
        _pixels[i] = rgba.X;
        _pixels[i + 1] = rgba.Y;
        _pixels[i + 2] = rgba.Z;
        _pixels[i + 3] = rgba.W;
    }

    /// <summary>
    /// Copies the pixels of <paramref name="rect"/> (x, y, width, height) of the active render texture to
    /// (<paramref name="destX"/>, <paramref name="destY"/>) of this texture; parts outside either are skipped.
    /// </summary>
    /// <exception cref="InvalidOperationException">No render texture is active.</exception>
    public void ReadPixels(RectInt rect, int destX, int destY)
    {
        var source = RenderTexture.Active ?? throw new InvalidOperationException("ReadPixels needs an active render texture.");
        // clip the rectangle to both textures, then copy whole rows
        int x0 = Math.Max(Math.Max(rect.X, 0), rect.X - destX);
        int x1 = Math.Min(Math.Min(rect.X + rect.Width, source.Width), rect.X - destX + Width);
        if (x1 <= x0)
        {
            return;
        }
        int count = (x1 - x0) * 4;
        var from = source.PixelArray;
        for (int y = 0; y < rect.Height; y++)
        {
            int sy = rect.Y + y;
            int dy = destY + y;
            if ((uint)sy >= (uint)source.Height || (uint)dy >= (uint)Height)
            {
                continue;
            }
            int dx = destX + (x0 - rect.X);
            Array.Copy(from, (sy * source.Width + x0) * 4, _pixels, (dy * Width + dx) * 4, count);
        }
    }

    /// <summary>Makes the written pixels final: every channel is rounded to 8 bits.</summary>
    public void Apply()
    {
        var pixels = _pixels;
        Parallel.For(0, Height, y =>
        {
            int end = (y + 1) * Width * 4;
            for (int i = y * Width * 4; i < end; i++)
            {
                pixels[i] = ToByte(pixels[i]) / 255f;
            }
        });
    }

    /// <summary>The texture as a PNG file.</summary>
    public byte[] EncodeToPNG()
    {
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(GetRgba32TopDown(), Width, Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }

    /// <summary>Decodes a PNG picture into a new texture.</summary>
    /// <exception cref="InvalidDataException">The bytes are not a PNG picture that can be decoded.</exception>
    public static Texture2D DecodePng(byte[] png)
    {
        ArgumentNullException.ThrowIfNull(png);
        if (png.Length < 8 || png[0] != 0x89 || png[1] != (byte)'P' || png[2] != (byte)'N' || png[3] != (byte)'G')
        {
            throw new InvalidDataException("not a PNG picture");
        }
        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(png, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // the decoder's own messages are about its internals; say what it means for the file
            throw new InvalidDataException("the PNG picture is damaged", e);
        }
        if (image.Width <= 0 || image.Height <= 0 || (long)image.Width * image.Height > 8192L * 8192L)
        {
            throw new InvalidDataException($"a PNG picture of {image.Width} × {image.Height} pixels is too large");
        }
        var texture = new Texture2D(image.Width, image.Height);
        for (int y = 0; y < image.Height; y++)
        {
            int srcRow = y * image.Width * 4;
            int dstRow = (image.Height - 1 - y) * image.Width * 4;
            for (int i = 0; i < image.Width * 4; i++)
            {
                texture._pixels[dstRow + i] = image.Data[srcRow + i] / 255f;
            }
        }
        return texture;
    }


    private static Texture2D MakeBlack()
    {
        var t = new Texture2D(4, 4) { Name = "Black" };
        for (int y = 0; y < 4; y++)
        {
            for (int x = 0; x < 4; x++)
            {
                t.SetPixel(x, y, new Vector4(0f, 0f, 0f, 1f));
            }
        }
        return t;
    }
}
