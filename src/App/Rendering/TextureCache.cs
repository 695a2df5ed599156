using Raylib_cs;
using FilterMode = RoomBoxer.Engine.Rendering.FilterMode;
using EngineTexture = RoomBoxer.Engine.Rendering.Texture;

namespace RoomBoxer.App.Rendering;

/// <summary>
/// Uploads engine textures once (repeating) and frees those not drawn for a while. A bilinear texture keeps one level:
/// a software GL then skips working out a level for every 2 × 2 block of pixels, which cost a tenth of the opaque
/// pass, and the room's low-contrast wood and paint look the same without. A texture whose fine pattern would
/// shimmer at a distance (a weave) asks for trilinear filtering and gets mip levels, sampled at the nearest level.
/// </summary>
internal sealed unsafe class TextureCache : IDisposable
{
    private readonly GpuResourceCache<EngineTexture, Entry> _entries = new();

    /// <summary>The GPU texture of <paramref name="texture"/>; false when it could not be uploaded.</summary>
    public bool TryGet(EngineTexture texture, int frame, out Texture2D gpu)
    {
        var e = _entries.Use(texture, frame);
        if (!e.Tried)
        {
            e.Tried = true;
            fixed (byte* pixels = texture.GetRgba32TopDown())
            {
                var image = new Image { Data = pixels, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                e.Gpu = Raylib.LoadTextureFromImage(image);
            }
            if (e.Gpu.Id != 0)
            {
                if (texture.FilterMode == FilterMode.Trilinear)
                {
                    Raylib.GenTextureMipmaps(ref e.Gpu);
                }
                // with mip levels raylib's bilinear filter picks the nearest level
                Raylib.SetTextureFilter(e.Gpu, texture.FilterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
                Raylib.SetTextureWrap(e.Gpu, TextureWrap.Repeat);
            }
        }
        gpu = e.Gpu;
        return gpu.Id != 0;
    }

    /// <summary>Frees textures not drawn in the last frames.</summary>
    public void Sweep(int frame) => _entries.Sweep(frame);

    /// <inheritdoc />
    public void Dispose() => _entries.Dispose();

    private sealed class Entry : GpuResourceCache<EngineTexture, Entry>.Entry
    {
        public Texture2D Gpu;
        public bool Tried;

        public override void Release()
        {
            if (Gpu.Id != 0)
            {
                Raylib.UnloadTexture(Gpu);
                Gpu = default;
            }
        }
    }
}
