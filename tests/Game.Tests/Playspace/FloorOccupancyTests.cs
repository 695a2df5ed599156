/*
 * Checks floor analysis on its own, without a scene or device: room maps go straight into
 * FloorAnalysis.Analyze, and the resulting grid, region and errors are examined. In the grid true
 * means occupied, by a wall, furniture or the space outside the room, and cells are 0.1 m wide.
 * Build wraps the analysis for rooms that must give no errors, and Count tallies cells so that
 * tests can compare a room with and without furniture. Many outlines end in .05 so that their
 * sides are whole numbers of cells and the expected counts can be worked out by hand.
 */
using System.Numerics;
using Playspace;
using static Playspace.PlayspaceClass;
using static Playspace.PlayspaceAnchor;

namespace RoomBoxer.Game.Tests.Playspace;

public class FloorOccupancyTests
{
    /// <summary>
    /// Fails if the analysis reports an error, so tests that expect errors call Analyze themselves.
    /// </summary>
    private static OccupancyGrid Build(List<SerializedPlayspaceAnchor> room, params SerializedPlayspaceAnchor[] furniture)
    {
        var result = FloorAnalysis.Analyze(TestRooms.Map([.. room, .. furniture]));
        Assert.Empty(result.Errors);
        return result.Grid!;
    }

    private static int Count(OccupancyGrid grid, bool value)
    {
        int count = 0;
        for (int y = 0; y < grid.CellsHigh; y++)
            for (int x = 0; x < grid.CellsWide; x++)
                if (grid.At(x, y) == value)
                    count++;
        return count;
    }

    [Fact]
    public void EmptyRectangularRoomIsFreeInsideItsWalls()
    {
        // The sides are 4.1 m and 3.1 m, hence 41 by 31 cells.
        var grid = Build(TestRooms.Outline((-2.05f, -1.55f), (2.05f, -1.55f), (2.05f, 1.55f), (-2.05f, 1.55f)));
        Assert.Equal(41, grid.CellsWide);
        Assert.Equal(31, grid.CellsHigh);
        for (int x = 0; x < grid.CellsWide; x++)
            Assert.True(grid.At(x, 0) && grid.At(x, grid.CellsHigh - 1));
        for (int y = 0; y < grid.CellsHigh; y++)
            Assert.True(grid.At(0, y) && grid.At(grid.CellsWide - 1, y));
        // The walls take one cell on each side, leaving 39 × 29 = 1131 free.
        Assert.Equal(39 * 29, Count(grid, false));
    }

    [Fact]
    public void WholeCellRoomKeepsItsFarWallOnTheGrid()
    {
        // 4.0 m is exactly 40 cells: the far corners map one past the last cell unless clamped
        var grid = Build(TestRooms.Outline((-2f, -1.5f), (2f, -1.5f), (2f, 1.5f), (-2f, 1.5f)));
        Assert.True(grid.At(grid.CellsWide - 1, grid.CellsHigh / 2));
        // A 40 by 30 grid with a one-cell ring would leave 38 × 28 = 1064 free cells; the bound of
        // 750 allows for rounding but not for a lost interior.
        Assert.True(Count(grid, false) > 30 * 25);
    }

    [Fact]
    public void LShapedRoomOccupiesTheMissingQuarter()
    {
        var grid = Build(TestRooms.Outline((-2.05f, -2.05f), (2.05f, -2.05f), (2.05f, 0.05f), (0.05f, 0.05f), (0.05f, 2.05f), (-2.05f, 2.05f)));
        // the missing quarter is x > 0, z > 0; floor rows run along −z, so it is high x, low y
        Assert.True(grid.At(35, 5));
        // Cell (35, 5) above is centred at x = 1.5, z = 1.5, in the missing quarter. Cell (5, 5)
        // lies at x = −1.5, z = 1.5 and (35, 35) at x = 1.5, z = −1.5, both in the room.
        Assert.False(grid.At(5, 5));
        Assert.False(grid.At(35, 35));
        var missing = 0;
        // Rows 0 to 19 and columns 21 to 40 cover x and z from 0.05 to 2.05, so all 400 cells must
        // be occupied.
        for (int y = 0; y < 20; y++)
            for (int x = 21; x < 41; x++)
                if (grid.At(x, y))
                    missing++;
        Assert.Equal(20 * 20, missing);
    }

    [Fact]
    public void TableOccupiesTheCellsUnderItButNotThoseItOnlyTouches()
    {
        var room = TestRooms.Outline((-2.05f, -1.55f), (2.05f, -1.55f), (2.05f, 1.55f), (-2.05f, 1.55f));
        int free = Count(Build(room), false);
        // a 1.0 × 0.6 m table laid on cell boundaries (cells run from −2.05 in steps of 0.1)
        var table = TestRooms.Box("Table", Label.Unknown, new Vector3(-0.05f, 0.375f, 0.05f), 0f, new Vector3(1.0f, 0.75f, 0.6f));
        var withTable = Build(room, table);
        // Subtracting the two free counts cancels out the walls and leaves only the table's cells.
        int covered = free - Count(withTable, false);
        // The table covers 60 cells. The ring around it, without corners, has 2 × (10 + 6) = 32,
        // so at most 91 are accepted.
        Assert.InRange(covered, 10 * 6, 10 * 6 + 2 * 16 - 1); // float rounding may claim part of one rim, never the whole ring
        Assert.True(withTable.At(withTable.PositionToCell(new Vector3(-0.05f, 0f, 0.05f)).X, withTable.PositionToCell(new Vector3(-0.05f, 0f, 0.05f)).Y));
    }

    [Fact]
    public void WallMountedPlaneLabelledAsFurnitureOccupiesTheCellsItCrosses()
    {
        var room = TestRooms.Outline((-2.05f, -1.55f), (2.05f, -1.55f), (2.05f, 1.55f), (-2.05f, 1.55f));
        var shelf = TestRooms.Plane("Picture", Label.Desk, new Vector3(0f, 1.5f, 0.02f), Quaternion.Identity, 1.0f, 0.5f);
        int covered = Count(Build(room), false) - Count(Build(room, shelf), false);
        // A metre crosses 10 or 11 cells, so two full rows come to 22.
        Assert.InRange(covered, 10, 22); // one or two rows of cells along a metre
    }

    [Fact]
    public void FullyFurnishedFloorHasNoRegion()
    {
        var room = TestRooms.Outline((-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f));
        var block = TestRooms.Box("Bed", Label.Unknown, new Vector3(0f, 0.3f, 0f), 0f, new Vector3(2.2f, 0.6f, 2.2f));
        var result = FloorAnalysis.Analyze(TestRooms.Map([.. room, block]));
        // The grid is still returned when no region is found, so the two outcomes can be told
        // apart.
        Assert.NotNull(result.Grid);
        Assert.Null(result.Region);
        Assert.Equal([FloorAnalysis.NoUnobstructedFloorSpace, FloorAnalysis.CannotIdentifyMainFloorArea], result.Errors);
    }

    [Fact]
    public void RoomWithoutCeilingIsRefused()
    {
        var room = TestRooms.Outline((-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f));
        room.RemoveAll(a => a.classes.Contains(Label.Ceiling));
        var result = FloorAnalysis.Analyze(TestRooms.Map(room));
        Assert.Null(result.Grid);
        Assert.Equal([FloorAnalysis.FloorOrCeilingMissing], result.Errors);
    }

    [Fact]
    public void InsideFillThatLeaksToTheBorderIsUndoneAndFurnitureIsStillMarked()
    {
        // a slanted quad whose outline passes exactly through a cell centre's ray: the inside test counts that
        // corner twice and accepts a cell outside the walls, whose fill runs out to the grid's border
        (float x, float z)[] corners = [(1.25f, 0.25f), (-0.7f, 1.2f), (-1.25f, -1.25f), (0.8f, -1.2f)];
        var room = TestRooms.Outline(corners);
        var table = TestRooms.Box("Table", Label.Desk, new Vector3(-0.2f, 0.4f, -0.2f), 0f, new Vector3(0.6f, 0.8f, 0.6f));
        var grid = Build(room, table);

        // Rebuilds the grid with only the wall outline marked, at the same cell size, to see the
        // state before the inside is filled.
        var walls = TestRooms.Geometry(room, Label.Wall);
        var shape = new PlayspaceShape(walls, TestRooms.Geometry(room, Label.Floor)[0]);
        var outline = new OccupancyGrid(grid.MetersPerCellSide, shape.LocalToWorld, shape.LocalBounds.Center, shape.LocalBounds.Width, shape.LocalBounds.Height);
        FloorOccupancy.MarkPerimeter(outline, shape);
        // Lists the cells along the four edges; corner cells come up twice, which does no harm to
        // a search.
        var border = Enumerable.Range(0, outline.CellsWide).SelectMany(x => new[] { (x, 0), (x, outline.CellsHigh - 1) })
            .Concat(Enumerable.Range(0, outline.CellsHigh).SelectMany(y => new[] { (0, y), (outline.CellsWide - 1, y) }));
        // Confirms that the room really triggers the case: an unmarked border cell that the inside
        // test accepts. Without one, the checks below would pass without a leak ever happening.
        Assert.Contains(border, c => !outline.At(c.Item1, c.Item2) && shape.IsInside(outline.CellToPosition(c.Item1, c.Item2)));

        // the room's inside is free but for the table; everything outside the walls is occupied
        var tableCell = grid.PositionToCell(new Vector3(-0.2f, 0f, -0.2f));
        Assert.True(grid.At(tableCell));
        Assert.False(grid.At(grid.PositionToCell(new Vector3(0.5f, 0f, -0.5f))));
        Assert.True(grid.At(0, 0) && grid.At(grid.CellsWide - 1, 0) && grid.At(0, grid.CellsHigh - 1) && grid.At(grid.CellsWide - 1, grid.CellsHigh - 1));
        for (int y = 0; y < grid.CellsHigh; y++)
            for (int x = 0; x < grid.CellsWide; x++)
                if (!grid.At(x, y))
                    Assert.True(Inside(corners, grid.CellToPosition(x, y)), $"free cell ({x}, {y}) outside the walls");
        // The outline encloses about 4.1 m², or some 412 cells; the table takes about 36 and the
        // walls account for more, so a correct fill lands in this range.
        Assert.InRange(Count(grid, false), 250, 400);
    }

    // crossings of a ray along +z, each edge counted over a half-open span of x so a corner counts once
    private static bool Inside((float x, float z)[] polygon, Vector3 p)
    {
        bool inside = false;
        // j trails i by one corner and starts at the last, so the first edge is the one that
        // closes the polygon.
        for (int i = 0, j = polygon.Length - 1; i < polygon.Length; j = i++)
        {
            var (a, b) = (polygon[i], polygon[j]);
            // A vertical edge has both ends on the same side of p.X and fails the first test, so
            // the division never meets zero. For a square from −1 to 1 and the point (0, 0), only
            // the edge at z = 1 lies ahead: one flip, so inside.
            if ((a.x > p.X) != (b.x > p.X) && p.Z < a.z + (p.X - a.x) * (b.z - a.z) / (b.x - a.x))
                inside = !inside;
        }
        return inside;
    }

    [Theory]
    [MemberData(nameof(RoomMapJsonTests.BuiltInRoomNames), MemberType = typeof(RoomMapJsonTests))]
    public void BuiltInRoomsHaveAPrimaryRegionInsideTheRoomAndClearOfFurniture(string name)
    {
        var map = BuiltInRooms.Load(name);
        var result = FloorAnalysis.Analyze(map);
        Assert.Empty(result.Errors);
        var region = result.Region!.Value;
        var size = region.Scale();
        Assert.True(size.X >= 1.5f && size.Y >= 0.8f, $"{name}: region only {size.X} × {size.Y} m");

        var walls = TestRooms.Geometry(map.anchors, Label.Wall);
        var floor = TestRooms.Geometry(map.anchors, Label.Floor)[0];
        var shape = new PlayspaceShape(walls, floor);
        // a region may reach right up to a wall line, so test its corners a little inside
        var box = OrientedBoundingBox.FromTransform(region, Vector3.Zero, new Vector3(0.99f, 0.99f, 0.01f));
        foreach (var corner in box.Corners)
            Assert.True(shape.IsInside(corner), $"{name}: region corner {corner} outside the room");
        Assert.Equal(0f, region.Translation().Y, 4);

        // the region, raised to head height, touches no furniture
        var column = OrientedBoundingBox.FromTransform(region, Vector3.Zero, new Vector3(1f, 1f, 0f)).HalfExtents;
        var body = OrientedBoundingBox.FromCenterAndExtents(region.Translation() + new Vector3(0f, 1f, 0f),
            new(column.right, column.up, new Vector3(0f, 0.99f, 0f)));
        foreach (var record in map.anchors.Where(a => !a.isPlane))
            Assert.False(body.Overlaps(AnchorGeometry.FromRecord(record).Box), $"{name}: region overlaps {record.name}");
    }
}
