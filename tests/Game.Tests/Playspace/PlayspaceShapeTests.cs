/*
 * Checks how PlayspaceShape turns wall and floor geometry into a floor polygon with local bounds
 * and an inside test. The walls come from one shared 4 by 3 outline, which the tests only read,
 * and Shape pairs them with that room's floor. The tests then vary the wall list or the probed
 * point.
 */
using System.Numerics;
using Playspace;
using static Playspace.PlayspaceClass;
using static Playspace.PlayspaceAnchor;

namespace RoomBoxer.Game.Tests.Playspace;

public class PlayspaceShapeTests
{
    private static readonly List<SerializedPlayspaceAnchor> s_room =
        TestRooms.Outline((-2f, -1.5f), (2f, -1.5f), (2f, 1.5f), (-2f, 1.5f));

    private static PlayspaceShape Shape(IEnumerable<AnchorGeometry> walls)
        => new(walls.ToList(), TestRooms.Geometry(s_room, Label.Floor)[0]);

    [Fact]
    public void RectangularRoomGivesFourCornersAndBoundsAroundTheCentre()
    {
        var shape = Shape(TestRooms.Geometry(s_room, Label.Wall));
        Assert.Equal(4, shape.PerimeterWorldPoints.Count);
        Assert.Equal(4, shape.PerimeterLocalEdges.Count);
        Assert.Equal(4f, shape.LocalBounds.Width, 4);
        Assert.Equal(3f, shape.LocalBounds.Height, 4);
        Assert.True(shape.LocalBounds.Center.Length() < 1e-4f);
        Assert.All(shape.PerimeterWorldPoints, p => Assert.Equal(0f, p.Y));
    }

    [Fact]
    public void WallOrderDoesNotChangeThePolygon()
    {
        var walls = TestRooms.Geometry(s_room, Label.Wall);
        var shuffled = new[] { walls[2], walls[0], walls[3], walls[1] };
        // Sets of rounded corners ignore where the walk starts and which way round it goes, and
        // three decimals hide float noise.
        var a = Shape(walls).PerimeterWorldPoints.Select(Round).ToHashSet();
        var b = Shape(shuffled).PerimeterWorldPoints.Select(Round).ToHashSet();
        Assert.Equal(4, a.Count);
        Assert.True(a.SetEquals(b));
    }

    private static (float, float) Round(Vector3 p) => (MathF.Round(p.X, 3), MathF.Round(p.Z, 3));

    [Fact]
    public void InsideTestCountsCrossingsAlongTheFloorsY()
    {
        var shape = Shape(TestRooms.Geometry(s_room, Label.Wall));
        // The point lies 1 above the floor and still counts as inside, because height plays no
        // part.
        Assert.True(shape.IsInside(new Vector3(0.3f, 1f, 0.2f)));
        Assert.False(shape.IsInside(new Vector3(3f, 0f, 0f)));
        Assert.False(shape.IsInside(new Vector3(0.3f, 0f, 2f)));
    }

    [Fact]
    public void FewOrOpenWallsEndTheWalk()
    {
        var walls = TestRooms.Geometry(s_room, Label.Wall);
        Assert.Empty(Shape([]).PerimeterWorldPoints);
        Assert.Single(Shape(walls.Take(1)).PerimeterWorldPoints);
        Assert.Equal(2, Shape(walls.Take(2)).PerimeterLocalEdges.Count);
        // Without the fourth wall the loop stays open, and the walk yields three points instead of
        // four.
        Assert.Equal(3, Shape(walls.Take(3)).PerimeterWorldPoints.Count);
    }
}
