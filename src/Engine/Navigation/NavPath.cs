using System.Numerics;

namespace RoomBoxer.Engine.Navigation;

/// <summary>
/// A planned path: the start, the corners where it turns, and its end, joined by straight segments over the mesh.
/// </summary>
/// <remarks>Reusable: a path query overwrites it, so one instance can serve an agent for its whole life.</remarks>
public sealed class NavPath
{
    private Vector3[] _corners = new Vector3[8];

    /// <summary>Whether the path reaches its destination.</summary>
    public NavPathStatus Status { get; internal set; } = NavPathStatus.Invalid;

    /// <summary>Number of corners, the start and end included; 0 for an invalid path.</summary>
    public int CornerCount { get; private set; }

    /// <summary>The corners in walking order, the start and end included.</summary>
    public ReadOnlySpan<Vector3> Corners => _corners.AsSpan(0, CornerCount);

    /// <summary>The last corner (the destination, or the nearest reachable point for a partial path); zero when empty.</summary>
    public Vector3 End => CornerCount > 0 ? _corners[CornerCount - 1] : Vector3.Zero;

    /// <summary>Total length of the segments, metres.</summary>
    public float Length
    {
        get
        {
            float sum = 0f;
            for (int i = 1; i < CornerCount; i++)
            {
                sum += Vector3.Distance(_corners[i - 1], _corners[i]);
            }
            return sum;
        }
    }

    /// <summary>Copies up to <c>target.Length</c> corners into <paramref name="target"/> and returns how many were copied.</summary>
    public int GetCorners(Span<Vector3> target)
    {
        int n = Math.Min(target.Length, CornerCount);
        _corners.AsSpan(0, n).CopyTo(target);
        return n;
    }

    /// <summary>Empties the path and marks it invalid.</summary>
    public void Clear()
    {
        CornerCount = 0;
        Status = NavPathStatus.Invalid;
    }

    /// <summary>Copies another path's corners and status into this one.</summary>
    public void CopyFrom(NavPath other)
    {
        ArgumentNullException.ThrowIfNull(other);
        CornerCount = 0;
        foreach (var c in other.Corners)
        {
            Add(c);
        }
        Status = other.Status;
    }

    internal void Add(Vector3 corner)
    {
        if (CornerCount > 0 && Vector3.DistanceSquared(_corners[CornerCount - 1], corner) < 1e-10f)
        {
            return;
        }
        if (CornerCount == _corners.Length)
        {
            Array.Resize(ref _corners, _corners.Length * 2);
        }
        _corners[CornerCount++] = corner;
    }

    internal void RemoveFirst(int count)
    {
        count = Math.Min(count, CornerCount);
        Array.Copy(_corners, count, _corners, 0, CornerCount - count);
        CornerCount -= count;
    }

    internal void SetCorner(int index, Vector3 corner) => _corners[index] = corner;
}
