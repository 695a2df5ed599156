/*
 * Tests oriented boxes, their overlap check and the matrix helpers that build and read transforms.
 * Cube makes boxes from a centre, size and yaw, and Pairs feeds them, along with thin plane boxes,
 * to one overlap theory. The remaining tests pin down the corner order, the plane construction and
 * the values read back from a matrix.
 */
using System.Numerics;
using Playspace;

namespace RoomBoxer.Game.Tests.Playspace;

public class OrientedBoundingBoxTests
{
    /// <summary>
    /// The matrix scales a unit box, so size is the full edge length and an unturned cube reaches
    /// size / 2 from its centre.
    /// </summary>
    private static OrientedBoundingBox Cube(Vector3 center, float size = 1f, float yawDegrees = 0f)
        => OrientedBoundingBox.FromTransform(Matrix4x4Extensions.TRS(center, TestRooms.Yaw(yawDegrees), new Vector3(size)), Vector3.Zero, Vector3.One);

    /// <summary>
    /// Shared faces do not count as overlap. In the diagonal pair each cube reaches 0.707 along x,
    /// and 1.414 exceeds the offset of 1.05, so the world axes cannot separate them. Along the
    /// diagonal the centres are 1.485 apart while the half sizes add up to 1.
    /// </summary>
    public static TheoryData<string, OrientedBoundingBox, OrientedBoundingBox, bool> Pairs() => new()
    {
        { "faces touching exactly", Cube(Vector3.Zero), Cube(new Vector3(1f, 0f, 0f)), false },
        { "1 mm closer", Cube(Vector3.Zero), Cube(new Vector3(0.999f, 0f, 0f)), true },
        { "coincident", Cube(Vector3.Zero), Cube(Vector3.Zero), true },
        { "one inside the other", Cube(Vector3.Zero, 2f), Cube(new Vector3(0.2f, 0.1f, 0f), 0.5f), true },
        // a cube turned 45° reaches 0.707 along x: 0.5 + 0.707 = 1.207
        { "turned cube reaching in", Cube(Vector3.Zero), Cube(new Vector3(1.2f, 0f, 0f), 1f, 45f), true },
        { "turned cube just short", Cube(Vector3.Zero), Cube(new Vector3(1.25f, 0f, 0f), 1f, 45f), false },
        // corner-to-corner along the diagonal: only an axis of the turned box separates
        { "turned cubes diagonal apart", Cube(Vector3.Zero, 1f, 45f), Cube(new Vector3(1.05f, 0f, 1.05f), 1f, 45f), false },
        { "plane crossed by a cube", OrientedBoundingBox.FromXYPlane(Vector3.Zero, Vector3.UnitX, Vector3.UnitY, 2f, 2f), Cube(new Vector3(0f, 0f, 0.3f)), true },
        { "cube 1 cm in front of a plane", OrientedBoundingBox.FromXYPlane(Vector3.Zero, Vector3.UnitX, Vector3.UnitY, 2f, 2f), Cube(new Vector3(0f, 0f, 0.51f)), false },
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void OverlapIsSymmetricAndMatchesTheGeometry(string kind, OrientedBoundingBox a, OrientedBoundingBox b, bool expected)
    {
        Assert.True(a.Overlaps(b) == expected, kind);
        // A check that tried the axes of one box alone could answer differently in the two orders.
        Assert.True(b.Overlaps(a) == expected, kind + " (reversed)");
    }

    [Fact]
    public void CornersFollowTheFixedOrder()
    {
        var box = OrientedBoundingBox.FromCenterAndExtents(new Vector3(10f, 0f, 0f), new(Vector3.UnitX, 2f * Vector3.UnitY, 3f * Vector3.UnitZ));
        // Corner 0 is centre - right + up - forward: 10 - 1, 0 + 2, 0 - 3.
        Assert.Equal(new Vector3(9f, 2f, -3f), box.Corners[0]);
        Assert.Equal(new Vector3(11f, 2f, -3f), box.Corners[1]);
        Assert.Equal(new Vector3(11f, 2f, 3f), box.Corners[2]);
        Assert.Equal(new Vector3(9f, -2f, 3f), box.Corners[7]);
    }

    [Fact]
    public void PlaneBoxIsTwoMillimetresThickAndDegeneratesWithoutARightAxis()
    {
        var plane = OrientedBoundingBox.FromXYPlane(Vector3.Zero, 3f * Vector3.UnitX, Vector3.UnitY, 4f, 2f);
        // The right axis is passed with length 3, yet the half extent is 4 / 2 = 2: the axis gives
        // direction, not size.
        Assert.Equal(new Vector3(2f, 0f, 0f), plane.HalfExtents.right);
        Assert.Equal(0.001f, plane.HalfExtents.forward.Length(), 6);

        var line = OrientedBoundingBox.FromXYPlane(Vector3.Zero, Vector3.Zero, Vector3.UnitY, 4f, 2f);
        Assert.Equal(Vector3.Zero, line.HalfExtents.right);
        // Without a right axis there is no normal either, so the box collapses to a line along y.
        Assert.Equal(Vector3.Zero, line.HalfExtents.forward);
        Assert.All(line.Corners, c => Assert.Equal(0f, c.X));
    }

    [Fact]
    public void MatrixHelpersReadTranslationScaleAndRotation()
    {
        var rotation = Quaternion.Normalize(new Quaternion(0.1f, 0.7f, -0.2f, 0.6f));
        var m = Matrix4x4Extensions.TRS(new Vector3(1f, 2f, 3f), rotation, new Vector3(2f, 3f, 4f));

        Assert.Equal(new Vector3(1f, 2f, 3f), m.Translation());
        var scale = m.Scale();
        Assert.Equal(2f, scale.X, 4);
        Assert.Equal(3f, scale.Y, 4);
        Assert.Equal(4f, scale.Z, 4);
        // A quaternion and its negative are the same rotation, hence the absolute value.
        Assert.True(MathF.Abs(Quaternion.Dot(rotation, m.Rotation())) > 0.9999f);
        // The x scale of 2 is divided out of the axis.
        Assert.Equal(Vector3.Transform(Vector3.UnitX, rotation).X, m.Right().X, 4);
        Assert.Equal(Quaternion.Identity, default(Matrix4x4).Rotation());
        Assert.Equal(Vector3.Zero, default(Matrix4x4).Forward());
        Assert.Equal(new Vector3(1f, 0f, 3f), new Vector3(1f, 2f, 3f).XZProject());
    }
}
