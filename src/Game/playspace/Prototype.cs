using System.Numerics;
using RoomBoxer.Engine.Core;

namespace Playspace;

/// <summary>The primary floor region search over the room processor's floor grid.</summary>
public static class Prototype
{
    /// <summary>The world transform of the largest free block of the current scene's floor grid, or null.</summary>
    public static Matrix4x4? FindMaximumUnobstructedRectangleOnFloor() => FindMaximumUnobstructedRectangleOnFloor(Scene.Current);

    /// <summary>The world transform of the largest free block of the scene's floor grid, or null.</summary>
    public static Matrix4x4? FindMaximumUnobstructedRectangleOnFloor(Scene? scene)
    {
        var manager = scene?.FindFirstObjectOfType<PlayspaceManager>();
        if (manager is null)
            return null;
        return FindMaximumUnobstructedRectangle(manager.FloorGrid);
    }

    internal static Matrix4x4? FindMaximumUnobstructedRectangle(OccupancyGrid? floorGrid)
    {
        if (floorGrid is null)
        {
            Log.Error("[Playspace] Floor grid does not exist. Was room map loaded?");
            return null;
        }
        if (Rectangles.FindMaximumRectangle(floorGrid, false) is not { } block)
        {
            Log.Error(FloorAnalysis.NoUnobstructedFloorSpace);
            return null;
        }
        return block.ToWorldTransform(floorGrid);
    }
}
