using System.Numerics;

namespace RoomBoxer.Engine.Navigation;

/// <summary>
/// A planned path: the start, the corners where it turns, and its end, joined by straight segments over the mesh.
/// </summary>
/// <remarks>Reusable: a path query overwrites it, so one instance can serve an agent for its whole life.</remarks>
public sealed class NavPath
{
    private Vector3[] _corners = new Vector3[8];
    // _linkStart[i]: the segment from corner i to corner i + 1 crosses an off-mesh link
    private bool[] _linkStart = new bool[8];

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
        var corners = other.Corners;
        for (int i = 0; i < corners.Length; i++)
        {
            Add(corners[i]);
            _linkStart[CornerCount - 1] = other._linkStart[i];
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
            Array.Resize(ref _linkStart, _corners.Length);
        }
        _linkStart[CornerCount] = false;
        _corners[CornerCount++] = corner;
    }

    /// <summary>Adds an off-mesh link's two ends as corners, the segment between them marked as the link.</summary>
    internal void AddLink(Vector3 from, Vector3 to)
    {
        Add(from);
        _linkStart[CornerCount - 1] = true;
        if (CornerCount == _corners.Length)
        {
            Array.Resize(ref _corners, _corners.Length * 2);
            Array.Resize(ref _linkStart, _corners.Length);
        }
        // the far end is always a corner of its own, however short the link
        _linkStart[CornerCount] = false;
        _corners[CornerCount++] = to;
    }

    /// <summary>Whether the segment from corner <paramref name="corner"/> to the next one crosses an off-mesh link.</summary>
    public bool IsOffMeshLink(int corner) => corner >= 0 && corner < CornerCount - 1 && _linkStart[corner];

    internal void RemoveFirst(int count)
    {
        count = Math.Min(count, CornerCount);
        Array.Copy(_corners, count, _corners, 0, CornerCount - count);
        Array.Copy(_linkStart, count, _linkStart, 0, CornerCount - count);
        CornerCount -= count;
    }

    internal void SetCorner(int index, Vector3 corner) => _corners[index] = corner;
}
