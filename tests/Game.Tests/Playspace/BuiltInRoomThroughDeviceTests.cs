/*
 * Puts room maps through the emulated headset device and checks what the running game then holds:
 * topic anchors, occupancy grid, primary floor region, navigation mesh and log. LoadRoom is the
 * usual way in: it builds the playspace in a fresh scene, steps until the loaded event arrives and
 * hands back scene, topic and manager. Loading is spread over scene steps, so a test that switches
 * rooms or waits for diagnostics has to step the scene itself. Log captures are opened before the
 * steps whose errors a test examines, and the test that receives a scene disposes it.
 */
using System.Numerics;
using Playspace;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Xr.RoomModel;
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
        // The wait below ends on this flag alone, so the listener has to be registered before the
        // first step; an event raised earlier would be missed.
        topic.Register(new MapListener(() => loaded = true));
        // The limit is 100 steps of 0.02 s, which is 2 s of scene time, not of real time.
        Assert.True(scene.RunUntil(() => loaded, 100, 0.02f), "the room never loaded");
        return (scene, topic, manager);
    }

    private sealed class MapListener(Action loaded) : IPlayspaceMapSubscriber
    {
        public void OnPlayspaceMapLoadedSuccessfully() => loaded();
        /// <summary>
        /// A failed load is not passed on; it shows up as LoadRoom's wait running out.
        /// </summary>
        public void OnPlayspaceMapLoadFailed() { }
    }

    [Theory]
    [MemberData(nameof(RoomMapJsonTests.BuiltInRoomNames), MemberType = typeof(RoomMapJsonTests))]
    public void EachBuiltInRoomGetsAPrimaryFloorRegionInsideTheRoomAndClearOfFurniture(string name)
    {
        var map = BuiltInRooms.Load(name);
        // Opened before LoadRoom, so that errors logged while the room loads are counted too.
        using var capture = Log.Capture();
        var (scene, topic, manager) = LoadRoom(map);
        using (scene)
        {
            Assert.Empty(capture.Of(LogLevel.Error));
            Assert.Equal(map.anchors.Count, topic.Anchors.Count);
            var region = manager.PrimaryFloorRegion;
            Assert.NotNull(region);
            Assert.Equal(PlayspaceManager.PrimaryFloorRegionName, region.SceneObject.Name);
            // The region hangs under the floor's transform, and its world height must equal the
            // floor centre's to four decimals.
            Assert.Same(topic.Floor!.Transform, region.Parent);
            Assert.Equal(topic.Floor.Center.Y, region.Position.Y, 4);
            Assert.True(region.LocalScale.X >= 1.5f && region.LocalScale.Y >= 0.8f, $"region only {region.LocalScale}");

            var shape = new PlayspaceShape(topic.Walls.Select(w => w.Geometry).ToList(), topic.Floor.Geometry);
            // LocalScale is the full size, so half of it reaches from the centre to an edge.
            // Taking 0.01 m off keeps the tested corners just inside a region that touches a wall:
            // a width of 2.2 m gives 1.09 m. Right and Up both lie in the floor plane here, which
            // is why Up measures depth.
            var halfWidth = region.Right * (region.LocalScale.X / 2f - 0.01f);
            var halfDepth = region.Up * (region.LocalScale.Y / 2f - 0.01f);
            foreach (var corner in new[] { halfWidth + halfDepth, halfWidth - halfDepth, -halfWidth + halfDepth, -halfWidth - halfDepth })
                Assert.True(shape.IsInside(region.Position + corner), $"corner {region.Position + corner} outside the room");

            // a body-sized box standing on the region touches no furniture
            var body = OrientedBoundingBox.FromCenterAndExtents(region.Position + new Vector3(0f, 1f, 0f),
                new(region.Right * (region.LocalScale.X / 2f), region.Up * (region.LocalScale.Y / 2f), new Vector3(0f, 0.99f, 0f)));
            // The box is centred 1 m up with a half height of 0.99 m, so it spans 0.01 to 1.99 m
            // above the region and does not touch the floor itself. Its sides use the full region
            // size, without the 0.01 m margin of the corners. Plane anchors are left out because
            // only solid furniture counts here.
            foreach (var furniture in topic.Anchors.Where(a => !a.IsPlane))
                Assert.False(body.Overlaps(furniture.OrientedBoundingBox), $"region overlaps {furniture.Name}");

            // the anchors sit under the navigation surface and enemies can walk to the region's middle
            Assert.All(topic.Anchors, a => Assert.Equal(PlayspaceSetup.NavigationSurfaceName, a.Transform.Parent?.SceneObject.Name));
            var mesh = manager.NavMesh;
            Assert.NotNull(mesh);
            // The search distance of 0.2 m alone would accept a hit on a slightly higher or lower
            // surface, so the height is checked separately to 0.1 m.
            Assert.True(mesh.SamplePosition(region.Position, 0.2f, out var hit) && MathF.Abs(hit.Position.Y - region.Position.Y) < 0.1f);
            // First throws when a room has no solid anchor, so a built-in room needs at least one
            // piece of furniture. The centre is dropped to floor height, and the search distance
            // is only 0.05 m, so that walkable floor beside the piece is not taken for floor under
            // it.
            var underFurniture = topic.Anchors.First(a => !a.IsPlane).Center with { Y = region.Position.Y };
            Assert.False(mesh.SamplePosition(underFurniture, 0.05f, out _), "the floor under furniture is walkable");
        }
    }

    /// <summary>
    /// Runs one map through FloorAnalysis directly and through the device, and demands equal grids
    /// and equal region sizes without tolerance. The rounded rotations are no longer exactly unit
    /// length, so a path that treated them differently could shift a wall into another cell.
    /// </summary>
    [Fact]
    public void CommandLineAnalysisAndGameLoadSeeTheSameRoom()
    {
        // a pentagon with slanted walls, its rotations rounded to six digits as a written file has them
        var records = TestRooms.Outline((-2.1f, -1.6f), (1.9f, -1.8f), (2.3f, 0.9f), (0.2f, 2.2f), (-2.2f, 1.1f));
        for (int i = 0; i < records.Count; i++)
        {
            var q = records[i].rotation;
            records[i] = records[i] with { rotation = new Quaternion(MathF.Round(q.X, 6), MathF.Round(q.Y, 6), MathF.Round(q.Z, 6), MathF.Round(q.W, 6)) };
        }
        var map = TestRooms.Map(records);
        var analysis = FloorAnalysis.Analyze(map);
        var (scene, _, manager) = LoadRoom(map);
        using (scene)
        {
            var game = manager.FloorGrid!;
            // Sizes are compared first because the loop runs over the game grid's size and reads
            // both grids with the same indices.
            Assert.Equal((analysis.Grid!.CellsWide, analysis.Grid.CellsHigh), (game.CellsWide, game.CellsHigh));
            for (int y = 0; y < game.CellsHigh; y++)
                for (int x = 0; x < game.CellsWide; x++)
                    Assert.True(analysis.Grid.At(x, y) == game.At(x, y), $"cell ({x}, {y}) differs");
            Assert.Equal(analysis.Region!.Value.Scale(), manager.PrimaryFloorRegion!.LocalScale);
        }
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(-1.2f)]
    public void NavigationFloorIsBuiltAtTheFloorsHeight(float height)
    {
        // The offset goes to every record, walls and ceiling included, so the room keeps its shape
        // and only its height above the origin changes.
        var records = TestRooms.Outline((-2f, -1.5f), (2f, -1.5f), (2f, 1.5f), (-2f, 1.5f))
            .Select(r => r with { position = r.position + new Vector3(0f, height, 0f) }).ToList();
        var (scene, _, manager) = LoadRoom(TestRooms.Map(records));
        using (scene)
        {
            var region = manager.PrimaryFloorRegion!;
            Assert.Equal(height, region.Position.Y, 4);
            Assert.True(manager.NavMesh!.SamplePosition(region.Position, 0.2f, out var hit), "no navigation mesh under the region");
            // The mesh height is compared to one decimal place, while the region's own height
            // above must agree to four.
            Assert.Equal(height, hit.Position.Y, 1);
        }
    }

    [Fact]
    public void ASecondLoadThatStopsEarlyLeavesNothingOfTheFirstRoom()
    {
        var (scene, topic, manager) = LoadRoom(BuiltInRooms.Load(BuiltInRooms.DefaultName));
        using (scene)
        {
            // Without a region from the first load, the null checks at the end would prove
            // nothing.
            Assert.NotNull(manager.PrimaryFloorRegion);
            var records = TestRooms.Outline((-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f));
            // With no ceiling the analysis stops before it builds a grid, so anything found
            // afterwards would be left over from the first room.
            records.RemoveAll(r => r.classes.Contains(Label.Ceiling));
            var sceneManager = manager.GetComponent<SceneManager>()!;
            sceneManager.Device.StoredModel = RoomMapSceneModel.FromRoomMap(TestRooms.Map(records));
            // Opened after the first load, so the error awaited below can only come from the
            // second one.
            using var capture = Log.Capture();
            // A true result means only that loading was started; the missing ceiling is reported
            // during the steps that follow.
            Assert.True(sceneManager.LoadSceneModel());
            Assert.True(scene.RunUntil(() => capture.Of(LogLevel.Error).Contains(FloorAnalysis.FloorOrCeilingMissing), 50, 0.02f));
            Assert.Null(manager.FloorGrid);
            Assert.Null(manager.PrimaryFloorRegion);
            Assert.Null(Prototype.FindMaximumUnobstructedRectangleOnFloor(scene));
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
            // The player pose is copied from the source map, so the comparison below covers the
            // rest of the map.
            downloaded.playerPosition = map.playerPosition;
            downloaded.playerForward = map.playerForward;
            // Comparing the serialized text makes anchor order and written number values count, as
            // well as the set of anchors.
            Assert.Equal(RoomMapJson.Serialize(map), RoomMapJson.Serialize(downloaded));
        }
    }

    [Fact]
    public void FloorFullyCoveredByFurnitureStillRaisesTheLoadedEvent()
    {
        var records = TestRooms.Outline((-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f));
        // The bed is 2.2 m square in a room 2 m square, so it reaches 0.1 m past each wall and
        // leaves no free cell.
        records.Add(TestRooms.Box("Bed", Label.Unknown, new Vector3(0f, 0.3f, 0f), 0f, new Vector3(2.2f, 0.6f, 2.2f)));
        using var capture = Log.Capture();
        // LoadRoom returns only once the loaded event has fired, so getting past this line proves
        // what the test is named for.
        var (scene, _, manager) = LoadRoom(TestRooms.Map(records));
        using (scene)
        {
            // The grid exists because analysis got as far as marking furniture; only the search
            // for a rectangle failed, which logs these two errors in this order.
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
            // Here even the grid is missing, unlike on a fully covered floor, and a single error
            // is logged.
            Assert.Null(manager.FloorGrid);
            Assert.Null(manager.PrimaryFloorRegion);
            Assert.Equal([FloorAnalysis.FloorOrCeilingMissing], capture.Of(LogLevel.Error));
        }
    }

    [Fact]
    public void RoomSwitchedAtRunTimeReplacesTheRoomAndABadOneKeepsIt()
    {
        using var scene = new Scene();
        var topic = new PlayspaceTopic();
        // Loading with null picks the default room, as the anchor count below confirms.
        var root = PlayspaceSetup.Create(scene, topic, RoomSelection.DeviceForPickedRoom(RoomSelection.Load(null)));
        var manager = root.GetComponent<PlayspaceManager>()!;
        Assert.True(scene.RunUntil(() => manager.PrimaryFloorRegion is not null, 200, 0.02f));
        Assert.Equal(BuiltInRooms.Load(BuiltInRooms.DefaultName).anchors.Count, topic.Anchors.Count);

        // The GUID gives each run its own file, so parallel runs cannot overwrite one another's
        // map.
        string bad = Path.Combine(Path.GetTempPath(), $"bad-room-{Guid.NewGuid():N}.json");
        File.WriteAllText(bad, "{\"anchors\": [{\"childScale\": {\"x\": -1, \"y\": 1, \"z\": 1}, \"rotation\": {\"w\": 1}}]}");
        try
        {
            using var capture = Log.Capture();
            var sceneManager = root.GetComponent<SceneManager>()!;
            Assert.False(RoomSelection.TrySwitchRoom(sceneManager, bad));
            // The message has to name both the file and the offending field, here the negative
            // childScale.x, and say that the room stays.
            Assert.Single(capture.Of(LogLevel.Error), e => e.Contains(bad) && e.Contains("childScale.x") && e.EndsWith("keeping the current room.", StringComparison.Ordinal));
            var region = manager.PrimaryFloorRegion;

            // a well-formed map without a floor is no room to play in either
            File.WriteAllText(bad, "{\"anchors\": [], \"playerPosition\": {\"x\": 0, \"y\": 0, \"z\": 0}, \"playerForward\": {\"x\": 0, \"y\": 0, \"z\": 1}}");
            // Load throws for the same file for which TrySwitchRoom just returns false.
            var empty = Assert.Throws<RoomMapFormatException>(() => RoomSelection.Load(bad));
            Assert.Contains("no floor", empty.Message);
            Assert.False(RoomSelection.TrySwitchRoom(sceneManager, bad));
            // Checked by reference: a rebuilt region of equal size would not pass for the room
            // having been kept.
            Assert.Same(region, manager.PrimaryFloorRegion);

            Assert.True(RoomSelection.TrySwitchRoom(sceneManager, "SmallBedroom"));
            // The wait also ends when the region is merely gone, since null differs from the old
            // one; hence one more step before the new room is measured.
            Assert.True(scene.RunUntil(() => manager.PrimaryFloorRegion != region, 20, 0.02f));
            scene.Step(0.02f);
            Assert.Equal(BuiltInRooms.Load("SmallBedroom").anchors.Count, topic.Anchors.Count);
            Assert.Equal(2.2f, manager.PrimaryFloorRegion!.LocalScale.X, 3);
        }
        finally
        {
            File.Delete(bad);
        }
    }

    [Fact]
    public void FloorDiagnosticsWriteThePictureAndMarkTheRectangle()
    {
        string path = Path.Combine(Path.GetTempPath(), $"floor-{Guid.NewGuid():N}.png");
        using var scene = new Scene();
        var topic = new PlayspaceTopic();
        // The component gets its topic before the playspace is created, so it is in place when the
        // room arrives.
        var diagnostics = scene.CreateObject("Diagnostics").AddComponent(new FloorOccupancyTest { PlayspaceTopic = topic, PicturePath = path });
        var root = PlayspaceSetup.Create(scene, topic, new SceneDevice { StoredModel = RoomMapSceneModel.FromRoomMap(BuiltInRooms.Load("LargeStudio")) });
        using var capture = Log.Capture();
        try
        {
            Assert.True(scene.RunUntil(() => diagnostics.Grid is not null, 100, 0.02f));
            Assert.True(File.Exists(path));
            Assert.Contains(capture.Messages, m => m.StartsWith("[FloorOccupancyTest] Found maximum rectangle in ", StringComparison.Ordinal));
            Assert.Contains($"[OccupancyGrid]: Wrote visualization to {path}", capture.Messages);
            var marker = scene.Find(FloorOccupancyTest.MarkerName);
            Assert.NotNull(marker);
            Assert.Equal(4.6f, marker.Transform.LocalScale.X, 3);
            // a thin box that is drawn, not an empty object with a scale
            Assert.Equal(0.01f, marker.Transform.LocalScale.Z, 4);
            Assert.NotNull(marker.GetComponent<RoomBoxer.Engine.Rendering.MeshFilter>()?.Mesh);
            Assert.NotNull(marker.GetComponent<RoomBoxer.Engine.Rendering.MeshRenderer>()?.SharedMaterial);
        }
        finally
        {
            // File.Delete does not throw when the file is missing, so a failed assertion before
            // the picture was written is not hidden by the cleanup.
            File.Delete(path);
        }
        Assert.StartsWith(Path.GetTempPath(), FloorOccupancyTest.DefaultPicturePath);
    }

    [Fact]
    public void EmptySceneSerializesNoAnchorsWithTheCameraPose()
    {
        using var scene = new Scene();
        var camera = scene.CreateObject("Camera");
        camera.Tag = "MainCamera";
        // With +Z as forward, a yaw of 90 degrees gives (sin 90, 0, cos 90) = (1, 0, 0), the
        // direction expected below apart from rounding.
        camera.Transform.SetPositionAndRotation(new Vector3(1f, 1.6f, 2f), TestRooms.Yaw(90f));
        var map = new global::Playspace.PlayspaceLoader.SerializedRoomMap(null, Array.Empty<PlayspaceAnchor>(), scene);
        Assert.Empty(map.anchors);
        Assert.Equal(new Vector3(1f, 1.6f, 2f), map.playerPosition);
        Assert.True(Vector3.Distance(Vector3.UnitX, map.playerForward) < 1e-5f);
    }
}
