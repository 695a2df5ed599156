using RoomBoxer.App.Rendering;
using RoomBoxer.Engine.Rendering;
using Texture2D = RoomBoxer.Engine.Rendering.Texture2D;

namespace RoomBoxer.App.Tests;

[Collection("Display")]
public sealed class TextureCacheTests
{
    [GlFact]
    public void OnlyATrilinearTextureIsUploadedWithMipLevels()
    {
        using var session = OffscreenSession.Open(64, 64, out string? error);
        Assert.True(session is not null, error);
        using var cache = new TextureCache();
        // one level spares a software GL the level choice on every block of pixels; a weave needs the levels
        foreach (var (mode, levels) in new[] { (FilterMode.Bilinear, 1), (FilterMode.Point, 1), (FilterMode.Trilinear, 7) })
        {
            var texture = Texture2D.FromRgba32TopDown($"{mode}", 64, 64, new byte[64 * 64 * 4]);
            texture.FilterMode = mode;
            Assert.True(cache.TryGet(texture, 1, out var gpu), $"{mode} texture not uploaded");
            Assert.Equal(levels, gpu.Mipmaps);
        }
    }
}
