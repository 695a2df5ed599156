using System.Numerics;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Xr.RoomModel;
using static Playspace.PlayspaceLoader;

namespace Playspace;

/// <summary>
/// Loads a room map the way the game does (through the emulated headset, headless) and reports the navigation
/// mesh the room processing built: how much floor enemies can walk, and at what height under the primary region.
/// </summary>
public static class RoomNavigationCheck
{
    /// <summary>What the game's load of one room built for navigation.</summary>
    /// <param name="WalkableArea">The navigation mesh's area in square metres (0 when none was built).</param>
    /// <param name="HeightAtRegion">The mesh's height under the primary floor region's centre, or null when there is no region or no mesh there.</param>
    public readonly record struct Result(float WalkableArea, float? HeightAtRegion);

    /// <summary>Loads the room in a scene of its own; null when the room never finished loading.</summary>
    public static Result? Measure(SerializedRoomMap map)
    {
        using var scene = new Scene();
        var topic = new PlayspaceTopic();
        var root = PlayspaceSetup.Create(scene, topic, new SceneDevice { StoredModel = RoomMapSceneModel.FromRoomMap(map) });
        var manager = root.GetComponent<PlayspaceManager>()!;
        var listener = new LoadListener();
        topic.Register(listener);
        if (!scene.RunUntil(() => listener.Done, 200, 0.02f))
            return null;
        var mesh = manager.NavMesh;
        if (mesh is null || mesh.IsEmpty)
            return new Result(0f, null);
        float? height = null;
        if (manager.PrimaryFloorRegion is { } region && mesh.SamplePosition(region.Position, 0.5f, out var hit))
            height = hit.Position.Y;
        return new Result(mesh.Area, height);
    }

    private sealed class LoadListener : IPlayspaceMapSubscriber
    {
        public bool Done { get; private set; }

        public void OnPlayspaceMapLoadedSuccessfully() => Done = true;

        public void OnPlayspaceMapLoadFailed() => Done = true;
    }
}
