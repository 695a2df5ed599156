using System.Numerics;
using RoomBoxer.Engine.Core;
using StbImageWriteSharp;

namespace Playspace;

/// <summary>
/// A grid of square cells over a planar surface, each free or occupied (true), mapping between world positions
/// and cells through the surface's local frame (the surface lies in the frame's local x/y plane).
/// </summary>
/// <remarks>
/// The cell block is centred on the surface centre and overhangs each side by half the rounding excess.
/// Cell reads and writes are range-checked and allocate nothing.
/// </remarks>
public sealed class OccupancyGrid
{
    /// <summary>Largest number of cells a grid may have: a 100 m × 100 m surface at 0.1 m cells, with room for rounding.</summary>
    public const int MaxCells = 1024 * 1024;

    private readonly float _metersPerCellSide;
    private readonly Matrix4x4 _localToWorld;
    private readonly Matrix4x4 _worldToLocal;
    private readonly Vector3 _surfaceCenterLocal;
    private readonly Vector2 _scale;
    private readonly Vector2 _offset;
    private readonly Vector2 _centerOffset;
    private readonly bool[] _grid; // [y * CellsWide + x]
    private readonly int _cellsWide;
    private readonly int _cellsHigh;

    /// <param name="metersPerCellSide">Side of one square cell, in metres; positive.</param>
    /// <param name="localToWorld">Surface frame to world; must be invertible.</param>
    /// <param name="surfaceCenter">Centre of the covered area in the surface frame.</param>
    /// <param name="width">Width of the covered area along local x, in metres.</param>
    /// <param name="height">Height of the covered area along local y, in metres.</param>
    public OccupancyGrid(float metersPerCellSide, Matrix4x4 localToWorld, Vector3 surfaceCenter, float width, float height)
    {
        if (!(metersPerCellSide > 0f) || !float.IsFinite(metersPerCellSide))
            throw new ArgumentOutOfRangeException(nameof(metersPerCellSide), "Cell side must be a positive finite length");
        if (!(width >= 0f) || !(height >= 0f) || !float.IsFinite(width) || !float.IsFinite(height))
            throw new ArgumentOutOfRangeException(width >= 0f && float.IsFinite(width) ? nameof(height) : nameof(width), "Surface size must be finite and not negative");
        if (!Matrix4x4.Invert(localToWorld, out _worldToLocal))
            throw new ArgumentException("Surface frame cannot be inverted", nameof(localToWorld));

        double wide = Math.Ceiling(width / metersPerCellSide);
        double high = Math.Ceiling(height / metersPerCellSide);
        if (wide * high > MaxCells)
            throw new ArgumentOutOfRangeException(nameof(width), $"A grid of {wide} × {high} cells is larger than the {MaxCells} cells allowed");

        _metersPerCellSide = metersPerCellSide;
        _localToWorld = localToWorld;
        _surfaceCenterLocal = surfaceCenter;
        _scale = new Vector2(width, height);
        _cellsWide = (int)wide;
        _cellsHigh = (int)high;
        _offset = new Vector2((_cellsWide * metersPerCellSide - width) / 2f, (_cellsHigh * metersPerCellSide - height) / 2f);
        _centerOffset = new Vector2(width / 2f, height / 2f);
        _grid = new bool[_cellsWide * _cellsHigh];
    }

    /// <summary>A copy whose cells are independent of the source's.</summary>
    public OccupancyGrid(OccupancyGrid grid)
    {
        ArgumentNullException.ThrowIfNull(grid);
        _metersPerCellSide = grid._metersPerCellSide;
        _localToWorld = grid._localToWorld;
        _worldToLocal = grid._worldToLocal;
        _surfaceCenterLocal = grid._surfaceCenterLocal;
        _scale = grid._scale;
        _offset = grid._offset;
        _centerOffset = grid._centerOffset;
        _cellsWide = grid._cellsWide;
        _cellsHigh = grid._cellsHigh;
        _grid = (bool[])grid._grid.Clone();
    }

    public float MetersPerCellSide => _metersPerCellSide;
    public Matrix4x4 LocalToWorld => _localToWorld;
    public int CellsWide => _cellsWide;
    public int CellsHigh => _cellsHigh;
    public float Width => _scale.X;
    public float Height => _scale.Y;

    public bool At(GridCell cell) => At(cell.X, cell.Y);

    public bool At(int cellX, int cellY)
    {
        CheckRange(cellX, cellY);
        return _grid[cellY * _cellsWide + cellX];
    }

    public void Set(GridCell cell, bool occupied) => Set(cell.X, cell.Y, occupied);

    public void Set(int cellX, int cellY, bool occupied)
    {
        CheckRange(cellX, cellY);
        _grid[cellY * _cellsWide + cellX] = occupied;
    }

    internal bool Contains(int cellX, int cellY) => (uint)cellX < (uint)_cellsWide && (uint)cellY < (uint)_cellsHigh;

    // unchecked access for the scans that walk the whole grid themselves
    internal bool AtUnchecked(int cellX, int cellY) => _grid[cellY * _cellsWide + cellX];

    internal void SetUnchecked(int cellX, int cellY, bool occupied) => _grid[cellY * _cellsWide + cellX] = occupied;

    /// <summary>World position of the cell's centre.</summary>
    public Vector3 CellToPosition(int cellX, int cellY)
    {
        CheckRange(cellX, cellY);
        var local = new Vector3(
            (cellX + 0.5f) * _metersPerCellSide - _offset.X - _centerOffset.X + _surfaceCenterLocal.X,
            (cellY + 0.5f) * _metersPerCellSide - _offset.Y - _centerOffset.Y + _surfaceCenterLocal.Y,
            _surfaceCenterLocal.Z);
        return Vector3.Transform(local, _localToWorld);
    }

    /// <summary>The cell holding a world position (height above the surface ignored).</summary>
    /// <exception cref="ArgumentOutOfRangeException">The position lies outside the grid.</exception>
    public GridCell PositionToCell(Vector3 position)
    {
        var cell = PositionToCellUnbounded(position);
        if (!Contains(cell.X, cell.Y))
            throw new ArgumentOutOfRangeException(nameof(position), "Coordinate lies outside of grid surface");
        return cell;
    }

    /// <summary>
    /// The cell a world position falls in, without a range check. Coordinates truncate toward zero, so positions
    /// less than one cell beyond the low edges land in row or column 0.
    /// </summary>
    public GridCell PositionToCellUnbounded(Vector3 position)
    {
        var local = Vector3.Transform(position, _worldToLocal);
        float x = (local.X - _surfaceCenterLocal.X + _centerOffset.X + _offset.X) / _metersPerCellSide;
        float y = (local.Y - _surfaceCenterLocal.Y + _centerOffset.Y + _offset.Y) / _metersPerCellSide;
        return new GridCell(TruncateToInt(x), TruncateToInt(y));
    }

    private static int TruncateToInt(float value)
    {
        if (float.IsNaN(value))
            return int.MinValue;
        return (int)Math.Clamp(value, int.MinValue, int.MaxValue);
    }

    /// <summary>
    /// Picture of the grid: free cells white, occupied grey, rectangles in their colours, 3-pixel black cell lines.
    /// Grid row 0 is the top pixel row.
    /// </summary>
    /// <param name="width">Picture width in pixels; the height keeps the grid's aspect.</param>
    /// <param name="rectangles">Blocks of cells to colour, or null.</param>
    /// <param name="colors">Rectangle colours (RGB, 0 to 1), used in turn; red when null or empty.</param>
    public GridPicture ToImage(int width, IReadOnlyList<Rectangles.RectangleIndices>? rectangles = null, IReadOnlyList<Vector3>? colors = null)
    {
        if (width <= 0 || width > 16384)
            throw new ArgumentOutOfRangeException(nameof(width), "Picture width must be from 1 to 16384 pixels");
        if (_cellsWide == 0 || _cellsHigh == 0)
            throw new InvalidOperationException("An empty grid has no picture");
        int height = (int)(width * (float)_cellsHigh / _cellsWide);
        var picture = new GridPicture(width, Math.Min(height, 16384));
        float sx = (float)width / _cellsWide;
        float sy = (float)picture.Height / _cellsHigh;

        for (int y = 0; y < _cellsHigh; y++)
        {
            for (int x = 0; x < _cellsWide; x++)
            {
                byte shade = _grid[y * _cellsWide + x] ? (byte)128 : (byte)255;
                FillCell(picture, sx, sy, x, y, shade, shade, shade);
            }
        }

        if (rectangles is { Count: > 0 })
        {
            IReadOnlyList<Vector3> palette = colors is { Count: > 0 } ? colors : [new Vector3(1f, 0f, 0f)];
            for (int k = 0; k < rectangles.Count; k++)
            {
                var rect = rectangles[k];
                var color = palette[k % palette.Count];
                byte r = ToByte(color.X), g = ToByte(color.Y), b = ToByte(color.Z);
                int x1 = Math.Max(Math.Min(rect.xi1, rect.xi2), 0), x2 = Math.Min(Math.Max(rect.xi1, rect.xi2), _cellsWide - 1);
                int y1 = Math.Max(Math.Min(rect.yi1, rect.yi2), 0), y2 = Math.Min(Math.Max(rect.yi1, rect.yi2), _cellsHigh - 1);
                for (int y = y1; y <= y2; y++)
                    for (int x = x1; x <= x2; x++)
                        FillCell(picture, sx, sy, x, y, r, g, b);
            }
        }

        for (int i = 0; i <= _cellsWide; i++)
        {
            int lineX = (int)MathF.Round(sx * i);
            picture.Fill(lineX - 1, 0, lineX + 1, picture.Height - 1, 0, 0, 0);
        }
        for (int i = 0; i <= _cellsHigh; i++)
        {
            int lineY = (int)MathF.Round(sy * i);
            picture.Fill(0, lineY - 1, picture.Width - 1, lineY + 1, 0, 0, 0);
        }
        return picture;
    }

    /// <summary>Writes <see cref="ToImage"/> as a PNG file, replacing any file there; a failure is logged, not thrown.</summary>
    /// <returns>True when the file was written.</returns>
    public bool WritePNG(string filepath, int width, IReadOnlyList<Rectangles.RectangleIndices>? rectangles = null, IReadOnlyList<Vector3>? colors = null)
    {
        try
        {
            var picture = ToImage(width, rectangles, colors);
            using var stream = File.Create(filepath);
            new ImageWriter().WritePng(picture.Rgb, picture.Width, picture.Height, ColorComponents.RedGreenBlue, stream);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException or NotSupportedException)
        {
            Log.Exception(e);
            return false;
        }
        Log.InfoFormat("[OccupancyGrid]: Wrote visualization to {0}", filepath);
        return true;
    }

    private static void FillCell(GridPicture picture, float sx, float sy, int x, int y, byte r, byte g, byte b)
        => picture.Fill((int)MathF.Round(sx * x), (int)MathF.Round(sy * y), (int)MathF.Round(sx * (x + 1)), (int)MathF.Round(sy * (y + 1)), r, g, b);

    private static byte ToByte(float channel) => (byte)Math.Clamp(MathF.Round(channel * 255f), 0f, 255f);

    private void CheckRange(int cellX, int cellY)
    {
        if ((uint)cellX >= (uint)_cellsWide)
            throw new ArgumentOutOfRangeException(nameof(cellX), $"Parameter must be within range [0,{_cellsWide - 1}");
        if ((uint)cellY >= (uint)_cellsHigh)
            throw new ArgumentOutOfRangeException(nameof(cellY), $"Parameter must be within range [0,{_cellsHigh - 1}");
    }
}
