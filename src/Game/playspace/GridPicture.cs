namespace Playspace;

/// <summary>An RGB picture, 8 bits per channel, rows from the top.</summary>
public sealed class GridPicture
{
    public int Width { get; }
    public int Height { get; }

    /// <summary>Width × Height × 3 bytes, red-green-blue, row by row from the top row.</summary>
    public byte[] Rgb { get; }

    public GridPicture(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(width);
        ArgumentOutOfRangeException.ThrowIfNegative(height);
        Width = width;
        Height = height;
        Rgb = new byte[checked(width * height * 3)];
    }

    public (byte R, byte G, byte B) this[int x, int y]
    {
        get
        {
            int i = (y * Width + x) * 3;
            return (Rgb[i], Rgb[i + 1], Rgb[i + 2]);
        }
    }

    /// <summary>Fills the inclusive pixel rectangle, clipped to the picture.</summary>
    internal void Fill(int x1, int y1, int x2, int y2, byte r, byte g, byte b)
    {
        x1 = Math.Max(x1, 0);
        y1 = Math.Max(y1, 0);
        x2 = Math.Min(x2, Width - 1);
        y2 = Math.Min(y2, Height - 1);
        for (int y = y1; y <= y2; y++)
        {
            int i = (y * Width + x1) * 3;
            for (int x = x1; x <= x2; x++, i += 3)
            {
                Rgb[i] = r;
                Rgb[i + 1] = g;
                Rgb[i + 2] = b;
            }
        }
    }
}
