/*
 * Checks planes, rays and axis-aligned boxes on cases whose distances can be read from the
 * coordinates. The plane tests share Floor, a plane at y = 1 facing up. The box tests cover hits,
 * misses and starts inside, then growth step by step on one box, where the later expectations
 * build on the earlier changes.
 */
using System.Numerics;
using RoomBoxer.Engine.Mathematics;

namespace RoomBoxer.Engine.Tests.Mathematics;

public class GeometryTests
{
    private static readonly Plane Floor = Planes.Create(Vector3.UnitY, new Vector3(0, 1, 0));

    [Fact]
    public void PlaneRaycastInFrontBehindAndParallel()
    {
        // The ray's direction is normalised, so the distance from y = 5 to y = 1 is 4 and not 2,
        // although the direction given has length 2.
        Assert.True(Floor.Raycast(new Ray(new Vector3(0, 5, 0), new Vector3(0, -2, 0)), out float enter));
        Assert.Equal(4f, enter, 5);

        // the plane is behind: false, with the negative distance
        Assert.False(Floor.Raycast(new Ray(new Vector3(0, 5, 0), Vector3.UnitY), out enter));
        Assert.Equal(-4f, enter, 5);

        // A parallel ray never meets the plane and reports 0 along with false, so the distance
        // alone can't tell a miss from a hit at the origin.
        Assert.False(Floor.Raycast(new Ray(new Vector3(0, 5, 0), Vector3.UnitX), out enter));
        Assert.Equal(0f, enter);
    }

    [Fact]
    public void PlaneDistanceSideAndClosestPoint()
    {
        Assert.Equal(2f, Floor.GetDistanceToPoint(new Vector3(7, 3, 7)), 5);
        Assert.True(Floor.GetSide(new Vector3(0, 3, 0)));
        Assert.False(Floor.GetSide(new Vector3(0, -3, 0)));
        Near.Equal(new Vector3(7, 1, -2), Floor.ClosestPointOnPlane(new Vector3(7, 9, -2)));
        // Flipping keeps the plane where it is and turns its normal, so the sign of the distance
        // changes.
        Assert.Equal(-2f, Floor.Flipped().GetDistanceToPoint(new Vector3(7, 3, 7)), 5);
        Assert.Equal(Vector3.UnitY, new Ray(Vector3.Zero, new Vector3(0, 10, 0)).Direction);
        Assert.Equal(new Vector3(0, 3, 0), new Ray(Vector3.Zero, new Vector3(0, 10, 0)).GetPoint(3));
    }

    [Fact]
    public void BoundsIntersectRay()
    {
        var box = new Bounds(new Vector3(0, 0, 5), new Vector3(2, 2, 2));
        // The box spans z from 4 to 6, so the ray enters at 4.
        Assert.True(box.IntersectRay(new Ray(Vector3.Zero, Vector3.UnitZ), out float distance));
        Assert.Equal(4f, distance, 5);

        // diagonal entry through the edge region
        Assert.True(box.IntersectRay(new Ray(new Vector3(-3, 0, 5), new Vector3(1, 0, 0)), out distance));
        // The ray runs straight along x from -3 to the face at x = -1.
        Assert.Equal(2f, distance, 5);

        Assert.False(box.IntersectRay(new Ray(Vector3.Zero, -Vector3.UnitZ), out _));
        Assert.False(box.IntersectRay(new Ray(new Vector3(0, 3, 0), Vector3.UnitZ), out _));

        // from inside: hit at distance 0
        Assert.True(box.IntersectRay(new Ray(new Vector3(0, 0, 5), Vector3.UnitX), out distance));
        Assert.Equal(0f, distance);
    }

    [Fact]
    public void BoundsGrowContainAndMeasure()
    {
        Bounds box = Bounds.FromMinMax(Vector3.Zero, Vector3.One);
        box.Encapsulate(new Vector3(3, -1, 0.5f));
        Assert.Equal(new Vector3(0, -1, 0), box.Min);
        Assert.Equal(new Vector3(3, 1, 1), box.Max);
        // The upper corner belongs to the box; a point just past it does not.
        Assert.True(box.Contains(new Vector3(3, 1, 1)));
        Assert.False(box.Contains(new Vector3(3.01f, 1, 1)));

        // The second box spans -0.5 to 0.5 in x and y and 4.5 to 5.5 in z, so the union runs from
        // (-0.5, -1, 0) to (3, 1, 5.5).
        box.Encapsulate(new Bounds(new Vector3(0, 0, 5), Vector3.One));
        Assert.Equal(5.5f, box.Max.Z);

        // Expand adds to the full size, so a side moves by 1 and the box becomes (-1.5, -2, -1) to
        // (4, 2, 6.5).
        box.Expand(2f);
        Assert.Equal(new Vector3(-1.5f, -2, -1), box.Min);

        // Boxes that share just a corner count as intersecting.
        Assert.True(box.Intersects(Bounds.FromMinMax(box.Max, box.Max + Vector3.One)));
        Assert.False(box.Intersects(Bounds.FromMinMax(box.Max + new Vector3(0.1f), box.Max + Vector3.One)));
        Assert.Equal(new Vector3(4, 0, 0), box.ClosestPoint(new Vector3(10, 0, 0)));
        Assert.Equal(36f, box.SqrDistance(new Vector3(10, 0, 0)), 4);
        Assert.Equal(0f, box.SqrDistance(box.Center));
    }
}
