namespace RoomBoxer.App.Rendering;

/// <summary>A rectangle of texels from (<paramref name="X0"/>, <paramref name="Y0"/>) up to but not including (<paramref name="X1"/>, <paramref name="Y1"/>).</summary>
internal readonly record struct TexelRect(int X0, int Y0, int X1, int Y1)
{
    /// <summary>Every texel of a square map of <paramref name="size"/> texels.</summary>
    public static TexelRect All(int size) => new(0, 0, size, size);

    /// <summary>True when it holds no texel.</summary>
    public bool IsEmpty => X1 <= X0 || Y1 <= Y0;

    /// <summary>The smallest rectangle holding both.</summary>
    public TexelRect Union(TexelRect other) =>
        IsEmpty ? other : other.IsEmpty ? this : new(Math.Min(X0, other.X0), Math.Min(Y0, other.Y0), Math.Max(X1, other.X1), Math.Max(Y1, other.Y1));

    /// <summary>True when the two share a texel.</summary>
    public bool Intersects(TexelRect other) =>
        !IsEmpty && !other.IsEmpty && X0 < other.X1 && other.X0 < X1 && Y0 < other.Y1 && other.Y0 < Y1;
}
