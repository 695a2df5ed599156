using System.Numerics;

namespace Playspace;

/// <summary>What the floor analysis of one room found, and the error lines it logged on the way.</summary>
public sealed class FloorAnalysisResult
{
    public OccupancyGrid? Grid { get; init; }
    public Rectangles.RectangleIndices? Rectangle { get; init; }

    /// <summary>The primary floor region: centre on the floor, floor rotation, scale (width, depth, 1).</summary>
    public Matrix4x4? Region { get; init; }

    public IReadOnlyList<string> Errors { get; init; } = [];
    public double Milliseconds { get; init; }
}
