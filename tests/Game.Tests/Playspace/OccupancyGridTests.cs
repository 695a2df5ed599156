/*
 * Tests a cell grid laid over a flat surface: its layout, cell and position conversions, bounds
 * checks, copying and picture output, plus flood filling and line drawing on it. The tests build
 * small grids through Grid, change cells and compare hand-counted results, with CountOccupied
 * giving the totals for fills and lines. No grid is shared between tests, so their order does not
 * matter.
 */
using System.Numerics;
using Playspace;

namespace RoomBoxer.Game.Tests.Playspace;

public class OccupancyGridTests
{
    // a surface in the world's x/y plane, centred at the origin
    private static OccupancyGrid Grid(float width, float height, float cell = 0.1f)
        => new(cell, Matrix4x4.Identity, Vector3.Zero, width, height);

    [Fact]
    public void CellBlockIsCentredOnTheSurfaceAndOverhangsEvenly()
    {
        // A width of 1.05 needs 10.5 cells, rounded up to 11. The block is then 1.1 wide and runs
        // from -0.55 to 0.55, which puts the outer cell centres at -0.5 and 0.5. The height
        // divides evenly into 20.
        var grid = Grid(1.05f, 2.0f);
        Assert.Equal(11, grid.CellsWide);
        Assert.Equal(20, grid.CellsHigh);
        Assert.Equal(-0.5f, grid.CellToPosition(0, 0).X, 5);
        Assert.Equal(0.5f, grid.CellToPosition(10, 0).X, 5);
        Assert.Equal(-0.95f, grid.CellToPosition(0, 0).Y, 5);
        Assert.Equal(new GridCell(7, 13), grid.PositionToCell(grid.CellToPosition(7, 13)));
    }

    [Fact]
    public void PositionsJustBeyondTheLowEdgeTruncateIntoTheFirstCell()
    {
        var grid = Grid(1.05f, 2.0f);
        float lowEdge = -0.55f; // the cell block overhangs the surface by 0.025
        // 0.03 below the edge is -0.3 of a cell, which truncates towards zero to cell 0; rounding
        // down would give -1.
        Assert.Equal(0, grid.PositionToCell(new Vector3(lowEdge - 0.03f, 0f, 0f)).X);

        var far = new Vector3(lowEdge - 0.13f, 0f, 0f);
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => grid.PositionToCell(far));
        Assert.Equal("position", error.ParamName);
        Assert.StartsWith("Coordinate lies outside of grid surface", error.Message);
        // 0.13 below the edge is -1.3 cells, truncated to -1. The unbounded conversion returns
        // that index where the checked one throws.
        Assert.Equal(-1, grid.PositionToCellUnbounded(far).X);
    }

    /// <summary>
    /// The upper end in the messages is inclusive, so 11 columns read as [0,10 and 20 rows as
    /// [0,19. When both coordinates are bad, x is the one reported.
    /// </summary>
    public static TheoryData<string, Action<OccupancyGrid>, string, string> OutOfRange() => new()
    {
        { "At x below", g => g.At(-1, 0), "cellX", "Parameter must be within range [0,10" },
        { "At x above", g => g.At(new GridCell(11, 0)), "cellX", "Parameter must be within range [0,10" },
        { "Set y above", g => g.Set(0, 20, true), "cellY", "Parameter must be within range [0,19" },
        { "Set both: x first", g => g.Set(new GridCell(-5, -5), true), "cellX", "Parameter must be within range [0,10" },
        { "CellToPosition y below", g => g.CellToPosition(3, -1), "cellY", "Parameter must be within range [0,19" },
    };

    [Theory]
    [MemberData(nameof(OutOfRange))]
    public void AccessorsRefuseCellsOutOfRange(string kind, Action<OccupancyGrid> access, string parameter, string message)
    {
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => access(Grid(1.05f, 2.0f)));
        Assert.True(error.ParamName == parameter, kind);
        // Compares a prefix, because .NET appends the parameter name to this exception's message.
        Assert.StartsWith(message, error.Message);
    }

    [Fact]
    public void CopyHasIndependentCells()
    {
        var grid = Grid(1f, 1f);
        grid.Set(2, 3, true);
        var copy = new OccupancyGrid(grid);
        copy.Set(4, 4, true);
        grid.Set(2, 3, false);
        // The cell was cleared in the source after the copy was made, so it must still be set
        // here.
        Assert.True(copy.At(2, 3));
        Assert.False(grid.At(4, 4));
    }

    [Fact]
    public void Fill4FillsExactlyTheEnclosedRegion()
    {
        var grid = Grid(1f, 1f); // 10 × 10
        for (int i = 2; i <= 6; i++)
        {
            grid.Set(i, 2, true);
            grid.Set(i, 6, true);
            grid.Set(2, i, true);
            grid.Set(6, i, true);
        }
        FloodFill.Fill4(grid, new GridCell(4, 4), true);
        // The outline has 16 cells and encloses 3 × 3 free ones: 16 + 9 = 25. A leak would raise
        // the count.
        Assert.Equal(25, CountOccupied(grid));

        FloodFill.Fill4(grid, new GridCell(4, 4), true); // already the value: nothing changes
        Assert.Equal(25, CountOccupied(grid));

        // the outside is 4-connected around the square; the diagonal gap at a corner does not matter
        FloodFill.Fill4(grid, new GridCell(0, 0), true);
        Assert.Equal(100, CountOccupied(grid));
    }

    [Fact]
    public void LinesAreFourConnectedAndStepYFirstOnTies()
    {
        var grid = Grid(1f, 1f);
        Lines.DrawLineTraversingAllPoints(grid, new GridCell(0, 0), new GridCell(3, 3), true);
        // Moving along one axis at a time takes 3 + 3 steps, plus the starting cell.
        Assert.Equal(7, CountOccupied(grid));
        Assert.True(grid.At(0, 1)); // the y step comes first
        Assert.False(grid.At(1, 0));

        var point = Grid(1f, 1f);
        Lines.DrawLineTraversingAllPoints(point, new GridCell(5, 5), new GridCell(5, 5), true);
        Assert.Equal(1, CountOccupied(point));

        var back = Grid(1f, 1f);
        Lines.DrawLineTraversingAllPoints(back, new GridCell(9, 2), new GridCell(1, 0), true);
        Assert.True(back.At(9, 2) && back.At(1, 0));
        Assert.Equal(11, CountOccupied(back)); // |dx| + |dy| + 1 cells
    }

    [Fact]
    public void PictureShowsCellsRectanglesAndThickGridLines()
    {
        var grid = Grid(1f, 0.5f); // 10 × 5
        grid.Set(2, 1, true);
        // 100 pixels over 10 cells gives 10 per cell. Pixel (25, 15) therefore lies in cell (2,
        // 1), and (65, 35) in cell (6, 3), the inclusive far end of the rectangle.
        var picture = grid.ToImage(100, [new Rectangles.RectangleIndices(5, 3, 6, 3)], null);

        Assert.Equal(100, picture.Width);
        Assert.Equal(50, picture.Height);
        Assert.Equal(((byte)128, (byte)128, (byte)128), picture[25, 15]);
        Assert.Equal(((byte)255, (byte)255, (byte)255), picture[45, 15]);
        Assert.Equal(((byte)255, (byte)0, (byte)0), picture[65, 35]);
        // The line between columns 2 and 3 is three pixels thick around pixel 30, so it also
        // covers the last pixel of the occupied cell.
        foreach (int x in new[] { 29, 30, 31 })
            Assert.Equal(((byte)0, (byte)0, (byte)0), picture[x, 15]);
        Assert.Equal(((byte)0, (byte)0, (byte)0), picture[45, 41]);
    }

    [Fact]
    public void WritePngWritesAFileOrReportsWhyNot()
    {
        var grid = Grid(1f, 0.5f);
        string path = Path.Combine(Path.GetTempPath(), $"grid-{Guid.NewGuid():N}.png");
        try
        {
            Assert.True(grid.WritePNG(path, 64));
            Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], File.ReadAllBytes(path)[..4]);
        }
        finally
        {
            File.Delete(path);
        }
        // The file was deleted above, so this folder does not exist; the failure must come back as
        // false, not as an exception.
        Assert.False(grid.WritePNG(Path.Combine(path, "no", "such", "folder.png"), 64));
    }

    private static int CountOccupied(OccupancyGrid grid)
    {
        int count = 0;
        for (int y = 0; y < grid.CellsHigh; y++)
            for (int x = 0; x < grid.CellsWide; x++)
                if (grid.At(x, y))
                    count++;
        return count;
    }
}
