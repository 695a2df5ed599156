using System.Numerics;
using RoomBoxer.App.Rendering;

namespace RoomBoxer.App.Tests;

public sealed class ShadowMapTests
{
    private static readonly Vector3 Lamp = new(0f, 2.4f, 0f);

    [Fact]
    public void ACasterBelowTheLampCoversAPatchRoundWhereItProjectsAndOneReachingTheLampCoversAll()
    {
        var vp = Matrix4x4.Transpose(ShadowMap.ViewProjection(Lamp));
        const int size = 1024;

        // a box straight under the lamp lands round the map's middle, well inside it
        var under = ShadowMap.Covered(new Vector3(-0.2f, 0f, -0.2f), new Vector3(0.2f, 1f, 0.2f), vp, size);
        Assert.True(under.X0 < size / 2 && under.X1 > size / 2 && under.Y0 < size / 2 && under.Y1 > size / 2, under.ToString());
        Assert.True(under.X1 - under.X0 < size / 4, under.ToString());

        // off to one side: the patch moves that way and still holds the projected corners
        var aside = ShadowMap.Covered(new Vector3(1f, 0f, -0.2f), new Vector3(1.4f, 0.5f, 0.2f), vp, size);
        Assert.True(aside.X0 > under.X1 || aside.X1 < under.X0, $"{aside} against {under}");
        foreach (var corner in new[] { new Vector3(1f, 0f, -0.2f), new Vector3(1.4f, 0.5f, 0.2f) })
        {
            var clip = Vector4.Transform(new Vector4(corner, 1f), vp);
            float x = (clip.X / clip.W * 0.5f + 0.5f) * size, y = (clip.Y / clip.W * 0.5f + 0.5f) * size;
            Assert.True(x >= aside.X0 && x < aside.X1 && y >= aside.Y0 && y < aside.Y1, $"{corner} at ({x}, {y}) outside {aside}");
        }

        // a figure whose bounds reach up past the lamp projects without bound
        Assert.Equal(TexelRect.All(size), ShadowMap.Covered(new Vector3(-0.3f, 0f, -0.3f), new Vector3(0.3f, 2.6f, 0.3f), vp, size));
    }
}
