/*
 * Follows an anchor from scene object to room map. Adding the component enters the anchor in a
 * PlayspaceTopic, which tells its subscribers; the anchor then takes its classes from label
 * strings, yields a bounding box, and can be written to or filled from a record. The last two
 * tests drive PlayspaceLoader, which builds the anchors of a whole map from JSON text. Each test
 * makes its own Scene and topic, so no anchors or subscribers carry over.
 */
using System.Numerics;
using Playspace;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Xr.RoomModel;
using static Playspace.PlayspaceAnchor;
using static Playspace.PlayspaceClass;

namespace RoomBoxer.Game.Tests.Playspace;

public class PlayspaceTopicAndAnchorTests
{
    /// <summary>
    /// Implements both subscriber interfaces and writes to one list, so a test can check the order
    /// of anchor and map events against each other.
    /// </summary>
    private sealed class Journal : IPlayspaceAnchorSubscriber, IPlayspaceMapSubscriber
    {
        public List<string> Lines { get; } = new();
        public void OnPlayspaceAnchorAdded(PlayspaceAnchor anchor) => Lines.Add("+" + anchor.Name);
        public void OnPlayspaceAnchorRemoved(PlayspaceAnchor anchor) => Lines.Add("-" + anchor.Name);
        public void OnPlayspaceMapLoadedSuccessfully() => Lines.Add("loaded");
        public void OnPlayspaceMapLoadFailed() => Lines.Add("failed");
    }

    /// <summary>
    /// Implements the map interface alone, to show that a subscriber without the anchor interface
    /// can register and hears just the map events.
    /// </summary>
    private sealed class MapOnly(List<string> lines) : IPlayspaceMapSubscriber
    {
        public void OnPlayspaceMapLoadedSuccessfully() => lines.Add("map loaded");
        public void OnPlayspaceMapLoadFailed() => lines.Add("map failed");
    }

    /// <summary>
    /// Labels are set before the anchor component is added, so the classification is already there
    /// when the anchor looks for it. Adding the component also enters the anchor in the topic,
    /// without a call to Add.
    /// </summary>
    private static PlayspaceAnchor Anchor(Scene scene, PlayspaceTopic topic, string name, params string[] labels)
    {
        var o = scene.CreateObject(name);
        o.AddComponent<SemanticClassification>().SetLabels(labels);
        return o.AddComponent(new PlayspaceAnchor { PlayspaceTopic = topic });
    }

    [Fact]
    public void ChannelNotifiesEachKindOfSubscriberOnceInRegistrationOrder()
    {
        using var scene = new Scene();
        var topic = new PlayspaceTopic();
        var journal = new Journal();
        var mapLines = new List<string>();
        topic.Register(journal);
        // The second registration must have no effect, or every line in the journal would appear
        // twice.
        topic.Register(journal);
        topic.Register(new MapOnly(mapLines));
        topic.Register(null);

        var wall = Anchor(scene, topic, "W", "WALL_FACE");
        // The wall entered the topic when its component was added, so this Add is a duplicate and
        // the journal expects a single "+W".
        topic.Add(wall);
        // Read while W is the sole wall; the list must stay at one entry after WF is added and W
        // removed.
        var walls = topic.Walls;
        var both = Anchor(scene, topic, "WF", "WALL_FACE", "FLOOR");
        topic.RaiseMapLoadFailedEvent();
        topic.RaiseMapLoadedSuccessfullyEvent();
        topic.Remove(wall);
        // Removing an absent anchor is silent: the journal expects one "-W".
        topic.Remove(wall);

        Assert.Equal(["+W", "+WF", "failed", "loaded", "-W"], journal.Lines);
        Assert.Equal(["map failed", "map loaded"], mapLines);
        Assert.Single(walls); // a snapshot
        Assert.Equal([both], topic.Walls);
        // An anchor with two labels is found under both, so WF is a wall and the floor at once.
        Assert.Same(both, topic.Floor);
        Assert.Null(topic.Ceiling);
        Assert.Equal([both], topic.Anchors);
    }

    [Fact]
    public void DisablingAndReenablingMovesTheAnchorToTheEnd()
    {
        using var scene = new Scene();
        var topic = new PlayspaceTopic();
        var a = Anchor(scene, topic, "A", "FLOOR");
        var b = Anchor(scene, topic, "B", "CEILING");
        var journal = new Journal();
        // Registered after both anchors exist. The journal then holds just the disable and enable
        // events, which shows that registering does not replay earlier additions.
        topic.Register(journal);

        a.Enabled = false;
        a.Enabled = true;
        Assert.Equal(["-A", "+A"], journal.Lines);
        // Disabling removes the anchor and enabling appends it, so the order goes from A, B to B
        // and then to B, A.
        Assert.Equal([b, a], topic.Anchors);
    }

    [Fact]
    public void ClassifiesFromExactHeadsetLabelStrings()
    {
        using var scene = new Scene();
        var topic = new PlayspaceTopic();
        var frame = Anchor(scene, topic, "A", "WALL_FACE", "DOOR_FRAME", "wall_face", "WALL", "");
        // Matching is exact and case-sensitive. Each label keeps its place, and one that is not
        // recognised becomes Unknown instead of being dropped, so five strings give five classes.
        Assert.Equal([Label.Wall, Label.DoorFrame, Label.Unknown, Label.Unknown, Label.Unknown], frame.Classes);
        Assert.True(frame.IsOfClass(Label.Wall) && frame.IsOfClass(Label.DoorFrame));
        Assert.False(frame.IsOfClass(Label.Floor));

        using var capture = Log.Capture();
        var bare = scene.CreateObject("bare").AddComponent(new PlayspaceAnchor { PlayspaceTopic = topic });
        Assert.Equal([Label.Unknown], bare.Classes);
        Assert.Equal(["[PlayspaceAnchor] Expected SemanticClassification on anchor"], capture.Of(LogLevel.Warning));
        // Unknown is written as 0. The text is cut at the first comma after the key, which works
        // for a single class only: a list such as [5, 0] would be cut to "[5".
        Assert.Equal("[0]", RoomMapJson.Serialize(TestRooms.Map([bare.Serialize()])).Split("\"classes\": ")[1].Split(',')[0].Replace("\n", "").Replace(" ", ""));
    }

    [Fact]
    public void BoxIsCachedAndVolumesWithoutABoxFallBackWithAnError()
    {
        using var scene = new Scene();
        var topic = new PlayspaceTopic();
        var couch = scene.Instantiate(PlayspaceAnchorTemplates.Volume(topic), new Vector3(1f, 0.4f, 0f));
        couch.AddComponent<SceneVolume>();
        // The scale has to be set before the box is first read, since that read fixes the box. A
        // child 2 wide gives a right half extent of 1.
        couch.Transform.GetChild(0).LocalScale = new Vector3(2f, 0.8f, 1f);
        var anchor = couch.GetComponent<PlayspaceAnchor>()!;
        var box = anchor.OrientedBoundingBox;
        Assert.Equal(new Vector3(1f, 0f, 0f), box.HalfExtents.right);
        couch.Transform.Position = new Vector3(5f, 0f, 0f);
        // The couch now stands at x = 5, but the cached box still reports the centre from the
        // first read.
        Assert.Equal(new Vector3(1f, 0.4f, 0f), anchor.OrientedBoundingBox.Center);

        using var capture = Log.Capture();
        var loose = scene.CreateObject("Loose").AddComponent(new PlayspaceAnchor { PlayspaceTopic = topic });
        // Holds only if the forward half extent is 0.001 long, so the fallback is a tiny box, not
        // an empty one. A zero vector would normalise to NaN and fail here.
        Assert.Equal(Vector3.Zero, loose.OrientedBoundingBox.HalfExtents.forward - 0.001f * Vector3.Normalize(loose.OrientedBoundingBox.HalfExtents.forward));
        // The box was read twice above but a single error is expected, so the fallback is cached
        // too.
        Assert.Equal(["[PlayspaceAnchor] Anchor Loose is not a plane and lacks a box collider"], capture.Of(LogLevel.Error));
    }

    [Fact]
    public void VolumeBoxComesFromTheFirstBoxColliderEvenOnAnInactiveDescendant()
    {
        using var scene = new Scene();
        var topic = new PlayspaceTopic();
        var desk = scene.CreateObject("Desk");
        desk.Transform.SetPositionAndRotation(new Vector3(2f, 0.375f, 1f), TestRooms.Yaw(90f));
        var legs = scene.CreateObject("Legs", desk.Transform);
        var top = scene.CreateObject("Top", legs.Transform);
        top.Transform.LocalScale = new Vector3(1.2f, 0.75f, 0.6f);
        // The collider's centre offset is scaled by its object: 0.1 × 0.75 = 0.075 above the
        // desk's 0.375 gives the expected centre height of 0.45.
        top.AddComponent(new RoomBoxer.Engine.Physics.BoxCollider { Center = new Vector3(0f, 0.1f, 0f) });
        // Deactivated before the box is read, so a search limited to active objects would miss the
        // collider and log the fallback error.
        legs.SetActive(false);
        var anchor = desk.AddComponent(new PlayspaceAnchor { PlayspaceTopic = topic });

        using var capture = Log.Capture();
        var box = anchor.OrientedBoundingBox;
        Assert.Empty(capture.Of(LogLevel.Error));
        // turned 90° about y: the desk's width runs along world −z
        Assert.True(Vector3.Distance(new Vector3(0f, 0f, -0.6f), box.HalfExtents.right) < 1e-5f);
        Assert.True(Vector3.Distance(new Vector3(0f, 0.375f, 0f), box.HalfExtents.up) < 1e-5f);
        Assert.True(Vector3.Distance(new Vector3(2f, 0.45f, 1f), box.Center) < 1e-5f);
    }

    [Fact]
    public void RecordRoundTripsThroughAFreshAnchorAndScalesEveryChild()
    {
        using var scene = new Scene();
        var topic = new PlayspaceTopic();
        var template = PlayspaceAnchorTemplates.Plane(topic);
        var original = scene.Instantiate(template, new Vector3(1f, 1.25f, -2f), TestRooms.Yaw(90f));
        original.Name = "Wall 3";
        original.AddComponent<SemanticClassification>().SetLabels(["WALL_FACE", "WINDOW_FRAME"]);
        original.Transform.GetChild(0).LocalScale = new Vector3(3.5f, 2.5f, 1f);
        var record = original.GetComponent<PlayspaceAnchor>()!.Serialize();

        // The copy gets no SemanticClassification, so its classes can come only from the record.
        var copy = scene.Instantiate(template).GetComponent<PlayspaceAnchor>()!;
        copy.Load(record);
        // Comparing the written text covers all members of the record in one assertion, including
        // the contents of the class list.
        Assert.Equal(RoomMapJson.Serialize(TestRooms.Map([record])), RoomMapJson.Serialize(TestRooms.Map([copy.Serialize()])));

        // two children both take the record's scale; a childless anchor keeps its own scale
        var pair = scene.CreateObject("pair");
        scene.CreateObject("a", pair.Transform);
        scene.CreateObject("b", pair.Transform);
        pair.AddComponent(new PlayspaceAnchor { PlayspaceTopic = topic }).Load(record);
        Assert.All(pair.Transform.Children, c => Assert.Equal(new Vector3(3.5f, 2.5f, 1f), c.LocalScale));
        var lone = scene.CreateObject("lone");
        lone.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        var loneAnchor = lone.AddComponent(new PlayspaceAnchor { PlayspaceTopic = topic });
        // With no child to read from, the object's own scale is written as childScale.
        Assert.Equal(new Vector3(2f, 2f, 2f), loneAnchor.Serialize().childScale);
        loneAnchor.Load(record);
        Assert.Equal(new Vector3(2f, 2f, 2f), lone.Transform.LocalScale);
    }

    [Fact]
    public void MockMapDestroysAnchorlessInstancesAndFacesTheRigForwardForAZeroDirection()
    {
        using var scene = new Scene();
        var topic = new PlayspaceTopic();
        var root = PlayspaceSetup.Create(scene, topic, new SceneDevice());
        var manager = root.GetComponent<SceneManager>()!;
        // The template creates no anchor component. It goes to the front of the list, ahead of any
        // override that the setup has put there.
        manager.PrefabOverrides.Insert(0, new SceneTemplateOverride("DOOR_FRAME", new Template("Bare", _ => { })));
        var rig = scene.CreateObject("Rig").Transform;
        var loader = root.GetComponent<PlayspaceLoader>()!;
        loader.PlayerRigTransform = rig;
        var records = TestRooms.Outline((-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f));
        records.Add(TestRooms.Plane("Door", Label.DoorFrame, new Vector3(0f, 1f, -0.99f), Quaternion.Identity, 0.9f, 2f));
        var map = new global::Playspace.PlayspaceLoader.SerializedRoomMap(records, new Vector3(0.5f, 1.7f, 0.25f), Vector3.Zero);
        loader.SimulatedRoomMap = RoomMapJson.Serialize(map);

        using var capture = Log.Capture();
        Assert.True(loader.TryLoadMockRoomMap());
        Assert.Equal(["[PlayspaceLoaer] Scene anchor prefab referenced by SceneManager lacks required SceneAnchor component"], capture.Of(LogLevel.Error));
        // The outline gives a floor, a ceiling and four walls. The door is the seventh record, and
        // its instance is destroyed because it has no anchor.
        Assert.Equal(6, topic.Anchors.Count);
        Assert.Null(scene.Find("Bare"));
        // The rig takes x and z from the player position but stays at floor height, so 1.7 is not
        // applied.
        Assert.Equal(new Vector3(0.5f, 0f, 0.25f), rig.Position);
        // The map's forward direction is zero and cannot be normalised, so the rig faces +Z.
        Assert.True(Vector3.Distance(Vector3.UnitZ, rig.Forward) < 1e-5f);

        loader.SimulatedRoomMap = "{ not json";
        Assert.Throws<RoomMapFormatException>(() => loader.TryLoadMockRoomMap());
        loader.SimulatedRoomMap = null;
        // A missing map is an ordinary false result, while broken text throws.
        Assert.False(loader.TryLoadMockRoomMap());
    }

    [Fact]
    public void MockMapAnchorsKeepTheirKindOnceStartedAndSerializeItBack()
    {
        using var scene = new Scene();
        var topic = new PlayspaceTopic();
        var root = PlayspaceSetup.Create(scene, topic, new SceneDevice());
        var loader = root.GetComponent<PlayspaceLoader>()!;
        var records = TestRooms.Outline((-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f));
        // The one record that is not a plane, so a flag that is lost or set for all anchors shows
        // up in the comparison.
        records.Add(TestRooms.Box("Couch", Label.Couch, new Vector3(0f, 0.4f, 0.5f), 0f, new Vector3(1.6f, 0.8f, 0.8f)));
        loader.SimulatedRoomMap = RoomMapJson.Serialize(TestRooms.Map(records));
        scene.Step(0.02f);

        Assert.True(loader.TryLoadMockRoomMap());
        // the plane flag is re-read from the template when the anchors start
        scene.Run(2, 0.02f);
        // Compares sequences, so the topic must also hold the anchors in the order of the records.
        Assert.Equal(records.Select(r => (r.name, r.isPlane)), topic.Anchors.Select(a => (a.Name, a.IsPlane)));
        Assert.Equal(records.Select(r => r.isPlane), loader.SerializeRoomMap().anchors.Select(a => a.isPlane));
    }
}
