using System.Numerics;

namespace RoomBoxer.Game.Content.Materials;

/// <summary>
/// The occluding boxes of a room, filed in a grid over the floor plan so that a vertex only looks at the boxes within
/// the occlusion reach of it. A room is flat, so the grid has columns (x, z) and no layers.
/// </summary>
public sealed class OccluderGrid
{
    // past this many columns a side the cells only grow: a huge or scattered map costs no more than this grid
    private const int MaxColumns = 128;

    private readonly int[][] _cells;
    private readonly int _columnsX;
    private readonly int _columnsZ;
    private readonly float _cell;
    private readonly Vector2 _origin;

    /// <summary>Files <paramref name="occluders"/>; each is found from every column it lies within the reach of.</summary>
    public OccluderGrid(IReadOnlyList<AmbientOcclusionBaker.Occluder> occluders)
    {
        ArgumentNullException.ThrowIfNull(occluders);
        Boxes = new (Matrix4x4 ToLocal, Vector3 Half)[occluders.Count];
        Min = new Vector3[occluders.Count];
        Max = new Vector3[occluders.Count];
        var low = new Vector3(float.MaxValue);
        var high = new Vector3(float.MinValue);
        for (int i = 0; i < occluders.Count; i++)
        {
            var o = occluders[i];
            Boxes[i] = (Matrix4x4.Invert(o.LocalToWorld, out var inv) ? inv : Matrix4x4.Identity, o.HalfSize);
            // the world bounds of the turned box: each axis spans the absolute matrix rows times the half size
            var m = o.LocalToWorld;
            var centre = m.Translation;
            var extent = new Vector3(
                MathF.Abs(m.M11) * o.HalfSize.X + MathF.Abs(m.M21) * o.HalfSize.Y + MathF.Abs(m.M31) * o.HalfSize.Z,
                MathF.Abs(m.M12) * o.HalfSize.X + MathF.Abs(m.M22) * o.HalfSize.Y + MathF.Abs(m.M32) * o.HalfSize.Z,
                MathF.Abs(m.M13) * o.HalfSize.X + MathF.Abs(m.M23) * o.HalfSize.Y + MathF.Abs(m.M33) * o.HalfSize.Z);
            Min[i] = centre - extent;
            Max[i] = centre + extent;
            low = Vector3.Min(low, Min[i]);
            high = Vector3.Max(high, Max[i]);
        }
        float reach = AmbientOcclusionBaker.Reach;
        if (occluders.Count == 0 || !float.IsFinite(low.X + low.Z + high.X + high.Z))
        {
            low = high = Vector3.Zero;
        }
        _origin = new Vector2(low.X - reach, low.Z - reach);
        var span = new Vector2(high.X - low.X, high.Z - low.Z) + new Vector2(2f * reach);
        _cell = MathF.Max(reach, MathF.Max(span.X, span.Y) / MaxColumns);
        _columnsX = Math.Clamp((int)MathF.Ceiling(span.X / _cell), 1, MaxColumns);
        _columnsZ = Math.Clamp((int)MathF.Ceiling(span.Y / _cell), 1, MaxColumns);
        var lists = new List<int>?[_columnsX * _columnsZ];
        for (int i = 0; i < occluders.Count; i++)
        {
            if (!float.IsFinite(Min[i].X + Min[i].Z + Max[i].X + Max[i].Z))
            {
                continue;
            }
            var (x0, z0) = Column(Min[i].X - reach, Min[i].Z - reach);
            var (x1, z1) = Column(Max[i].X + reach, Max[i].Z + reach);
            for (int z = z0; z <= z1; z++)
            {
                for (int x = x0; x <= x1; x++)
                {
                    (lists[z * _columnsX + x] ??= new()).Add(i);
                }
            }
        }
        _cells = lists.Select(l => l?.ToArray() ?? Array.Empty<int>()).ToArray();
    }

    /// <summary>Each box's world-to-local matrix and half size, in the order given.</summary>
    internal (Matrix4x4 ToLocal, Vector3 Half)[] Boxes { get; }

    /// <summary>Each box's world bounds.</summary>
    internal Vector3[] Min { get; }

    /// <inheritdoc cref="Min"/>
    internal Vector3[] Max { get; }

    /// <summary>The boxes filed in the column of <paramref name="p"/>: every box within the reach of it is among them.</summary>
    internal int[] Near(Vector3 p)
    {
        var (x, z) = Column(p.X, p.Z);
        return _cells[z * _columnsX + x];
    }

    private (int X, int Z) Column(float x, float z)
    {
        // NaN and far points clamp into the border columns, where a box out of reach is culled by its bounds
        float fx = (x - _origin.X) / _cell, fz = (z - _origin.Y) / _cell;
        int cx = float.IsNaN(fx) ? 0 : (int)Math.Clamp(MathF.Floor(fx), 0f, _columnsX - 1);
        int cz = float.IsNaN(fz) ? 0 : (int)Math.Clamp(MathF.Floor(fz), 0f, _columnsZ - 1);
        return (cx, cz);
    }
}
