/*
 * Checks the search for the largest block of equal cells in an occupancy grid, and the conversion
 * of the block found into a world transform. Parse turns small text pictures into grids for the
 * search cases. The transform test builds its grid directly on a tilted floor frame, where the
 * expected values can be worked out by hand.
 */
using System.Numerics;
using Playspace;

namespace RoomBoxer.Game.Tests.Playspace;

public class RectanglesTests
{
    /// <summary>A grid drawn as text: '#' occupied, '.' free, first line is row 0.</summary>
    private static OccupancyGrid Parse(string picture)
    {
        // The width is taken from the first row, so all rows of a picture should have the same
        // length. With a cell size of 1, lengths in characters are also the grid's size.
        var rows = picture.Split('/');
        var grid = new OccupancyGrid(1f, Matrix4x4.Identity, Vector3.Zero, rows[0].Length, rows.Length);
        for (int y = 0; y < rows.Length; y++)
            for (int x = 0; x < rows[y].Length; x++)
                grid.Set(x, y, rows[y][x] == '#');
        return grid;
    }

    /// <summary>
    /// Expected values are xi1, yi1, xi2, yi2 with both corners included, so a full 3 × 2 grid
    /// gives 0, 0, 2, 1. In the L, the top row and the left column both hold four cells; the row
    /// wins because its high corner lies in row 0.
    /// </summary>
    public static TheoryData<string, string, bool, int[]?> Cases() => new()
    {
        { "all free 3 × 2", ".../...", false, [0, 0, 2, 1] },
        { "one free cell", "###/#.#/###", false, [1, 1, 1, 1] },
        { "no free cell", "##/##", false, null },
        // the block whose high corner comes first in row order wins a tie
        { "two 2 × 2 blocks", "..#../..#../#####", false, [0, 0, 1, 1] },
        { "L of a 4 × 1 and a 1 × 3 arm", "....//.###/.###/.###".Replace("//", "/"), false, [0, 0, 3, 0] },
        { "plus of five: horizontal bar first", "#.#/.../#.#", false, [0, 1, 2, 1] },
        { "tall beats wide when larger", ".##/.##/.##/...", false, [0, 0, 0, 3] },
        { "occupied search", "##./##./...", true, [0, 0, 1, 1] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void FindsTheLargestBlockFirstFound(string kind, string picture, bool occupancy, int[]? expected)
    {
        var result = Rectangles.FindMaximumRectangle(Parse(picture), occupancy);
        if (expected is null)
        {
            // Handled first, because reading Value from an empty result would throw.
            Assert.Null(result);
            return;
        }
        Assert.True(result.HasValue, kind);
        var r = result.Value;
        Assert.True(new[] { r.xi1, r.yi1, r.xi2, r.yi2 }.SequenceEqual(expected), $"{kind}: {r}");
    }

    [Fact]
    public void WorldTransformCoversTheBlockInTheGridFrame()
    {
        // The pitch of −90° lays the grid's plane flat, with its normal pointing up.
        var floorFrame = Matrix4x4Extensions.TRS(new Vector3(1f, 0f, 2f), TestRooms.Pitch(-90f), Vector3.One);
        var grid = new OccupancyGrid(0.1f, floorFrame, Vector3.Zero, 1f, 1f);

        var single = new Rectangles.RectangleIndices(3, 4, 3, 4).ToWorldTransform(grid);
        var center = grid.CellToPosition(3, 4);
        Assert.True(Vector3.Distance(center, single.Translation()) < 1e-5f);
        Assert.True(Vector3.Distance(new Vector3(0.1f, 0.1f, 1f), single.Scale()) < 1e-5f);

        // Columns 0 to 9 and rows 0 to 4 are 10 by 5 cells of 0.1, hence a scale of 1 by 0.5. The
        // centre lies 0.25 from the frame's origin along local −y, which puts world z at 2.25.
        var block = new Rectangles.RectangleIndices(0, 0, 9, 4).ToWorldTransform(grid);
        Assert.True(Vector3.Distance(new Vector3(1f, 0.5f, 1f), block.Scale()) < 1e-5f);
        // local y of the floor frame runs along world −z, so rows 0 to 4 are the +z half
        Assert.True(Vector3.Distance(new Vector3(1f, 0f, 2.25f), block.Translation()) < 1e-5f);
        Assert.Equal("[(xi1,yi1)=(0,0), (xi2,yi2)=(9,4)", new Rectangles.RectangleIndices(0, 0, 9, 4).ToString());
    }
}
