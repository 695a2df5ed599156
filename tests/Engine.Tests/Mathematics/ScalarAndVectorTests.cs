/*
 * Checks the float helpers in Scalar and the vector helpers in Vectors against values worked by
 * hand, with care for the edges: empty ranges, zero vectors, angles that wrap and steps longer
 * than the way left. The smoothing tests run a frame loop in which the caller holds the value and
 * passes the velocity by ref, so each call continues from the last.
 */
using System.Numerics;
using RoomBoxer.Engine.Mathematics;

namespace RoomBoxer.Engine.Tests.Mathematics;

public class ScalarAndVectorTests
{
    /// <summary>
    /// Results lie above -180 and up to 180: a half turn comes back as +180 whichever way it was
    /// asked for, and full turns drop out (720 counts as 0).
    /// </summary>
    [Theory]
    [InlineData(10f, 350f, -20f)]
    [InlineData(350f, 10f, 20f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(0f, -180f, 180f)]
    [InlineData(720f, 90f, 90f)]
    public void DeltaAngleTakesTheShortWay(float current, float target, float expected) =>
        Near.Equal(expected, Scalar.DeltaAngle(current, target));

    [Fact]
    public void WrappingAndInterpolationHelpers()
    {
        Near.Equal(0.5f, Scalar.Repeat(-2.5f, 3f));
        Near.Equal(1f, Scalar.PingPong(3f, 2f));
        Near.Equal(1.5f, Scalar.PingPong(2.5f, 2f));
        // An empty range gives 0 rather than a division by zero.
        Assert.Equal(0f, Scalar.InverseLerp(2f, 2f, 5f));
        Assert.Equal(0.25f, Scalar.InverseLerp(2f, 6f, 3f));
        Assert.Equal(6f, Scalar.Lerp(2f, 6f, 7f));
        Assert.Equal(10f, Scalar.LerpUnclamped(2f, 6f, 2f));
        // The short way from 10 to 340 is -30, and half of it gives -5. The result isn't wrapped
        // into 0 to 360, so the test adds 360.
        Near.Equal(355f, Scalar.LerpAngle(10f, 340f, 0.5f) + 360f);
        // Only 20° lie between 10 and 350, so a step of 45 returns the target as given; the step
        // of 10 below stops at 0.
        Assert.Equal(350f, Scalar.MoveTowardsAngle(10f, 350f, 45f));
        Near.Equal(0f, Scalar.MoveTowardsAngle(10f, 350f, 10f));
        // Zero counts as positive, unlike in MathF.Sign, which returns 0.
        Assert.Equal(1f, Scalar.Sign(0f));
        Assert.Equal(-1f, Scalar.Sign(-0.1f));
        Assert.True(Scalar.Approximately(1f, 1f + 1e-7f));
        Assert.False(Scalar.Approximately(1f, 1.0001f));
    }

    [Fact]
    public void ScalarSmoothDampConvergesWithoutOvershoot()
    {
        // The velocity must live outside the loop: SmoothDamp reads and updates it on every call.
        float value = 0f;
        float velocity = 0f;
        for (int frame = 0; frame < 300; frame++)
        {
            value = Scalar.SmoothDamp(value, 10f, ref velocity, 0.3f, float.PositiveInfinity, 1f / 60f);
            Assert.True(value <= 10f, $"overshot to {value} on frame {frame}");
        }
        Near.Equal(10f, value, 1e-3f);
        // a zero frame time leaves everything as it was instead of dividing by zero
        float still = Scalar.SmoothDamp(3f, 3f, ref velocity, 0.3f, float.PositiveInfinity, 0f);
        Assert.Equal(3f, still);
        Assert.False(float.IsNaN(velocity));
    }

    [Fact]
    public void SmoothDampAngleGoesTheShortWayRound()
    {
        float angle = 350f;
        float velocity = 0f;
        for (int frame = 0; frame < 300; frame++)
        {
            angle = Scalar.SmoothDampAngle(angle, 10f, ref velocity, 0.2f, float.PositiveInfinity, 1f / 60f);
            // The angle runs on past 360 instead of wrapping, so the target of 10 is reached as
            // 370; DeltaAngle below compares the two.
            Assert.InRange(angle, 350f, 370f);
        }
        Near.Equal(0f, Scalar.DeltaAngle(angle, 10f), 1e-3f);
    }

    [Fact]
    public void ScalarSmoothDampRespectsMaxSpeed()
    {
        float value = 0f;
        float velocity = 0f;
        for (int frame = 0; frame < 60; frame++)
        {
            float before = value;
            value = Scalar.SmoothDamp(value, 100f, ref velocity, 0.1f, 2f, 1f / 60f);
            // At most 2 units a second, so about 0.033 a frame, with a little slack for rounding.
            Assert.True(value - before <= 2f / 60f + 1e-5f);
        }
    }

    [Fact]
    public void VectorSmoothDampConvergesWithoutOvershoot()
    {
        Vector3 target = new(3, -4, 12);
        Vector3 position = Vector3.Zero;
        Vector3 velocity = Vector3.Zero;
        for (int frame = 0; frame < 300; frame++)
        {
            position = Vectors.SmoothDamp(position, target, ref velocity, 0.25f, float.PositiveInfinity, 1f / 90f);
            // The path starts at the origin, so a negative dot product means the position has
            // passed the plane through the target.
            Assert.True(Vector3.Dot(target - position, target) >= -1e-4f, $"overshot to {position} on frame {frame}");
        }
        Near.Equal(target, position, 1e-3f);
    }

    [Fact]
    public void AnglesAndProjections()
    {
        Near.Equal(90f, Vectors.Angle(Vector3.UnitX, Vector3.UnitZ));
        Assert.Equal(0f, Vectors.Angle(Vector3.Zero, Vector3.UnitZ));
        // +z to +x is a positive turn about +y
        Near.Equal(90f, Vectors.SignedAngle(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY));
        Near.Equal(-90f, Vectors.SignedAngle(Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY));
        // The normal has length 3 on purpose: the projections must not depend on its length.
        Near.Equal(new Vector3(1, 0, 1), Vectors.ProjectOnPlane(new Vector3(1, 5, 1), Vector3.UnitY * 3));
        Near.Equal(new Vector3(0, 5, 0), Vectors.Project(new Vector3(1, 5, 1), Vector3.UnitY * 3));
        Near.Equal(new Vector3(1, 1, 0), Vectors.Reflect(new Vector3(1, -1, 0), Vector3.UnitY));
        Near.Equal(new Vector3(0, 0, 2), Vectors.ClampMagnitude(new Vector3(0, 0, 7), 2));
        Assert.Equal(Vector3.Zero, Vectors.SafeNormalize(Vector3.Zero));
        Near.Equal(new Vector3(0, 0, 1), Vectors.MoveTowards(Vector3.Zero, new Vector3(0, 0, 5), 1f));
        // Only 0.5 is left for a step of 1, so the target itself comes back and can be compared
        // exactly.
        Assert.Equal(new Vector3(0, 0, 5), Vectors.MoveTowards(new Vector3(0, 0, 4.5f), new Vector3(0, 0, 5), 1f));
    }

    [Fact]
    public void EqualsZeroUsesTheSquaredLengthThreshold()
    {
        // 9e-6 squared is 8.1e-11: zero; 1.1e-5 squared is 1.21e-10: not zero
        Assert.True(Vectors.EqualsZero(new Vector3(9e-6f, 0, 0)));
        Assert.False(Vectors.EqualsZero(new Vector3(1.1e-5f, 0, 0)));
        Assert.True(Vectors.AreEqual(new Vector3(1, 2, 3), new Vector3(1, 2, 3 + 9e-6f)));
        Assert.False(Vectors.AreEqual(new Vector3(1, 2, 3), new Vector3(1, 2, 3.001f)));
    }
}
