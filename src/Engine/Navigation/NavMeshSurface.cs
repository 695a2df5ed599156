using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Physics;

namespace RoomBoxer.Engine.Navigation;

/// <summary>
/// Builds a navigation mesh from the geometry of its own object and its children, and hands it to the scene's
/// <see cref="NavigationSystem"/>.
/// </summary>
/// <remarks>
/// Geometry comes from the enabled components on active objects (inactive children are left out): physics
/// colliders (box, sphere, capsule, mesh; triggers are not solid and are skipped) and every component that implements
/// <see cref="INavGeometrySource"/> (mesh filters, room anchors). A source speaks for its object and everything
/// under it: colliders there are not collected again. Up-facing surfaces within
/// <see cref="MaxSlope"/> with room for the agent are walkable, everything else blocks. The surface adds its
/// mesh to the navigation system when enabled (<see cref="AddData"/>) and removes it when disabled
/// (<see cref="RemoveData"/>). <see cref="BuildNavMesh"/> replaces the mesh in place, so agents on the old mesh
/// are put on the new one.
/// </remarks>
public sealed class NavMeshSurface : Component
{
    private NavMeshBuildSettings _settings = new();
    private bool _added;
    private NavigationSystem? _system;

    /// <summary>The agent and resolution the mesh is built for.</summary>
    public NavMeshBuildSettings Settings
    {
        get => _settings;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            value.Validate();
            _settings = value;
        }
    }

    /// <summary>Radius of the agent the mesh is built for, metres.</summary>
    public float AgentRadius { get => _settings.AgentRadius; set => Settings = _settings with { AgentRadius = value }; }

    /// <summary>Height of the agent the mesh is built for, metres.</summary>
    public float AgentHeight { get => _settings.AgentHeight; set => Settings = _settings with { AgentHeight = value }; }

    /// <summary>Largest step the agent climbs, metres.</summary>
    public float StepHeight { get => _settings.StepHeight; set => Settings = _settings with { StepHeight = value }; }

    /// <summary>Steepest walkable slope, degrees.</summary>
    public float MaxSlope { get => _settings.MaxSlope; set => Settings = _settings with { MaxSlope = value }; }

    /// <summary>The mesh built last, or none before the first build.</summary>
    public NavMeshData? NavMeshData { get; private set; }

    /// <summary>Registers this surface's mesh with the scene's navigation system; later builds replace it there.</summary>
    public void AddData()
    {
        _system ??= Scene.GetSystem<NavigationSystem>();
        _added = true;
        if (NavMeshData != null)
        {
            _system.Add(NavMeshData);
        }
    }

    /// <summary>Takes this surface's mesh out of the navigation system; agents on it go off the mesh.</summary>
    public void RemoveData()
    {
        _added = false;
        if (NavMeshData != null)
        {
            _system?.Remove(NavMeshData);
        }
    }

    /// <summary>Builds the mesh from the current geometry under the surface, replacing the previous one.</summary>
    /// <remarks>A build that fails (geometry too large for one build) logs an error and keeps the previous mesh.</remarks>
    public void BuildNavMesh()
    {
        // kept between builds: a rebuild that finds the geometry as it was (an agent or a prop gone) makes nothing
        var geometry = _collected;
        geometry.Clear();
        CollectGeometry(geometry);
        // the builder's result depends on the geometry and the settings alone: the same again keeps the mesh it made
        if (NavMeshData is not null && ReferenceEquals(_builtSettings, _settings) && SameAsBuilt(geometry))
        {
            return;
        }
        NavMeshData built;
        try
        {
            built = NavMeshBuilder.Build(geometry, _settings);
        }
        catch (ArgumentException e)
        {
            Log.Error($"[NavMeshSurface] Navigation mesh of '{SceneObject.Name}' not built: {e.Message}");
            return;
        }
        _builtVertices = geometry.Vertices.ToArray();
        _builtIndices = geometry.Indices.ToArray();
        _builtSettings = _settings;
        var old = NavMeshData;
        NavMeshData = built;
        if (_added)
        {
            _system ??= Scene.GetSystem<NavigationSystem>();
            _system.Replace(old, built);
        }
    }

    private readonly NavMeshGeometry _collected = new();
    private readonly List<Component> _componentScratch = new();
    private readonly List<INavGeometrySource> _sourceScratch = new();
    private bool _collecting;
    private System.Numerics.Vector3[]? _builtVertices;
    private int[]? _builtIndices;
    private NavMeshBuildSettings? _builtSettings;

    private bool SameAsBuilt(NavMeshGeometry geometry)
    {
        if (_builtVertices is null || _builtIndices is null || geometry.Vertices.Count != _builtVertices.Length || geometry.Indices.Count != _builtIndices.Length)
        {
            return false;
        }
        for (int i = 0; i < _builtVertices.Length; i++)
        {
            if (geometry.Vertices[i] != _builtVertices[i])
            {
                return false;
            }
        }
        for (int i = 0; i < _builtIndices.Length; i++)
        {
            if (geometry.Indices[i] != _builtIndices[i])
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Adds the triangles of every collider and geometry source under the surface (active objects, enabled components) to <paramref name="geometry"/>.</summary>
    public void CollectGeometry(NavMeshGeometry geometry)
    {
        ArgumentNullException.ThrowIfNull(geometry);
        // a kept list, unless a source collects through this surface again while it walks its own
        bool nested = _collecting;
        var components = nested ? new List<Component>() : _componentScratch;
        _collecting = true;
        SceneObject.GetComponentsInChildren(components);
        try
        {
            foreach (var component in components)
            {
                CollectFrom(component, geometry);
            }
        }
        finally
        {
            components.Clear();
            _collecting = nested;
        }
    }

    private void CollectFrom(Component component, NavMeshGeometry geometry)
    {
        if (!component.Enabled)
        {
            return;
        }
        // a source is taken at its word for itself and everything under it: a room anchor that gives a
        // one-sided floor or ceiling quad must not get the thin physics box below it back as a walkable top
        if (component is INavGeometrySource source)
        {
            source.CollectNavGeometry(geometry);
        }
        else if (component is Collider collider && !DescribedByASource(collider.Transform))
        {
            ColliderNavGeometry.Add(collider, geometry);
        }
    }

    private bool DescribedByASource(Transform transform)
    {
        var sources = _sourceScratch;
        try
        {
            for (var t = transform; t != null && t != Transform; t = t.Parent)
            {
                sources.Clear();
                t.SceneObject.GetComponents(sources);
                foreach (var c in sources)
                {
                    if (c is Component { Enabled: true })
                    {
                        return true;
                    }
                }
            }
            return false;
        }
        finally
        {
            sources.Clear();
        }
    }

    /// <inheritdoc />
    protected internal override void OnEnabled() => AddData();

    /// <inheritdoc />
    protected internal override void OnDisabled() => RemoveData();
}
