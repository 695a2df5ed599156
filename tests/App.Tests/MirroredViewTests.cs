/*
 * Checks the conversions between the engine's space and Raylib's, which mirror the picture, along
 * with two pure calculations of SceneRenderer: label size and dissolve alpha. No window or GL
 * context is opened here; expected values come from vector geometry or from tables of cases.
 */
using System.Numerics;
using RoomBoxer.App.Rendering;
using RoomBoxer.Engine.Mathematics;
using RoomBoxer.Engine.Rendering;

namespace RoomBoxer.App.Tests;

public class MirroredViewTests
{
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(90f, 20f)]
    [InlineData(-135f, -30f)]
    public void WorldRightStaysOnTheRightOfTheRaylibView(float yaw, float pitch)
    {
        var rotation = Rotation.Euler(pitch, yaw, 0f);
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        // A right-handed camera's right is forward × up.
        var viewRight = Vector3.Normalize(Vector3.Cross(RaylibConvert.ToRaylib(forward), RaylibConvert.ToRaylib(up)));
        // At yaw and pitch 0, forward × up is Z × Y = -X, the opposite of the engine's right, so
        // this holds only if ToRaylib mirrors the space.
        Assert.True(Vector3.Distance(RaylibConvert.ToRaylib(right), viewRight) < 1e-5f);
    }

    [Fact]
    public void UploadedFrontFacesWindCounterClockwiseSoCullingKeepsThem()
    {
        var mesh = Primitives.Box();
        // Vector3.Transform takes row vectors with the translation in the fourth row; ModelMatrix
        // returns the transposed layout, so it is turned back first.
        var model = Matrix4x4.Transpose(RaylibConvert.ModelMatrix(Matrix4x4.CreateFromQuaternion(Rotation.Euler(10f, 40f, 0f)) * Matrix4x4.CreateTranslation(1, 2, 3)));
        var centre = Vector3.Transform(Vector3.Zero, model);
        for (int t = 0; t < mesh.Triangles.Length; t += 3)
        {
            // UploadOrder says which corner of the triangle goes into each slot; mirroring
            // reverses the winding, so the corners must be read in upload order for the normal to
            // point outwards.
            var a = Vector3.Transform(mesh.Vertices[mesh.Triangles[t + RaylibConvert.UploadOrder(0)]], model);
            var b = Vector3.Transform(mesh.Vertices[mesh.Triangles[t + RaylibConvert.UploadOrder(1)]], model);
            var c = Vector3.Transform(mesh.Vertices[mesh.Triangles[t + RaylibConvert.UploadOrder(2)]], model);
            // Counter-clockwise seen from outside: the right-hand normal points away from the box.
            Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), (a + b + c) / 3f - centre) > 0f);
        }
    }

    [Theory]
    [InlineData(0f, 2f, null)]      // shrunk to nothing by its fade-out: hidden
    [InlineData(0.001f, 20f, null)] // a millimetre far away: below a pixel
    [InlineData(0.1f, 2f, 31)]
    [InlineData(0.01f, 2f, 4)]     // small but visible: readable minimum
    [InlineData(5f, 0.5f, 240)]
    public void LabelsScaleWithDistanceAndVanishAtScaleZero(float height, float depth, int? expected)
    {
        // The size is height × 623.5 / depth: 0.1 at depth 2 gives 31.2, so 31. 0.01 gives 3.1 and
        // is raised to 4, and 5 at depth 0.5 gives 6235 and is capped at 240.
        Assert.Equal(expected, SceneRenderer.LabelPixelSize(height, 623.5f, depth));
    }

    [Theory]
    [InlineData(null, null, 1f)]
    [InlineData(0.25f, null, 0.25f)] // death dissolve: shown part, 1 to 0
    [InlineData(null, 0f, 1f)]       // wall fragments: the clean material is whole
    [InlineData(null, 0.75f, 0.25f)]
    [InlineData(0.5f, 0.9f, 0.5f)]
    public void DissolvePropertiesMeanWhatTheirEffectsDrive(float? alpha, float? dissolved, float shown)
    {
        var m = new Material(ShaderKind.Dissolve);
        // The two names differ only in case and run opposite ways: _Alpha is the part shown,
        // _ALPHA the part gone, so 0.75 shows 0.25. With both set, _Alpha wins.
        if (alpha is float a) m.SetFloat("_Alpha", a);
        if (dissolved is float d) m.SetFloat("_ALPHA", d);
        Assert.Equal(shown, SceneRenderer.DissolveAlpha(m), 5);
    }
}
