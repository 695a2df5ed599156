using System.Diagnostics;
using System.Numerics;
using RoomBoxer.Engine.Core;

namespace Playspace;

/// <summary>
/// Builds the floor occupancy grid: cells along the walls, outside the room and under obstructions are occupied;
/// the free cells are the open floor.
/// </summary>
public static class FloorOccupancy
{
    /// <summary>The floor grid of live room anchors; logs how long it took.</summary>
    public static OccupancyGrid BuildOccupancyGrid(IReadOnlyCollection<PlayspaceAnchor> walls, PlayspaceAnchor floor, PlayspaceAnchor ceiling,
        IReadOnlyCollection<PlayspaceAnchor> obstructions, float metersPerCellSide)
        => BuildOccupancyGrid(walls.Select(w => w.Geometry).ToList(), floor.Geometry, ceiling.Geometry,
            obstructions.Select(o => o.Geometry).ToList(), metersPerCellSide);

    /// <summary>The floor grid of a room, in the floor's frame over the outline's bounding rectangle; logs how long it took.</summary>
    public static OccupancyGrid BuildOccupancyGrid(IReadOnlyList<AnchorGeometry> walls, AnchorGeometry floor, AnchorGeometry ceiling,
        IReadOnlyList<AnchorGeometry> obstructions, float metersPerCellSide)
    {
        var grid = BuildOccupancyGrid(walls, floor, ceiling, obstructions, metersPerCellSide, out double milliseconds);
        Log.InfoFormat("[FloorOccupancy] Built occupancy grid in {0:f1} ms", milliseconds);
        return grid;
    }

    /// <summary>The floor grid of a room, without logging.</summary>
    /// <param name="elapsedMilliseconds">How long the build took.</param>
    public static OccupancyGrid BuildOccupancyGrid(IReadOnlyList<AnchorGeometry> walls, AnchorGeometry floor, AnchorGeometry ceiling,
        IReadOnlyList<AnchorGeometry> obstructions, float metersPerCellSide, out double elapsedMilliseconds)
    {
        var stopwatch = Stopwatch.StartNew();
        var shape = new PlayspaceShape(walls, floor);
        var bounds = shape.LocalBounds;
        var grid = new OccupancyGrid(metersPerCellSide, shape.LocalToWorld, bounds.Center, bounds.Width, bounds.Height);
        MarkPerimeter(grid, shape);

        var interior = FillInside(grid, shape);

        // whatever the inside fill did not reach lies outside the walls; the outline stops each outside fill
        for (int y = 0; y < grid.CellsHigh; y++)
        {
            for (int x = 0; x < grid.CellsWide; x++)
            {
                if (!interior.AtUnchecked(x, y) && !grid.AtUnchecked(x, y))
                    FloodFill.Fill4(grid, new GridCell(x, y), true);
            }
        }

        MarkObjectsOnFloor(grid, shape, floor, ceiling, obstructions);
        stopwatch.Stop();
        elapsedMilliseconds = stopwatch.Elapsed.TotalMilliseconds;
        return grid;
    }

    /// <summary>
    /// The grid with the outline and the room's inside occupied: filled from the first free cell whose centre the
    /// outline's inside test accepts.
    /// </summary>
    /// <remarks>
    /// The inside test counts a corner twice when a cell centre's ray passes exactly through it, and can then call an
    /// outside cell inside. The outline is a closed chain whose extremes lie on the grid's border rows and columns,
    /// so the room's inside never reaches the border: a fill that does leaked from outside the walls, and the scan
    /// goes on past it. Only when every candidate leaks does the fill stay leaked (nothing then counts as outside).
    /// </remarks>
    private static OccupancyGrid FillInside(OccupancyGrid outline, PlayspaceShape shape)
    {
        OccupancyGrid? leaked = null;
        for (int y = 0; y < outline.CellsHigh; y++)
        {
            for (int x = 0; x < outline.CellsWide; x++)
            {
                if (outline.AtUnchecked(x, y) || (leaked?.AtUnchecked(x, y) ?? false) || !shape.IsInside(outline.CellToPosition(x, y)))
                    continue;
                var interior = new OccupancyGrid(outline);
                FloodFill.Fill4(interior, new GridCell(x, y), true);
                if (!ReachesBorder(interior, outline))
                    return interior;
                // cells of a leaked fill would leak again: the scan skips them
                if (leaked is null)
                    leaked = interior;
                else
                    Merge(leaked, interior);
            }
        }
        return leaked ?? new OccupancyGrid(outline);
    }

    private static bool ReachesBorder(OccupancyGrid filled, OccupancyGrid outline)
    {
        int w = filled.CellsWide, h = filled.CellsHigh;
        for (int x = 0; x < w; x++)
        {
            if (filled.AtUnchecked(x, 0) != outline.AtUnchecked(x, 0) || filled.AtUnchecked(x, h - 1) != outline.AtUnchecked(x, h - 1))
                return true;
        }
        for (int y = 0; y < h; y++)
        {
            if (filled.AtUnchecked(0, y) != outline.AtUnchecked(0, y) || filled.AtUnchecked(w - 1, y) != outline.AtUnchecked(w - 1, y))
                return true;
        }
        return false;
    }

    private static void Merge(OccupancyGrid into, OccupancyGrid other)
    {
        for (int y = 0; y < into.CellsHigh; y++)
            for (int x = 0; x < into.CellsWide; x++)
                if (other.AtUnchecked(x, y))
                    into.SetUnchecked(x, y, true);
    }

    /// <summary>Occupies a closed 4-connected chain of cells along the outline.</summary>
    /// <remarks>
    /// A corner on the grid's high edge (an outline exactly a whole number of cells wide) maps one cell past the
    /// last; corners are clamped into the grid so the chain stays on it.
    /// </remarks>
    public static void MarkPerimeter(OccupancyGrid grid, PlayspaceShape shape)
    {
        foreach (var edge in shape.PerimeterWorldEdges)
            Lines.DrawLineTraversingAllPoints(grid, ClampedCell(grid, edge.point1), ClampedCell(grid, edge.point2), true);
    }

    private static GridCell ClampedCell(OccupancyGrid grid, Vector3 position)
    {
        var cell = grid.PositionToCellUnbounded(position);
        return new GridCell(Math.Clamp(cell.X, 0, Math.Max(grid.CellsWide - 1, 0)), Math.Clamp(cell.Y, 0, Math.Max(grid.CellsHigh - 1, 0)));
    }

    /// <summary>Occupies every cell whose floor-to-ceiling column overlaps an obstruction's box.</summary>
    /// <remarks>
    /// Only cells inside each box's cell range are tested; the cell columns share one corner buffer. The outline is
    /// not consulted: an obstruction outside the room only marks cells that are occupied already.
    /// </remarks>
    public static void MarkObjectsOnFloor(OccupancyGrid grid, PlayspaceShape shape, AnchorGeometry floor, AnchorGeometry ceiling, IReadOnlyList<AnchorGeometry> obstructions)
    {
        if (grid.CellsWide == 0 || grid.CellsHigh == 0)
            return;
        var column = new OrientedBoundingBox(new Vector3[8], default, default);
        foreach (var obstruction in obstructions)
        {
            var box = obstruction.Box;
            if (box.Corners is null)
                continue;
            int minX = int.MaxValue, minY = int.MaxValue, maxX = int.MinValue, maxY = int.MinValue;
            foreach (var corner in box.Corners)
            {
                var cell = grid.PositionToCellUnbounded(corner);
                minX = Math.Min(minX, cell.X);
                maxX = Math.Max(maxX, cell.X);
                minY = Math.Min(minY, cell.Y);
                maxY = Math.Max(maxY, cell.Y);
            }
            minX = Math.Max(0, minX);
            maxX = Math.Min(grid.CellsWide - 1, maxX);
            minY = Math.Max(0, minY);
            maxY = Math.Min(grid.CellsHigh - 1, maxY);
            for (int y = minY; y <= maxY; y++)
            {
                for (int x = minX; x <= maxX; x++)
                {
                    FillCellColumn(ref column, grid, x, y, floor.Center, ceiling.Center);
                    if (column.Overlaps(box))
                        grid.SetUnchecked(x, y, true);
                }
            }
        }
    }

    /// <summary>The column of room space above one cell, from the floor up by the floor-to-ceiling offset.</summary>
    public static OrientedBoundingBox MakeCellOBBFromFloorToCeiling(OccupancyGrid grid, int cellX, int cellY, AnchorGeometry floor, AnchorGeometry ceiling)
    {
        var column = new OrientedBoundingBox(new Vector3[8], default, default);
        FillCellColumn(ref column, grid, cellX, cellY, floor.Center, ceiling.Center);
        return column;
    }

    private static void FillCellColumn(ref OrientedBoundingBox column, OccupancyGrid grid, int cellX, int cellY, Vector3 floorCenter, Vector3 ceilingCenter)
    {
        var p = grid.CellToPosition(cellX, cellY);
        float half = grid.MetersPerCellSide / 2f;
        var r = half * grid.LocalToWorld.Right();
        var u = half * grid.LocalToWorld.Up();
        var d = ceilingCenter - floorCenter;
        var corners = column.Corners;
        corners[0] = p - r + u;
        corners[1] = p - r - u;
        corners[2] = p + r + u;
        corners[3] = p + r - u;
        corners[4] = p - r + u + d;
        corners[5] = p - r - u + d;
        corners[6] = p + r + u + d;
        corners[7] = p + r - u + d;
        column.Center = p + d / 2f;
        column.HalfExtents = new OrientedBoundingBox.Extents(r, u, d / 2f);
    }
}
