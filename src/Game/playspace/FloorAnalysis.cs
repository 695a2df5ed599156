using System.Diagnostics;
using RoomBoxer.Engine.Core;
using static Playspace.PlayspaceLoader;

namespace Playspace;

/// <summary>
/// The room processing's floor work straight from a room map, without a scene: sort the anchors, build the
/// floor grid, find the largest free rectangle and the primary floor region it gives.
/// </summary>
/// <remarks>Logs, and returns, the error lines the room processing logs for the same room.</remarks>
public static class FloorAnalysis
{
    public const string FloorOrCeilingMissing = "[PlayspaceManager] Error: Floor or ceiling missing";
    public const string NoUnobstructedFloorSpace = "[Playspace] Error: No unobstructed floor space";
    public const string CannotIdentifyMainFloorArea = "[PlayspaceManager] Error: Cannot identity main floor area";

    public static FloorAnalysisResult Analyze(SerializedRoomMap map, float metersPerCellSide = 0.1f)
    {
        var stopwatch = Stopwatch.StartNew();
        var errors = new List<string>();
        AnchorGeometry? floor = null, ceiling = null;
        var walls = new List<AnchorGeometry>();
        var obstructions = new List<AnchorGeometry>();
        foreach (var record in map.anchors ?? [])
        {
            var classes = record.classes ?? [];
            var geometry = AnchorGeometry.FromRecord(record);
            bool isFloor = classes.Contains(PlayspaceClass.Label.Floor);
            bool isCeiling = classes.Contains(PlayspaceClass.Label.Ceiling);
            bool isWall = classes.Contains(PlayspaceClass.Label.Wall);
            if (isFloor)
                floor ??= geometry;
            if (isCeiling)
                ceiling ??= geometry;
            if (isWall)
                walls.Add(geometry);
            // an anchor without labels classifies as Unknown, so it obstructs too
            if (!isFloor && !isCeiling && !isWall)
                obstructions.Add(geometry);
        }

        if (floor is not { } f || ceiling is not { } c)
        {
            Fail(errors, FloorOrCeilingMissing);
            return new FloorAnalysisResult { Errors = errors, Milliseconds = stopwatch.Elapsed.TotalMilliseconds };
        }

        var grid = FloorOccupancy.BuildOccupancyGrid(walls, f, c, obstructions, metersPerCellSide);
        var rectangle = Rectangles.FindMaximumRectangle(grid, false);
        if (rectangle is not { } rect)
        {
            Fail(errors, NoUnobstructedFloorSpace);
            Fail(errors, CannotIdentifyMainFloorArea);
            return new FloorAnalysisResult { Grid = grid, Errors = errors, Milliseconds = stopwatch.Elapsed.TotalMilliseconds };
        }
        var region = rect.ToWorldTransform(grid);
        stopwatch.Stop();
        return new FloorAnalysisResult { Grid = grid, Rectangle = rect, Region = region, Errors = errors, Milliseconds = stopwatch.Elapsed.TotalMilliseconds };
    }

    private static void Fail(List<string> errors, string line)
    {
        Log.Error(line);
        errors.Add(line);
    }
}
