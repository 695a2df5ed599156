/*
 * Times box overlap tests and grid cell access on fixed inputs. Setup makes three boxes and one
 * grid. The overlap benchmarks only compare the boxes, while the grid pass writes the same values
 * on each call, so repetitions do equal work.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Playspace;

namespace RoomBoxer.Benchmarks.Playspace;

/// <summary>The per-cell operations of the floor build: they must allocate nothing.</summary>
[MemoryDiagnoser]
public class SpatialPrimitiveBenchmarks
{
    private OrientedBoundingBox _cube;
    private OrientedBoundingBox _turned;
    private OrientedBoundingBox _far;
    private OccupancyGrid _grid = null!;

    [GlobalSetup]
    public void Setup()
    {
        _cube = OrientedBoundingBox.FromTransform(Matrix4x4.Identity, Vector3.Zero, Vector3.One);
        // Both turned boxes share this rotation and scale; only their offsets differ, and that
        // decides whether they meet the cube at the origin.
        var turn = Quaternion.CreateFromYawPitchRoll(0.7f, 0.3f, 0.1f);
        _turned = OrientedBoundingBox.FromTransform(Matrix4x4Extensions.TRS(new Vector3(0.9f, 0.2f, 0.1f), turn, Vector3.One), Vector3.Zero, Vector3.One);
        _far = OrientedBoundingBox.FromTransform(Matrix4x4Extensions.TRS(new Vector3(1.2f, 0.9f, 0.4f), turn, Vector3.One), Vector3.Zero, Vector3.One);
        _grid = new OccupancyGrid(0.1f, Matrix4x4.Identity, Vector3.Zero, 8f, 6f);
    }

    /// <summary>Overlapping boxes: all 15 axes are tested.</summary>
    [Benchmark]
    public bool OverlapAllAxes() => _cube.Overlaps(_turned);

    [Benchmark]
    public bool OverlapSeparated() => _cube.Overlaps(_far);

    /// <summary>One pass of reads, writes and centre look-ups over every cell of an 8 × 6 m grid.</summary>
    [Benchmark]
    public int GridPassOverAllCells()
    {
        int occupied = 0;
        for (int y = 0; y < _grid.CellsHigh; y++)
        {
            for (int x = 0; x < _grid.CellsWide; x++)
            {
                var p = _grid.CellToPosition(x, y);
                // The value is read back through the position, so the count also relies on
                // PositionToCell undoing CellToPosition. A centre at x = 0.05 is set and counted,
                // one at x = -0.05 is cleared and not.
                _grid.Set(x, y, p.X > 0f);
                if (_grid.At(_grid.PositionToCell(p)))
                    occupied++;
            }
        }
        return occupied;
    }
}
