/*
 * Checks pixel layout and copying for textures: the PNG round trip, the refusal of undecodable
 * bytes, and a blit read back through the active render target. Pixel coordinates count rows from
 * the bottom, while the raw export and PNG files start at the top. The read-back depends on
 * RenderTexture.Active being set first.
 */
using System.Numerics;
using RoomBoxer.Engine.Rendering;

namespace RoomBoxer.Engine.Tests.Rendering;

public class TextureTests
{
    [Fact]
    public void APngRoundTripKeepsEveryPixelAndItsRowOrder()
    {
        var texture = new Texture2D(3, 2);
        texture.SetPixel(0, 0, new Vector4(1f, 0f, 0f, 1f));   // bottom-left
        texture.SetPixel(2, 1, new Vector4(0f, 0.5f, 1f, 0.25f)); // top-right
        texture.Apply();
        var back = Texture2D.DecodePng(texture.EncodeToPNG());
        Assert.Equal(3, back.Width);
        Assert.Equal(2, back.Height);
        Assert.Equal(new Vector4(1f, 0f, 0f, 1f), back.GetPixel(0, 0));
        // Compared with the stored pixel, not the value set, because 0.5 is rounded to 128/255 on
        // the way in.
        Assert.Equal(texture.GetPixel(2, 1), back.GetPixel(2, 1));
        // a file's first row is its top row
        var rgba = texture.GetRgba32TopDown();
        // Pixel x = 2 of the top row starts at byte 2 × 4 = 8; 0.25 × 255 = 63.75 is stored as 64.
        Assert.Equal(new byte[] { 0, 128, 255, 64 }, rgba.AsSpan(2 * 4, 4).ToArray());
    }

    /// <summary>
    /// The first case lacks the PNG signature; the second has it but ends inside its first chunk.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 1, 2, 3 })]
    [InlineData(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0, 0, 13, 1, 2 })]
    public void BytesThatAreNoPngAreRefusedInOurOwnWords(byte[] bytes)
    {
        var e = Assert.Throws<InvalidDataException>(() => Texture2D.DecodePng(bytes));
        Assert.Contains(e.Message, new[] { "not a PNG picture", "the PNG picture is damaged" });
    }

    [Fact]
    public void ABlitWithoutAPassCopiesAndReadPixelsTakesTheActiveTarget()
    {
        var source = new Texture2D(2, 2) { FilterMode = FilterMode.Point };
        source.SetPixel(1, 0, new Vector4(0f, 1f, 0f, 1f));
        var target = RenderTexture.GetTemporary(4, 4);
        try
        {
            Graphics.Blit(source, target);
            var read = new Texture2D(4, 4);
            Assert.Throws<InvalidOperationException>(() => read.ReadPixels(new RectInt(0, 0, 4, 4), 0, 0));
            RenderTexture.Active = target;
            read.ReadPixels(new RectInt(0, 0, 4, 4), 0, 0);
            // the point-filtered 2 × 2 source scaled to 4 × 4: its bottom-right pixel covers the bottom-right quarter
            Assert.Equal(new Vector4(0f, 1f, 0f, 1f), read.GetPixel(3, 0));
            Assert.Equal(Vector4.Zero, read.GetPixel(0, 3));
        }
        finally
        {
            RenderTexture.ReleaseTemporary(target);
        }
        // Nothing here resets Active, so releasing the target must have cleared it.
        Assert.Null(RenderTexture.Active);
    }
}
