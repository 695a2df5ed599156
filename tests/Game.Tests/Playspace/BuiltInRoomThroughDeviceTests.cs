using System.Numerics;
using Playspace;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Xr.Scene;
using static Playspace.PlayspaceClass;

namespace RoomBoxer.Game.Tests.Playspace;

public class BuiltInRoomThroughDeviceTests
{
    /// <summary>Loads a room map through the emulated headset and steps until the room channel hears the result.</summary>
    internal static (Scene scene, PlayspaceTopic topic, PlayspaceManager manager) LoadRoom(global::Playspace.PlayspaceLoader.SerializedRoomMap map)
    {
        var scene = new Scene();
        var topic = new PlayspaceTopic();
        var root = PlayspaceSetup.Create(scene, topic, new SceneDevice { StoredModel = RoomMapSceneModel.FromRoomMap(map) });
        var manager = root.GetComponent<PlayspaceManager>()!;
        var loaded = false;
        topic.Register(new MapListener(() => loaded = true));
        Assert.True(scene.RunUntil(() => loaded, 100, 0.02f), "the room never loaded");
        return (scene, topic, manager);
    }

    private sealed class MapListener(Action loaded) : IPlayspaceMapSubscriber
    {
        public void OnPlayspaceMapLoadedSuccessfully() => loaded();
        public void OnPlayspaceMapLoadFailed() { }
    }

    [Theory]
    [MemberData(nameof(RoomMapJsonTests.BuiltInRoomNames), MemberType = typeof(RoomMapJsonTests))]
    public void EachBuiltInRoomGetsAPrimaryFloorRegionInsideTheRoomAndClearOfFurniture(string name)
    {
        var map = BuiltInRooms.Load(name);
        using var capture = Log.Capture();
        var (scene, topic, manager) = LoadRoom(map);
        using (scene)
        {
            Assert.Empty(capture.Of(LogLevel.Error));
            Assert.Equal(map.anchors.Count, topic.Anchors.Count);
            var region = manager.PrimaryFloorRegion;
            Assert.NotNull(region);
            Assert.Equal(PlayspaceManager.PrimaryFloorRegionName, region.SceneObject.Name);
            Assert.Same(topic.Floor!.Transform, region.Parent);
            Assert.Equal(topic.Floor.Center.Y, region.Position.Y, 4);
            Assert.True(region.LocalScale.X >= 1.5f && region.LocalScale.Y >= 0.8f, $"region only {region.LocalScale}");

            var shape = new PlayspaceShape(topic.Walls.Select(w => w.Geometry).ToList(), topic.Floor.Geometry);
            var halfWidth = region.Right * (region.LocalScale.X / 2f - 0.01f);
            var halfDepth = region.Up * (region.LocalScale.Y / 2f - 0.01f);
            foreach (var corner in new[] { halfWidth + halfDepth, halfWidth - halfDepth, -halfWidth + halfDepth, -halfWidth - halfDepth })
                Assert.True(shape.IsInside(region.Position + corner), $"corner {region.Position + corner} outside the room");

            // a body-sized box standing on the region touches no furniture
            var body = OrientedBoundingBox.FromCenterAndExtents(region.Position + new Vector3(0f, 1f, 0f),
                new(region.Right * (region.LocalScale.X / 2f), region.Up * (region.LocalScale.Y / 2f), new Vector3(0f, 0.99f, 0f)));
            foreach (var furniture in topic.Anchors.Where(a => !a.IsPlane))
                Assert.False(body.Overlaps(furniture.OrientedBoundingBox), $"region overlaps {furniture.Name}");
        }
    }

    [Fact]
    public void DownloadedRoomMapMatchesTheRoomItWasLoadedFrom()
    {
        var map = BuiltInRooms.Load(BuiltInRooms.DefaultName);
        var (scene, _, manager) = LoadRoom(map);
        using (scene)
        {
            var loader = manager.GetComponent<PlayspaceLoader>()!;
            var downloaded = loader.SerializeRoomMap();
            downloaded.playerPosition = map.playerPosition;
            downloaded.playerForward = map.playerForward;
            Assert.Equal(RoomMapJson.Serialize(map), RoomMapJson.Serialize(downloaded));
        }
    }

    [Fact]
    public void FloorFullyCoveredByFurnitureStillRaisesTheLoadedEvent()
    {
        var records = TestRooms.Outline((-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f));
        records.Add(TestRooms.Box("Bed", Label.Unknown, new Vector3(0f, 0.3f, 0f), 0f, new Vector3(2.2f, 0.6f, 2.2f)));
        using var capture = Log.Capture();
        var (scene, _, manager) = LoadRoom(TestRooms.Map(records));
        using (scene)
        {
            Assert.NotNull(manager.FloorGrid);
            Assert.Null(manager.PrimaryFloorRegion);
            Assert.Equal([FloorAnalysis.NoUnobstructedFloorSpace, FloorAnalysis.CannotIdentifyMainFloorArea], capture.Of(LogLevel.Error));
        }
    }

    [Fact]
    public void RoomWithoutCeilingStillRaisesTheLoadedEvent()
    {
        var records = TestRooms.Outline((-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f));
        records.RemoveAll(r => r.classes.Contains(Label.Ceiling));
        using var capture = Log.Capture();
        var (scene, _, manager) = LoadRoom(TestRooms.Map(records));
        using (scene)
        {
            Assert.Null(manager.FloorGrid);
            Assert.Null(manager.PrimaryFloorRegion);
            Assert.Equal([FloorAnalysis.FloorOrCeilingMissing], capture.Of(LogLevel.Error));
        }
    }
}
