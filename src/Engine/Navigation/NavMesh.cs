using System.Numerics;

namespace RoomBoxer.Engine.Navigation;

/// <summary>
/// Navigation queries on the meshes of <see cref="NavigationSystem.Default"/>, for code that has no system of its own.
/// </summary>
public static class NavMesh
{
    /// <summary>The navigable point nearest to <paramref name="point"/> within <paramref name="maxDistance"/> metres.</summary>
    public static bool SamplePosition(Vector3 point, float maxDistance, out NavMeshHit hit)
        => NavigationSystem.Default.SamplePosition(point, maxDistance, out hit);

    /// <summary>Walks a straight line over the mesh; true when an edge blocks it.</summary>
    public static bool Raycast(Vector3 from, Vector3 to, out NavMeshHit hit)
        => NavigationSystem.Default.Raycast(from, to, out hit);

    /// <summary>Plans a path into <paramref name="path"/>; false when the start is on no mesh.</summary>
    public static bool CalculatePath(Vector3 from, Vector3 to, NavPath path)
        => NavigationSystem.Default.CalculatePath(from, to, path);

    /// <summary>The nearest boundary of the walkable area around <paramref name="position"/>.</summary>
    public static bool FindClosestEdge(Vector3 position, out NavMeshHit hit)
        => NavigationSystem.Default.FindClosestEdge(position, out hit);

    /// <summary>A random point on the meshes, uniform by area.</summary>
    public static bool RandomPoint(Random random, out NavMeshHit hit)
        => NavigationSystem.Default.RandomPoint(random, out hit);

    /// <summary>Adds a built mesh to the default system.</summary>
    public static void AddNavMeshData(NavMeshData data) => NavigationSystem.Default.Add(data);

    /// <summary>Removes a mesh from the default system.</summary>
    public static bool RemoveNavMeshData(NavMeshData data) => NavigationSystem.Default.Remove(data);
}
