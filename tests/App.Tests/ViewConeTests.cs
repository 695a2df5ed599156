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

    // the eye at 1.6 m looking along +z; a figure 1.8 m tall behind it at z = -3, the lamp 2.4 m up
    [Theory]
    [InlineData(2f, true)] // lamp ahead of the figure: the shadow stretches back, away from the view
    [InlineData(-5f, false)] // lamp behind the figure: the shadow falls forward into the view
    [InlineData(-3f, true)] // lamp straight overhead: the shadow stays at the figure's feet, behind the eye
    public void AMovingCasterBehindTheEyeIsLeftOutOnlyWhenItsShadowCannotReachTheView(float lampZ, bool culled)
    {
        var eye = new Vector3(0f, 1.6f, 0f);
        var figure = Bounds.FromMinMax(new Vector3(-0.3f, 0f, -3.3f), new Vector3(0.3f, 1.8f, -2.7f));
        var lamp = new Vector3(0f, 2.4f, lampZ);
        var reach = SceneRenderer.ShadowReach(figure, lamp, 0f);
        Assert.NotNull(reach);
        Assert.False(SceneRenderer.InViewCone(figure, eye, Vector3.UnitZ, s_halfAngle));
        Assert.Equal(culled, !SceneRenderer.InViewCone(reach!.Value, eye, Vector3.UnitZ, s_halfAngle));
    }

    [Fact]
    public void AShadowWithoutBoundIsNeverLeftOut()
    {
        // a caster reaching the lamp's height throws its shadow out to the horizon
        var tall = Bounds.FromMinMax(new Vector3(1f, 0f, -3f), new Vector3(1.5f, 2.5f, -2.5f));
        Assert.Null(SceneRenderer.ShadowReach(tall, new Vector3(0f, 2.4f, 0f), 0f));
    }

    // the lamp 2.4 m up looks down through 140°: at the floor its view reaches 6.6 m out
    [Theory]
    [InlineData(5f, 0f, 0f, true)] // a figure 5 m out
    [InlineData(0f, 0f, -6.4f, true)] // its feet just inside the view's edge
    [InlineData(9f, 0f, 0f, false)] // a figure 9 m out
    [InlineData(4.9f, 0f, 4.9f, true)] // diagonally out: the view is square, wider along its diagonals
    [InlineData(0f, 2.3f, 0f, false)] // hanging just under the lamp, nearer than the view begins
    public void OnlyACasterWhollyOutsideTheLampsViewIsLeftOutOfTheMap(float x, float y, float z, bool seen)
    {
        var figure = Bounds.FromMinMax(new Vector3(x - 0.3f, y, z - 0.3f), new Vector3(x + 0.3f, y + (y > 0f ? 0.05f : 1.8f), z + 0.3f));
        Assert.Equal(seen, ShadowMap.InLampView(figure, new Vector3(0f, 2.4f, 0f)));
    }
}
