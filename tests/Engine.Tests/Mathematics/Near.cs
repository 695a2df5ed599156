/*
 * Asserts that vectors, floats and rotations match within a tolerance, so rounding in computed
 * values doesn't fail a test.
 */
using System.Numerics;
using RoomBoxer.Engine.Mathematics;

namespace RoomBoxer.Engine.Tests.Mathematics;

internal static class Near
{
    public static void Equal(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// NaN fails, since no comparison with it holds, and so do two equal infinities, whose
    /// difference is NaN.
    /// </summary>
    public static void Equal(float expected, float actual, float tolerance = 1e-4f) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");

    // q and -q are the same rotation
    public static void SameRotation(Quaternion expected, Quaternion actual, float toleranceDegrees = 0.01f) =>
        Assert.True(Rotation.Angle(expected, actual) <= toleranceDegrees, $"expected {expected}, got {actual}");
}
