using System.Numerics;
using RoomBoxer.App.Rendering;
using RoomBoxer.Engine.Mathematics;

namespace RoomBoxer.App.Tests;

public sealed class ViewConeTests
{
    // the window's view: 70° high, 16:9
    private static readonly float s_halfAngle = SceneRenderer.ViewConeHalfAngle(70f, new Vector2(1280f, 720f));

    [Theory]
    [InlineData(0f, 0f, 3f, 0.1f, true)] // straight ahead
    [InlineData(0f, 0f, -3f, 0.1f, false)] // behind
    [InlineData(0f, 0f, -0.3f, 0.5f, true)] // behind, but round the eye
    [InlineData(5f, 0f, 0.2f, 0.2f, false)] // far to the side
    [InlineData(2.3f, -1.3f, 2f, 0.05f, true)] // near a screen corner: farther off the axis than the horizontal half angle
    [InlineData(3f, 0f, 1f, 1.5f, true)] // beside the view, but reaching into it
    public void OnlyWhatLiesWhollyOutsideTheViewIsCulled(float x, float y, float z, float radius, bool visible)
    {
        var bounds = new Bounds(new Vector3(x, y, z), new Vector3(radius * 2f / MathF.Sqrt(3f)));
        Assert.Equal(visible, SceneRenderer.InViewCone(bounds, Vector3.Zero, Vector3.UnitZ, s_halfAngle));
    }
}
