using System.Numerics;
using BenchmarkDotNet.Attributes;
using Playspace;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Xr.RoomModel;
using static Playspace.PlayspaceAnchor;
using static Playspace.PlayspaceLoader;

namespace RoomBoxer.Benchmarks.Playspace;

/// <summary>
/// A room map at the anchor limit (4,096 anchors): the living room with extra wall strips along its walls, or with
/// a field of small boxes on its floor. Measures the command line's analysis, the game's load and one frame of the
/// loaded room. Targets: a frame under 5 ms once loaded, a load under 2 s.
/// </summary>
[MemoryDiagnoser]
public class LargeRoomBenchmarks
{
    [Params("walls", "furniture")]
    public string Extra { get; set; } = "walls";

    private string _text = "";
    private SerializedRoomMap _map;
    private Scene? _loaded;

    /// <summary>The living room filled up to <see cref="RoomMapJson.MaxAnchors"/> anchors with the given extra kind.</summary>
    public static SerializedRoomMap Build(string extra)
    {
        var map = BuiltInRooms.Load(BuiltInRooms.DefaultName);
        var walls = map.anchors.Where(a => a.classes.Contains(PlayspaceClass.Label.Wall)).ToArray();
        int missing = RoomMapJson.MaxAnchors - map.anchors.Count;
        for (int i = 0; i < missing; i++)
        {
            if (extra == "walls")
            {
                // thin strips stacked up each wall, 1 cm apart in height, as a scan that split its walls might give
                var wall = walls[i % walls.Length];
                float along = (i / walls.Length % 8 - 3.5f) * 0.1f;
                var position = wall.position + Vector3.Transform(new Vector3(along, 0f, 0f), wall.rotation) + new Vector3(0f, (i % 100 - 50) * 0.01f, 0f);
                map.anchors.Add(new SerializedPlayspaceAnchor($"Strip {i}", true, [PlayspaceClass.Label.Wall], position, wall.rotation, new Vector3(0.1f, 0.05f, 1f)));
            }
            else
            {
                // a 64 × 64 field of 3 cm boxes over the middle of the floor
                var position = new Vector3((i % 64 - 32) * 0.04f, 0.015f, (i / 64 - 32) * 0.04f);
                map.anchors.Add(new SerializedPlayspaceAnchor($"Box {i}", false, [PlayspaceClass.Label.Unknown], position, Quaternion.Identity, new Vector3(0.03f)));
            }
        }
        return map;
    }

    /// <summary>Loads the room through the emulated headset, as the game does, until the room channel hears the result.</summary>
    public static Scene Load(SerializedRoomMap map)
    {
        var scene = new Scene();
        var topic = new PlayspaceTopic();
        var root = PlayspaceSetup.Create(scene, topic, new SceneDevice { StoredModel = RoomMapSceneModel.FromRoomMap(map) });
        var manager = root.GetComponent<PlayspaceManager>()!;
        var loaded = false;
        topic.Register(new Listener(() => loaded = true));
        if (!scene.RunUntil(() => loaded, 200, 1f / 90f))
            throw new InvalidOperationException("the room never loaded");
        _ = manager;
        return scene;
    }

    [GlobalSetup]
    public void Setup()
    {
        _map = Build(Extra);
        _text = RoomMapJson.Serialize(_map);
        _loaded = Load(_map);
    }

    [GlobalCleanup]
    public void Cleanup() => _loaded?.Dispose();

    [Benchmark]
    public Matrix4x4? AnalyzeLikeTheRoomCommand() => FloorAnalysis.Analyze(RoomMapJson.Parse(_text, "large")).Region;

    [Benchmark]
    public void LoadLikeTheGame()
    {
        using var scene = Load(_map);
    }

    [Benchmark]
    public void StepOneFrameOfTheLoadedRoom() => _loaded!.Step(1f / 90f);

    private sealed class Listener(Action loaded) : IPlayspaceMapSubscriber
    {
        public void OnPlayspaceMapLoadedSuccessfully() => loaded();

        public void OnPlayspaceMapLoadFailed() { }
    }
}
