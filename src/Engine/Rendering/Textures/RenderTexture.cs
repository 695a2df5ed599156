namespace RoomBoxer.Engine.Rendering;

/// <summary>
/// A texture that passes and cameras draw into. <see cref="Active"/> is the one that
/// <see cref="Texture2D.ReadPixels"/> reads from.
/// </summary>
/// <remarks>Main thread only. Temporary textures are pooled by size: release each one you take.</remarks>
public sealed class RenderTexture : Texture
{
    private static readonly List<RenderTexture> s_pool = new();

    /// <summary>Makes a render texture of <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public RenderTexture(int width, int height)
        : base(width, height)
    {
    }

    /// <summary>The render texture that pixels are read from; null when none is.</summary>
    public static RenderTexture? Active { get; set; }

    /// <summary>True while the texture is handed out by <see cref="GetTemporary"/>.</summary>
    public bool IsTemporary { get; private set; }

    /// <summary>A cleared render texture of the size asked for, from the pool when one is free.</summary>
    public static RenderTexture GetTemporary(int width, int height)
    {
        for (int i = 0; i < s_pool.Count; i++)
        {
            var t = s_pool[i];
            if (t.Width == width && t.Height == height)
            {
                s_pool.RemoveAt(i);
                t.Pixels.Clear();
                t.IsTemporary = true;
                return t;
            }
        }
        return new RenderTexture(width, height) { IsTemporary = true };
    }

    /// <summary>Gives a temporary texture back to the pool; it must not be used afterwards.</summary>
    public static void ReleaseTemporary(RenderTexture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (!texture.IsTemporary)
        {
            return;
        }
        texture.IsTemporary = false;
        if (Active == texture)
        {
            Active = null;
        }
        // a few of each size is all a frame needs; keep the pool from holding large pictures for good
        if (s_pool.Count < 4)
        {
            s_pool.Add(texture);
        }
    }

    /// <summary>Writes the pixels of a camera's picture (8-bit RGBA, top row first), as a renderer delivers them.</summary>
    public void WriteRgba32TopDown(ReadOnlySpan<byte> rgba)
    {
        if (rgba.Length < Width * Height * 4)
        {
            throw new ArgumentException("The picture is smaller than the texture.", nameof(rgba));
        }
        var pixels = Pixels;
        for (int y = 0; y < Height; y++)
        {
            int src = y * Width * 4;
            int dst = (Height - 1 - y) * Width * 4;
            for (int i = 0; i < Width * 4; i++)
            {
                pixels[dst + i] = rgba[src + i] / 255f;
            }
        }
    }
}
