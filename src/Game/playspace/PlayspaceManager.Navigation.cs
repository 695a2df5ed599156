using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Navigation;

namespace Playspace;

public sealed partial class PlayspaceManager
{
    private NavMeshSurface? _navMeshParent;

    /// <summary>The navigation surface: the room's anchors are gathered under it and its mesh is built over them.</summary>
    public NavMeshSurface? NavMeshParent
    {
        get => _navMeshParent;
        set => _navMeshParent = value;
    }

    /// <summary>The navigation mesh of the last processed room, or null.</summary>
    public NavMeshData? NavMesh => _navMeshParent?.NavMeshData;

    /// <summary>Gathers the room's anchors under the navigation surface and rebuilds its mesh, so the room shapes where enemies walk.</summary>
    private void GatherAnchorsAndBuildNavigation()
    {
        if (_navMeshParent is null || _navMeshParent.IsDestroyed)
        {
            Log.Error("[PlayspaceManager] No navigation surface assigned; the room gets no navigation mesh");
            return;
        }
        foreach (var anchor in _playspaceTopic!.Anchors.ToArray())
            anchor.Transform.SetParent(_navMeshParent.Transform, true);
        _navMeshParent.AddData();
        _navMeshParent.BuildNavMesh();
    }
}
