using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Navigation;

namespace Playspace;

public sealed partial class PlayspaceManager
{
    private Transform? _navMeshParent;
    private NavMeshData? _navMesh;

    /// <summary>The navigation surface object: the room's anchors are gathered under it and the mesh is built from its hierarchy.</summary>
    public Transform? NavMeshParent
    {
        get => _navMeshParent;
        set => _navMeshParent = value;
    }

    /// <summary>Where the built mesh is registered; the scene's navigation system unless set.</summary>
    public NavigationSystem? Navigation { get; set; }

    private NavigationSystem NavigationOrScene => Navigation ?? Scene.GetSystem<NavigationSystem>();

    public NavMeshBuildSettings NavMeshSettings { get; set; } = new();

    /// <summary>The navigation mesh of the last processed room, or null.</summary>
    public NavMeshData? NavMesh => _navMesh;

    /// <summary>Gathers the room's anchors under the navigation surface and rebuilds the navigation mesh over them.</summary>
    private void GatherAnchorsAndBuildNavigation()
    {
        if (_navMeshParent is null || _navMeshParent.SceneObject.IsDestroyed)
        {
            Log.Error("[PlayspaceManager] No navigation surface assigned; the room gets no navigation mesh");
            return;
        }
        foreach (var anchor in _playspaceTopic!.Anchors.ToArray())
            anchor.Transform.SetParent(_navMeshParent, true);

        var sources = _navMeshParent.SceneObject.GetComponentsInChildren<INavGeometrySource>(includeInactive: false);
        try
        {
            var mesh = NavMeshBuilder.Build(sources, NavMeshSettings);
            NavigationOrScene.Replace(_navMesh, mesh);
            _navMesh = mesh;
        }
        catch (ArgumentException e)
        {
            // a room too large for one build: the floor analysis still runs
            Log.Exception(e);
        }
    }

    /// <summary>Takes this room's mesh out of the navigation system.</summary>
    private void RemoveNavigation()
    {
        if (_navMesh is not null)
            NavigationOrScene.Remove(_navMesh);
        _navMesh = null;
    }
}
