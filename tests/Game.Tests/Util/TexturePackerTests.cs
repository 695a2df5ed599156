/*
 * Checks how TexturePacker gathers channels from several textures into one. Solid makes the 4 by 4
 * sources and Route wraps one with a single channel mapping. Since each source has one colour
 * throughout, reading any one pixel of the packed result is enough.
 */
using System.Numerics;
using RoomBoxer.Engine.Rendering;
using TovikGames.Useful;

namespace RoomBoxer.Game.Tests.Util;

public class TexturePackerTests
{
    private static Texture2D Solid(float r, float g, float b, float a)
    {
        var t = new Texture2D(4, 4);
        for (int y = 0; y < 4; y++)
        {
            for (int x = 0; x < 4; x++)
            {
                t.SetPixel(x, y, new Vector4(r, g, b, a));
            }
        }
        t.Apply();
        return t;
    }

    private static TextureInput Route(Texture texture, TextureChannel from, TextureChannel to, bool invert = false)
    {
        var input = new TextureInput { texture = texture };
        input.SetChannelInput(from, new TextureChannelInput { enabled = true, output = to, invert = invert });
        return input;
    }

    [Fact]
    public void ChannelsGoWhereTheyAreRoutedInvertedOrNotAndADisabledSourceKeepsItsIndex()
    {
        var packer = new TexturePacker { resolution = 4 };
        packer.Add(Route(Solid(0.2f, 0f, 0f, 1f), TextureChannel.Red, TextureChannel.Blue));
        packer.Add(new TextureInput { texture = Solid(1f, 1f, 1f, 1f) }); // all four channels off
        packer.Add(Route(Solid(0f, 0.25f, 0f, 1f), TextureChannel.Green, TextureChannel.Alpha, invert: true));
        // The round trip through PNG checks the stored 8-bit values: 0.2 becomes 51, and green
        // 0.25 inverted is 0.75, or 191.25, which is stored as about 191.
        var result = Texture2D.DecodePng(packer.Create().EncodeToPNG());
        var p = result.GetPixel(1, 2);
        // Nothing is routed to red or green. The white source in the middle would show up here if
        // its disabled channels were read.
        Assert.Equal(0f, p.X);
        Assert.Equal(0f, p.Y);
        Assert.Equal(51f / 255f, p.Z, 3);
        Assert.Equal(191f / 255f, p.W, 2);
    }

    [Fact]
    public void ASeventhSourceIsRefusedAndAnEarlierPackingsSlotsDoNotMixIn()
    {
        var packer = new TexturePacker { resolution = 4 };
        // The index doubles as the output channel: 0, 1 and 2 fill red, green and blue, and alpha
        // stays 0 without a source.
        var inputs = Enumerable.Range(0, 3).Select(i => Route(Solid(1f, 1f, 1f, 1f), TextureChannel.Red, (TextureChannel)i)).ToList();
        inputs.ForEach(packer.Add);
        Assert.Equal(new Vector4(1f, 1f, 1f, 0f), packer.Create().GetPixel(0, 0));
        // Blue has to fall back to 0 in the second packing; a slot left over from the first would
        // keep it at 1.
        packer.Remove(inputs[2]);
        Assert.Equal(new Vector4(1f, 1f, 0f, 0f), packer.Create().GetPixel(0, 0));
        // Two inputs remain, so four more make six, and the next Add is the seventh.
        for (int i = 0; i < 4; i++)
        {
            packer.Add(new TextureInput());
        }
        Assert.Throws<InvalidOperationException>(() => packer.Add(new TextureInput()));
    }
}
