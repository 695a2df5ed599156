using System.Numerics;
using RoomBoxer.App.Rendering;
using RoomBoxer.Engine.Mathematics;

namespace RoomBoxer.App.Tests;

public class WorldTextQuadTests
{
    // A text quad seen by a raylib camera at the engine pose (yaw, pitch): its first corner is top left on screen,
    // the text runs to the right and the corners wind so none of them swap sides in the mirrored view.
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(90f, 15f)]
    [InlineData(-150f, -25f)]
    public void CameraFacingTextReadsLeftToRightTopDown(float yaw, float pitch)
    {
        var rotation = Rotation.Euler(pitch, yaw, 0f);
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var eye = new Vector3(0.3f, 1.6f, -0.2f);
        Span<Vector3> corners = stackalloc Vector3[4];
        WorldTextDrawer.Corners(eye + forward * 2f, right, up, 0.6f, 0.1f, corners);

        // project with a right-handed look-at view in raylib's space (x right, y up on screen)
        var view = Matrix4x4.CreateLookAt(RaylibConvert.ToRaylib(eye), RaylibConvert.ToRaylib(eye + forward), RaylibConvert.ToRaylib(up));
        Vector2 Screen(Vector3 p)
        {
            var v = Vector3.Transform(p, view);
            return new Vector2(v.X / -v.Z, v.Y / -v.Z);
        }
        var topLeft = Screen(corners[0]);
        var bottomLeft = Screen(corners[1]);
        var bottomRight = Screen(corners[2]);
        var topRight = Screen(corners[3]);
        Assert.True(topRight.X > topLeft.X + 0.2f);
        Assert.True(bottomRight.X > bottomLeft.X + 0.2f);
        Assert.True(topLeft.Y > bottomLeft.Y + 0.03f);
        Assert.True(topRight.Y > bottomRight.Y + 0.03f);
    }
}
