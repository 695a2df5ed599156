using System.Numerics;
using RoomBoxer.Engine.Core;

namespace RoomBoxer.Engine.Rendering;

/// <summary>
/// A picture of RGBA pixels kept on the CPU, row 0 at the bottom (as the GPU reads textures). Materials take
/// textures as properties; CPU passes (<see cref="Graphics.Blit"/>) read and write them, so they work headless.
/// </summary>
/// <remarks>
/// Main thread only. Channels are stored as floats in [0, 1], four to a pixel. Colour textures painted for surfaces
/// hold sRGB values, as painted; the renderer turns them linear before lighting.
/// </remarks>
public abstract class Texture : SharedAsset
{
    private protected float[] _pixels;

    private protected Texture(int width, int height)
    {
        if (width <= 0 || height <= 0 || (long)width * height > 8192L * 8192L)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"A texture of {width} × {height} pixels is not possible: each side must be at least 1 and the area at most 8192².");
        }
        Width = width;
        Height = height;
        _pixels = new float[width * height * 4];
    }

    /// <summary>Width in pixels.</summary>
    public int Width { get; private protected set; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; private protected set; }

    /// <summary>How the texture is sampled.</summary>
    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;

    /// <summary>The pixel at (<paramref name="x"/>, <paramref name="y"/>), clamped to the edges.</summary>
    public Vector4 GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, Width - 1);
        y = Math.Clamp(y, 0, Height - 1);
        int i = (y * Width + x) * 4;
        return new Vector4(_pixels[i], _pixels[i + 1], _pixels[i + 2], _pixels[i + 3]);
    }

    /// <summary>The texture read at (<paramref name="u"/>, <paramref name="v"/>) in [0, 1]², with its filter mode and clamped edges.</summary>
    public Vector4 Sample(float u, float v)
    {
        float fx = u * Width - 0.5f;
        float fy = v * Height - 0.5f;
        if (FilterMode == FilterMode.Point)
        {
            return GetPixel((int)MathF.Round(fx), (int)MathF.Round(fy));
        }
        int x0 = (int)MathF.Floor(fx);
        int y0 = (int)MathF.Floor(fy);
        float tx = fx - x0;
        float ty = fy - y0;
        var bottom = Vector4.Lerp(GetPixel(x0, y0), GetPixel(x0 + 1, y0), tx);
        var top = Vector4.Lerp(GetPixel(x0, y0 + 1), GetPixel(x0 + 1, y0 + 1), tx);
        return Vector4.Lerp(bottom, top, ty);
    }

    /// <summary>
    /// The texture read at the centre of pixel (<paramref name="x"/>, <paramref name="y"/>) of a target of
    /// <paramref name="targetWidth"/> × <paramref name="targetHeight"/>: the pixel itself when the sizes match,
    /// else a sample with the filter mode.
    /// </summary>
    public Vector4 SampleForTarget(int x, int y, int targetWidth, int targetHeight)
    {
        if (targetWidth == Width && targetHeight == Height)
        {
            return GetPixel(x, y);
        }
        return Sample((x + 0.5f) / targetWidth, (y + 0.5f) / targetHeight);
    }

    /// <summary>The pixels as 8-bit RGBA, top row first (the order of picture files).</summary>
    public byte[] GetRgba32TopDown()
    {
        var bytes = new byte[Width * Height * 4];
        for (int y = 0; y < Height; y++)
        {
            int srcRow = (Height - 1 - y) * Width * 4;
            int dstRow = y * Width * 4;
            for (int i = 0; i < Width * 4; i++)
            {
                bytes[dstRow + i] = ToByte(_pixels[srcRow + i]);
            }
        }
        return bytes;
    }

    /// <summary>The channel store: four floats (RGBA) a pixel, rows from the bottom.</summary>
    public ReadOnlySpan<float> PixelData => _pixels;

    /// <summary>The raw channel store, writable.</summary>
    internal Span<float> Pixels => _pixels;

    internal float[] PixelArray => _pixels;

    private protected static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
