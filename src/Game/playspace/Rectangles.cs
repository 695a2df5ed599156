using System.Numerics;

namespace Playspace;

/// <summary>Finds the largest block of equal cells in a grid and turns a block into a world transform.</summary>
public static class Rectangles
{
    /// <summary>An inclusive block of cells: columns xi1 to xi2, rows yi1 to yi2.</summary>
    public struct RectangleIndices
    {
        public int xi1;
        public int yi1;
        public int xi2;
        public int yi2;

        public RectangleIndices(int xi1, int yi1, int xi2, int yi2)
        {
            this.xi1 = xi1;
            this.yi1 = yi1;
            this.xi2 = xi2;
            this.yi2 = yi2;
        }

        public readonly int CellsWide => Math.Abs(xi2 - xi1) + 1;
        public readonly int CellsHigh => Math.Abs(yi2 - yi1) + 1;

        public override readonly string ToString() => $"[(xi1,yi1)=({xi1},{yi1}), (xi2,yi2)=({xi2},{yi2})";

        /// <summary>
        /// The transform that maps a unit square centred on the origin (local x/y) onto the block: centre at the
        /// block's middle, the grid frame's rotation, scale (block width, block depth, 1) in world units.
        /// </summary>
        public readonly Matrix4x4 ToWorldTransform(OccupancyGrid grid)
        {
            ArgumentNullException.ThrowIfNull(grid);
            float half = grid.MetersPerCellSide / 2f;
            var r = grid.LocalToWorld.Right();
            var u = grid.LocalToWorld.Up();
            int minX = Math.Min(xi1, xi2), maxX = Math.Max(xi1, xi2);
            int minY = Math.Min(yi1, yi2), maxY = Math.Max(yi1, yi2);
            var a = grid.CellToPosition(minX, maxY) - half * r + half * u;
            var b = grid.CellToPosition(maxX, maxY) + half * r + half * u;
            var c = grid.CellToPosition(minX, minY) - half * r - half * u;
            var d = grid.CellToPosition(maxX, minY) + half * r - half * u;
            var position = (a + b + c + d) / 4f;
            var rotation = grid.LocalToWorld.Rotation();
            var scale = new Vector3(Vector3.Distance(a, b), Vector3.Distance(a, c), 1f);
            return Matrix4x4Extensions.TRS(position, rotation, scale);
        }
    }

    /// <summary>
    /// The block of largest area whose cells all equal <paramref name="occupancy"/> (false = free), or null when
    /// no cell does. Among equal areas the first found wins: the block whose highest-row, highest-column cell comes
    /// first in row-by-row order, then the one of smaller height.
    /// </summary>
    /// <remarks>Work grows with CellsWide × CellsHigh²; two int arrays of the grid's size are allocated per call.</remarks>
    public static RectangleIndices? FindMaximumRectangle(OccupancyGrid grid, bool occupancy)
    {
        ArgumentNullException.ThrowIfNull(grid);
        int w = grid.CellsWide, h = grid.CellsHigh;
        var heights = new int[h * w];
        var widths = new int[h * w];
        int best = -1;
        RectangleIndices? result = null;
        for (int y = 0; y < h; y++)
        {
            int row = y * w;
            for (int x = 0; x < w; x++)
            {
                if (grid.AtUnchecked(x, y) != occupancy)
                    continue;
                int i = row + x;
                heights[i] = y > 0 ? heights[i - w] + 1 : 1;
                widths[i] = x > 0 ? widths[i - 1] + 1 : 1;
                int run = widths[i];
                int columnHeight = heights[i];
                for (int k = 0; k < columnHeight; k++)
                {
                    run = Math.Min(run, widths[i - k * w]);
                    int area = run * (k + 1);
                    if (area > best)
                    {
                        best = area;
                        result = new RectangleIndices(x - run + 1, y - k, x, y);
                    }
                }
            }
        }
        return result;
    }
}
