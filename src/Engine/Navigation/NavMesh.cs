using System.Numerics;
using RoomBoxer.Engine.Core;

namespace RoomBoxer.Engine.Navigation;

/// <summary>
/// Navigation queries on the meshes of the current scene (<see cref="Scene.Current"/>), for code that holds no
/// <see cref="NavigationSystem"/> of its own.
/// </summary>
/// <remarks>Without a current scene the queries run on an empty system and find nothing.</remarks>
public static class NavMesh
{
    private static readonly NavigationSystem s_sceneless = new();

    /// <summary>The navigation system of the current scene (created on first use).</summary>
    public static NavigationSystem System => Scene.Current is { } scene ? scene.GetSystem<NavigationSystem>() : s_sceneless;

    /// <summary>The navigable point nearest to <paramref name="point"/> within <paramref name="maxDistance"/> metres.</summary>
    public static bool SamplePosition(Vector3 point, float maxDistance, out NavMeshHit hit)
        => System.SamplePosition(point, maxDistance, out hit);

    /// <summary>Walks a straight line over the mesh; true when an edge blocks it.</summary>
    public static bool Raycast(Vector3 from, Vector3 to, out NavMeshHit hit)
        => System.Raycast(from, to, out hit);

    /// <summary>Plans a path into <paramref name="path"/>; false when the start is on no mesh.</summary>
    public static bool CalculatePath(Vector3 from, Vector3 to, NavPath path)
        => System.CalculatePath(from, to, path);

    /// <summary>The nearest boundary of the walkable area around <paramref name="position"/>.</summary>
    public static bool FindClosestEdge(Vector3 position, out NavMeshHit hit)
        => System.FindClosestEdge(position, out hit);

    /// <summary>A random point on the meshes, uniform by area, from the engine's shared generator.</summary>
    public static bool RandomPoint(out NavMeshHit hit) => System.RandomPoint(out hit);

    /// <summary>A random point on the meshes, uniform by area.</summary>
    public static bool RandomPoint(Random random, out NavMeshHit hit)
        => System.RandomPoint(random, out hit);

    /// <summary>Adds a built mesh to the current scene's system.</summary>
    public static void AddNavMeshData(NavMeshData data) => System.Add(data);

    /// <summary>Removes a mesh from the current scene's system.</summary>
    public static bool RemoveNavMeshData(NavMeshData data) => System.Remove(data);
}
