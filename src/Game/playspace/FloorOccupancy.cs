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

        var interior = new OccupancyGrid(grid);
        if (FindInsideSeed(interior, shape) is GridCell seed)
            FloodFill.Fill4(interior, seed, true);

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

    private static GridCell? FindInsideSeed(OccupancyGrid interior, PlayspaceShape shape)
    {
        for (int y = 0; y < interior.CellsHigh; y++)
            for (int x = 0; x < interior.CellsWide; x++)
                if (!interior.AtUnchecked(x, y) && shape.IsInside(interior.CellToPosition(x, y)))
                    return new GridCell(x, y);
        return null;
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
