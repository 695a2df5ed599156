/*
 * Pins the conventions of Rotation: x right, y up, z forward, Euler angles applied z, then x, then
 * y, and angles in degrees. Tests mostly turn a known axis and compare the result with one worked
 * by hand, or build the same rotation in two ways. Comparisons go through Near, where SameRotation
 * accepts q and -q alike; exact equality is kept for fixed fallback results such as the identity.
 * The tests share no state.
 */
using System.Numerics;
using RoomBoxer.Engine.Mathematics;

namespace RoomBoxer.Engine.Tests.Mathematics;

public class RotationTests
{
    // (euler x, y, z degrees, vector in, expected vector out), worked by hand for x right, y up, z forward
    public static TheoryData<float, float, float, Vector3, Vector3> EulerCases => new()
    {
        { 0, 90, 0, Vector3.UnitZ, Vector3.UnitX },
        { 0, -90, 0, Vector3.UnitZ, -Vector3.UnitX },
        { 0, 90, 0, Vector3.UnitX, -Vector3.UnitZ },
        { 90, 0, 0, Vector3.UnitZ, -Vector3.UnitY },
        { -90, 0, 0, Vector3.UnitZ, Vector3.UnitY },
        { 0, 0, 90, Vector3.UnitX, Vector3.UnitY },
        { 0, 180, 0, Vector3.UnitZ, -Vector3.UnitZ },
        // z first (x→y), then x (y→z), then y (z→x): x ends up on +x
        { 90, 90, 90, Vector3.UnitX, Vector3.UnitX },
        // z first (+z unchanged), then x pitches it down to -y, then y leaves -y alone
        { 90, 90, 90, Vector3.UnitZ, -Vector3.UnitY },
        // z sends +y to -x, x leaves -x alone, y sends -x to +z
        { 90, 90, 90, Vector3.UnitY, Vector3.UnitZ },
    };

    [Theory]
    [MemberData(nameof(EulerCases))]
    public void EulerTurnsAxesAsWorkedByHand(float x, float y, float z, Vector3 input, Vector3 expected)
    {
        // Near.Equal allows for cos(90°) not coming out as an exact zero in float.
        Near.Equal(expected, Rotation.Rotate(Rotation.Euler(x, y, z), input));
    }

    [Fact]
    public void AngleAxisFollowsTheLeftHandedConvention()
    {
        // A positive turn about y takes forward to right, about x takes forward down, and about z
        // takes right up; a change of handedness flips these signs.
        Near.Equal(Vector3.UnitX, Rotation.Rotate(Rotation.AngleAxis(90, Vector3.UnitY), Vector3.UnitZ));
        Near.Equal(-Vector3.UnitY, Rotation.Rotate(Rotation.AngleAxis(90, Vector3.UnitX), Vector3.UnitZ));
        Near.Equal(Vector3.UnitY, Rotation.Rotate(Rotation.AngleAxis(90, Vector3.UnitZ), Vector3.UnitX));
        // the axis need not be unit length
        Near.SameRotation(Rotation.AngleAxis(90, Vector3.UnitY), Rotation.AngleAxis(90, new Vector3(0, 5, 0)));
        Assert.Equal(Quaternion.Identity, Rotation.AngleAxis(90, Vector3.Zero));
    }

    [Fact]
    public void LookRotationAlongXIsAQuarterTurnAboutY()
    {
        // No up hint is passed, and the checks below expect +y to have been used as up.
        Quaternion look = Rotation.LookRotation(Vector3.UnitX);
        Near.SameRotation(Rotation.AngleAxis(90, Vector3.UnitY), look);
        Near.SameRotation(Rotation.Euler(0, 90, 0), look);
        Near.Equal(Vector3.UnitY, Rotation.Up(look));
        // Turning right by 90° carries the object's own right side from +x round to -z.
        Near.Equal(-Vector3.UnitZ, Rotation.Right(look));
    }

    [Fact]
    public void LookRotationKeepsForwardAndTheUpHint()
    {
        // Neither unit length nor level, so the call has to normalize it and tilt the up axis away
        // from the hint.
        var forward = new Vector3(1, -2, 3);
        Quaternion look = Rotation.LookRotation(forward, Vector3.UnitY);
        Near.Equal(Vector3.Normalize(forward), Rotation.Forward(look));
        Assert.True(Rotation.Up(look).Y > 0, "up stays on the side of the hint");
        // Right is perpendicular to the +y hint, so it stays level however steep the forward is:
        // the look has no roll.
        Near.Equal(0f, Rotation.Right(look).Y);

        // a sideways up hint rolls the rotation
        Quaternion rolled = Rotation.LookRotation(Vector3.UnitZ, -Vector3.UnitX);
        Near.Equal(-Vector3.UnitX, Rotation.Up(rolled));
    }

    [Fact]
    public void LookRotationDegenerateInputsStaySane()
    {
        Assert.Equal(Quaternion.Identity, Rotation.LookRotation(Vector3.Zero));
        // Each forward is parallel to the up hint, so their cross product is zero and gives no
        // right axis. Only the direction and the unit length are checked; the roll is left open.
        foreach (Vector3 forward in new[] { Vector3.UnitY, -Vector3.UnitY, new Vector3(0, 3, 0) })
        {
            Quaternion look = Rotation.LookRotation(forward, Vector3.UnitY);
            Near.Equal(Vector3.Normalize(forward), Rotation.Forward(look));
            Near.Equal(1f, look.Length());
        }
        // A zero up hint gives no direction either, and the forward must still be kept.
        Near.Equal(Vector3.UnitX, Rotation.Forward(Rotation.LookRotation(Vector3.UnitX, Vector3.Zero)));
    }

    [Fact]
    public void CombineAppliesTheSecondRotationFirst()
    {
        Quaternion yaw = Rotation.AngleAxis(90, Vector3.UnitY);
        Quaternion pitch = Rotation.AngleAxis(90, Vector3.UnitX);
        // pitch first: +z → -y, then yaw leaves -y alone
        Near.Equal(-Vector3.UnitY, Rotation.Rotate(Rotation.Combine(yaw, pitch), Vector3.UnitZ));
        // yaw first: +z → +x, then pitch leaves +x alone
        Near.Equal(Vector3.UnitX, Rotation.Rotate(Rotation.Combine(pitch, yaw), Vector3.UnitZ));
        // System.Numerics' Concatenate runs the other way round
        Near.SameRotation(Rotation.Combine(yaw, pitch), Quaternion.Concatenate(pitch, yaw));
    }

    /// <summary>
    /// Each x lies within 90° of level (275 is -85, 350 is -10). The same rotation can also be
    /// written as (180 - x, y + 180, z + 180), so an x outside that range could come back as the
    /// other triple.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(10, 20, 30)]
    [InlineData(350, 200, 5)]
    [InlineData(80, 300, 270)]
    [InlineData(275, 45, 135)]
    public void ToEulerRoundTripsIntoZeroTo360(float x, float y, float z)
    {
        Vector3 euler = Rotation.ToEuler(Rotation.Euler(x, y, z));
        Near.Equal(new Vector3(x, y, z), euler, 0.02f);
    }

    [Theory]
    [InlineData(90, 30, 40)]
    [InlineData(-90, 10, 0)]
    public void ToEulerAtGimbalLockStillRebuildsTheRotation(float x, float y, float z)
    {
        // At x = ±90 the y and z turns share one axis, so only their difference or sum survives:
        // Euler(90, 30, 40) is the same rotation as Euler(90, -10, 0). The rebuilt rotation is
        // therefore compared, not the angles.
        Quaternion q = Rotation.Euler(x, y, z);
        Vector3 euler = Rotation.ToEuler(q);
        Near.SameRotation(q, Rotation.Euler(euler), 0.05f);
        Assert.All(new[] { euler.X, euler.Y, euler.Z }, a => Assert.InRange(a, 0f, 359.9999f));
    }

    [Fact]
    public void ToEulerNeverReturns360ForATinyNegativeAngle()
    {
        // Floats just below 360 lie about 3e-5 apart, so adding 360 to -0.00001 rounds to exactly
        // 360.
        Vector3 euler = Rotation.ToEuler(Rotation.Euler(0, -0.00001f, 0));
        Assert.InRange(euler.Y, 0f, 359.99999f);
    }

    [Fact]
    public void AngleAxisRoundTripsAndAnglesMeasureTheTurn()
    {
        // The axis has length 3 (1 + 4 + 4 = 9), hence the division by 3 in the expected axis.
        Quaternion q = Rotation.AngleAxis(70, new Vector3(1, 2, 2));
        Rotation.ToAngleAxis(q, out float degrees, out Vector3 axis);
        Near.Equal(70f, degrees, 1e-3f);
        Near.Equal(new Vector3(1, 2, 2) / 3f, axis);

        // A zero turn has no axis of its own; +x is the fixed answer, so callers still get a unit
        // vector.
        Rotation.ToAngleAxis(Quaternion.Identity, out degrees, out axis);
        Assert.Equal(0f, degrees);
        Assert.Equal(Vector3.UnitX, axis);

        Near.Equal(70f, Rotation.Angle(Quaternion.Identity, q), 1e-2f);
        // -q is the same rotation: the angle is the short way
        Near.Equal(0f, Rotation.Angle(q, -q));
    }

    [Fact]
    public void RotateTowardsStepsWithoutPassingTheTarget()
    {
        Quaternion target = Rotation.AngleAxis(90, Vector3.UnitY);
        // The last argument is the largest step in degrees: 30 of the 90 are covered here, while
        // 500 exceeds what is left and lands on the target.
        Quaternion step = Rotation.RotateTowards(Quaternion.Identity, target, 30);
        Near.SameRotation(Rotation.AngleAxis(30, Vector3.UnitY), step);
        Near.SameRotation(target, Rotation.RotateTowards(Quaternion.Identity, target, 500));
    }

    [Fact]
    public void SlerpAndLerpTakeTheShortArcAndClamp()
    {
        Quaternion a = Rotation.AngleAxis(10, Vector3.UnitY);
        // The minus leaves the rotation the same but makes the dot product with a negative (-cos
        // 50°), so interpolating without a sign flip would go the long way round.
        Quaternion b = -Rotation.AngleAxis(110, Vector3.UnitY);
        Near.SameRotation(Rotation.AngleAxis(60, Vector3.UnitY), Rotation.Slerp(a, b, 0.5f));
        // From 10° to 110°, t = 0.5 gives 60°. Here t = 3 is clamped to 1 and gives b; unclamped,
        // t = 2 goes on to 210°.
        Near.SameRotation(b, Rotation.Slerp(a, b, 3f));
        Near.SameRotation(Rotation.AngleAxis(210, Vector3.UnitY), Rotation.SlerpUnclamped(a, b, 2f));
        Near.SameRotation(Rotation.AngleAxis(60, Vector3.UnitY), Rotation.Lerp(a, b, 0.5f));
        Near.SameRotation(a, Rotation.Lerp(a, b, -1f));
    }

    /// <summary>
    /// Three of the pairs are exactly opposite, where the cross product is zero and a perpendicular
    /// axis must be found some other way. There is one such pair along each of z, x and y, so a
    /// fallback fixed to one of these axes would fail on its own pair.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1, 1, 0, 0)]
    [InlineData(0, 0, 1, 0, 0, -1)]
    [InlineData(1, 0, 0, -1, 0, 0)]
    [InlineData(0, 1, 0, 0, -2, 0)]
    [InlineData(1, 2, 3, -3, 1, 2)]
    public void FromToRotationTakesFromOntoTo(float fx, float fy, float fz, float tx, float ty, float tz)
    {
        var from = new Vector3(fx, fy, fz);
        var to = new Vector3(tx, ty, tz);
        Quaternion q = Rotation.FromToRotation(from, to);
        // Both sides are normalized because a rotation keeps length: (0, 1, 0) can be turned
        // towards (0, -2, 0) but not stretched to it.
        Near.Equal(Vector3.Normalize(to), Rotation.Rotate(q, Vector3.Normalize(from)));
    }

    [Fact]
    public void NormalizeIsSafe()
    {
        // default is the all-zero quaternion, which has no length to divide by; it and a NaN
        // component both give the identity.
        Assert.Equal(Quaternion.Identity, Rotation.Normalize(default));
        Assert.Equal(Quaternion.Identity, Rotation.Normalize(new Quaternion(float.NaN, 0, 0, 1)));
        Near.Equal(1f, Rotation.Normalize(new Quaternion(0, 2, 0, 2)).Length());
    }
}
