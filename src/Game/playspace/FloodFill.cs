namespace Playspace;

public static class FloodFill
{
    /// <summary>Sets the 4-connected region of cells equal to the start cell's value to <paramref name="value"/>.</summary>
    /// <remarks>Each cell enters the queue at most once: it takes the new value as it is queued.</remarks>
    public static void Fill4(OccupancyGrid grid, GridCell startingCell, bool value)
    {
        ArgumentNullException.ThrowIfNull(grid);
        if (grid.At(startingCell) == value)
            return;
        var queue = new Queue<GridCell>();
        grid.SetUnchecked(startingCell.X, startingCell.Y, value);
        queue.Enqueue(startingCell);
        while (queue.Count > 0)
        {
            var (x, y) = queue.Dequeue();
            Visit(grid, queue, x - 1, y, value);
            Visit(grid, queue, x + 1, y, value);
            Visit(grid, queue, x, y - 1, value);
            Visit(grid, queue, x, y + 1, value);
        }
    }

    private static void Visit(OccupancyGrid grid, Queue<GridCell> queue, int x, int y, bool value)
    {
        if (!grid.Contains(x, y) || grid.AtUnchecked(x, y) == value)
            return;
        grid.SetUnchecked(x, y, value);
        queue.Enqueue(new GridCell(x, y));
    }
}
