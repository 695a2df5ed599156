namespace Playspace;

public static class Lines
{
    /// <summary>
    /// Sets a gap-free chain of cells from one cell to another: each step moves along one axis only
    /// (y first on ties), so the chain stops a 4-connected fill. Cells outside the grid are skipped.
    /// </summary>
    public static void DrawLineTraversingAllPoints(OccupancyGrid grid, GridCell from, GridCell to, bool value)
    {
        ArgumentNullException.ThrowIfNull(grid);
        int dx = to.X - from.X, dy = to.Y - from.Y;
        int stepX = dx < 0 ? -1 : 1;
        int stepY = dy < 0 ? -1 : 1;
        int x = from.X, y = from.Y;
        int endX = to.X + stepX, endY = to.Y + stepY;
        float tMaxX = 0.5f * stepX / dx, tMaxY = 0.5f * stepY / dy; // a zero divisor gives +infinity
        float deltaX = (float)stepX / dx, deltaY = (float)stepY / dy;
        while (true)
        {
            if (grid.Contains(x, y))
                grid.SetUnchecked(x, y, value);
            if (tMaxX < tMaxY)
            {
                x += stepX;
                tMaxX += deltaX;
            }
            else
            {
                y += stepY;
                tMaxY += deltaY;
            }
            if (y == endY || x == endX)
                return;
        }
    }
}
