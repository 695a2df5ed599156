using System.Numerics;

namespace RoomBoxer.Engine.Navigation;

/// <summary>The result of a navigation query: a point on (or the edge of) a navigation mesh.</summary>
public struct NavMeshHit
{
    /// <summary>The point found, on the mesh surface.</summary>
    public Vector3 Position;

    /// <summary>For edges, the horizontal unit vector pointing from the edge into the walkable area; up for points on the surface.</summary>
    public Vector3 Normal;

    /// <summary>Metres from the query point to <see cref="Position"/> (along the ray for ray casts).</summary>
    public float Distance;

    /// <summary>Whether the query found something (a point, an edge, a blocking edge along a ray).</summary>
    public bool Hit;
}
