using System.Numerics;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Mathematics;

namespace RoomBoxer.Engine.Navigation;

/// <summary>
/// A scene's navigation: the meshes in use, the queries across them, and the agents walking on them.
/// Surfaces add their built meshes here; agents plan on them and are moved here once per frame.
/// </summary>
/// <remarks>
/// Meshes are separate: a path never joins two of them, and a query uses the mesh nearest its start point.
/// Agents advance after the frame calls and routines and before animation (the animate phase, ahead of
/// animation systems), then overlapping agents are pushed apart. Main thread only. A system made with
/// <c>new</c> and never added to a scene serves queries but moves no agents.
/// </remarks>
public sealed partial class NavigationSystem : SceneSystem
{
    private readonly List<NavMeshData> _meshes = new();
    private readonly List<NavMeshLink> _links = new();

    /// <summary>The off-mesh links enabled in the scene.</summary>
    public IReadOnlyList<NavMeshLink> Links => _links;

    internal void AddLink(NavMeshLink link)
    {
        if (!_links.Contains(link))
        {
            _links.Add(link);
        }
    }

    internal void RemoveLink(NavMeshLink link) => _links.Remove(link);

    /// <inheritdoc />
    public override int Order => -1000;

    /// <summary>The meshes currently in use, in the order they were added.</summary>
    public IReadOnlyList<NavMeshData> Meshes => _meshes;

    /// <summary>Counts every change to the set of meshes; agents compare it to notice rebuilds.</summary>
    public int Version { get; private set; }

    /// <summary>Adds a mesh (a second add of the same mesh changes nothing).</summary>
    public void Add(NavMeshData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (!_meshes.Contains(data))
        {
            _meshes.Add(data);
            Version++;
        }
    }

    /// <summary>Removes a mesh; false if it was not in use.</summary>
    public bool Remove(NavMeshData data)
    {
        bool removed = data != null && _meshes.Remove(data);
        if (removed)
        {
            Version++;
        }
        return removed;
    }

    /// <summary>Puts <paramref name="replacement"/> in the place of <paramref name="old"/> (or adds it when old is none or not in use).</summary>
    public void Replace(NavMeshData? old, NavMeshData replacement)
    {
        ArgumentNullException.ThrowIfNull(replacement);
        int index = old == null ? -1 : _meshes.IndexOf(old);
        if (index >= 0)
        {
            _meshes[index] = replacement;
            Version++;
        }
        else
        {
            Add(replacement);
        }
    }

    /// <summary>Removes every mesh.</summary>
    public void Clear()
    {
        if (_meshes.Count > 0)
        {
            _meshes.Clear();
            Version++;
        }
    }

    /// <summary>The navigable point nearest to <paramref name="point"/> within <paramref name="maxDistance"/> metres, on any mesh.</summary>
    public bool SamplePosition(Vector3 point, float maxDistance, out NavMeshHit hit)
    {
        hit = default;
        hit.Position = point;
        hit.Distance = float.PositiveInfinity;
        bool found = false;
        foreach (var mesh in _meshes)
        {
            if (mesh.SamplePosition(point, maxDistance, out var candidate) && candidate.Distance < hit.Distance)
            {
                hit = candidate;
                found = true;
            }
        }
        return found;
    }

    /// <summary>Plans a path on the mesh under <paramref name="from"/>, which may cross the scene's <see cref="Links"/>; see <see cref="NavMeshData.CalculatePath(Vector3, Vector3, NavPath)"/>.</summary>
    /// <returns>False, with an invalid empty path, when <paramref name="from"/> is on no mesh.</returns>
    public bool CalculatePath(Vector3 from, Vector3 to, NavPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var mesh = MeshUnder(from);
        if (mesh == null)
        {
            path.Clear();
            return false;
        }
        return mesh.CalculatePath(from, to, path, _links);
    }

    /// <summary>Walks a straight line over the mesh under <paramref name="from"/>; see <see cref="NavMeshData.Raycast"/>.</summary>
    public bool Raycast(Vector3 from, Vector3 to, out NavMeshHit hit)
    {
        var mesh = MeshUnder(from);
        if (mesh == null)
        {
            hit = new NavMeshHit { Position = from, Hit = true };
            return true;
        }
        return mesh.Raycast(from, to, out hit);
    }

    /// <summary>The nearest boundary of the walkable area around <paramref name="position"/>.</summary>
    public bool FindClosestEdge(Vector3 position, out NavMeshHit hit)
    {
        var mesh = MeshUnder(position);
        if (mesh == null)
        {
            hit = new NavMeshHit { Position = position, Distance = float.PositiveInfinity };
            return false;
        }
        return mesh.FindClosestEdge(position, out hit);
    }

    /// <summary>A random point on the meshes, uniform by area, drawn from <paramref name="random"/>.</summary>
    public bool RandomPoint(Random random, out NavMeshHit hit)
    {
        ArgumentNullException.ThrowIfNull(random);
        return RandomPoint(random.NextSingle(), random.NextSingle(), random.NextSingle(), out hit);
    }

    /// <summary>A random point on the meshes, uniform by area, drawn from an engine random stream.</summary>
    public bool RandomPoint(RandomStream random, out NavMeshHit hit)
    {
        ArgumentNullException.ThrowIfNull(random);
        return RandomPoint(random.Value, random.Value, random.Value, out hit);
    }

    /// <summary>A random point on the meshes, uniform by area, drawn from the engine's shared generator (<see cref="Rng"/>).</summary>
    public bool RandomPoint(out NavMeshHit hit) => RandomPoint(Rng.Value, Rng.Value, Rng.Value, out hit);

    /// <summary>A random point on the meshes from three numbers in [0, 1] (for callers with their own generator).</summary>
    public bool RandomPoint(float pick, float u, float v, out NavMeshHit hit)
    {
        hit = default;
        float total = 0f;
        foreach (var mesh in _meshes)
        {
            total += mesh.Area;
        }
        if (total <= 0f)
        {
            return false;
        }
        float target = Math.Clamp(pick, 0f, 1f) * total;
        foreach (var mesh in _meshes)
        {
            if (mesh.Area <= 0f)
            {
                continue;
            }
            if (target <= mesh.Area)
            {
                return mesh.RandomPoint(target / mesh.Area, u, v, out hit);
            }
            target -= mesh.Area;
        }
        return false;
    }

    /// <summary>The mesh whose surface is nearest to <paramref name="point"/> within its start snap distance, or none.</summary>
    internal NavMeshData? MeshUnder(Vector3 point)
    {
        NavMeshData? best = null;
        float bestDistance = float.PositiveInfinity;
        foreach (var mesh in _meshes)
        {
            if (mesh.TryClosestPoint(point, mesh.StartSnapDistance, -1, out _, out _, out float d) && d < bestDistance)
            {
                best = mesh;
                bestDistance = d;
            }
        }
        return best;
    }
}
