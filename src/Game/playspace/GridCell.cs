namespace Playspace;

/// <summary>An integer cell address (x, y) of an <see cref="OccupancyGrid"/>.</summary>
public readonly record struct GridCell(int X, int Y)
{
    public override string ToString() => $"({X}, {Y})";
}
