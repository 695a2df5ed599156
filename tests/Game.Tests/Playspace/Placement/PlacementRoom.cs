using System.Numerics;
using Playspace;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Xr.RoomModel;
using static Playspace.PlayspaceLoader;

namespace RoomBoxer.Game.Tests.Playspace.Placement;

/// <summary>
/// A scene with a room that loads through the emulated headset and a bare head object, so components can be added
/// before the room is known and the head posed by hand.
/// </summary>
internal sealed class PlacementRoom : IDisposable, IPlayspaceMapSubscriber
{
    /// <summary>A plain 5 × 4 m room: its free floor is one rectangle.</summary>
    public static SerializedRoomMap Rectangle() => TestRooms.Map(TestRooms.Outline((-2.5f, -2f), (2.5f, -2f), (2.5f, 2f), (-2.5f, 2f)));

    public PlacementRoom(SerializedRoomMap? map = null)
    {
        Scene = new Scene("Placement");
        Topic = new PlayspaceTopic();
        Root = PlayspaceSetup.Create(Scene, Topic, new SceneDevice { StoredModel = RoomMapSceneModel.FromRoomMap(map ?? Rectangle()) });
        Head = Scene.CreateObject("Head").Transform;
        Head.Position = new Vector3(0f, 1.6f, 0f);
        Topic.Register(this);
    }

    public Scene Scene { get; }

    public PlayspaceTopic Topic { get; }

    public SceneObject Root { get; }

    public Transform Head { get; }

    public bool Loaded { get; private set; }

    public Transform Region => Topic.Manager!.PrimaryFloorRegion!;

    /// <summary>Steps until the room channel hears the map load; returns the frames it took.</summary>
    public void Load()
    {
        Assert.True(Scene.RunUntil(() => Loaded, 200), "the room never loaded");
    }

    /// <summary>Puts the head at a horizontal offset from the region's centre, at standing height, looking along <paramref name="forward"/>.</summary>
    public void PoseHead(Vector3 offsetFromCentre, Vector3 forward)
    {
        Head.Position = Region.Position + offsetFromCentre + new Vector3(0f, 1.6f, 0f);
        Head.Rotation = RoomBoxer.Engine.Mathematics.Rotation.LookRotation(forward, Vector3.UnitY);
    }

    public void OnPlayspaceMapLoadedSuccessfully() => Loaded = true;

    public void OnPlayspaceMapLoadFailed() { }

    public void Dispose() => Scene.Dispose();
}
