using System.Numerics;
using BenchmarkDotNet.Attributes;
using Playspace;
using RoomBoxer.App.Sandbox;
using RoomBoxer.Engine.Core;
using RoomBoxer.Game.Scenes;
using static Playspace.PlayspaceLoader;

namespace RoomBoxer.Benchmarks.Playspace;

/// <summary>
/// The game in a room map at the 4,096-anchor limit: the large studio with its walls repeated (a few millimetres
/// apart, as a bad scan gives them) or with small furniture pieces along the walls.
/// Targets: a frame under 5 ms once loaded, and the load (anchors made, room processed, navigation built) under 2 s,
/// also with the program's dressing (the room's boxes, their colliders and baked occlusion) made on top.
/// </summary>
[MemoryDiagnoser]
public class LargeRoomBenchmark
{
    private const float Frame = 1f / 90f;
    private SerializedRoomMap _map;
    private Scene _scene = null!;

    /// <summary>What fills the room up to the limit.</summary>
    [Params("Walls", "Furniture")]
    public string Fill { get; set; } = "Walls";

    [GlobalSetup]
    public void Setup()
    {
        _map = Build(Fill);
        _scene = Load(_map);
        // the props settle and the boxer starts punching
        _scene.Run(180, Frame);
    }

    [GlobalCleanup]
    public void Cleanup() => _scene.Dispose();

    [Benchmark]
    public void FrameOnceLoaded() => _scene.Step(Frame);

    [Benchmark]
    public void LoadAndProcess() => Load(_map).Dispose();

    [Benchmark]
    public void LoadAndDress()
    {
        var channels = new GameChannels();
        using var scene = Load(_map, channels);
        var dressing = scene.CreateObject("Room Dressing").AddComponent(new RoomDressing { Topic = channels.Playspace });
        bool dressed = false;
        dressing.FloorDressed = _ => dressed = true;
        scene.Step(Frame);
        if (!dressed)
        {
            throw new InvalidOperationException("the large room was not dressed");
        }
    }

    private static Scene Load(SerializedRoomMap map, GameChannels? channels = null)
    {
        var scene = new Scene("Large room");
        channels ??= new GameChannels();
        DefaultScene.Build(scene, channels, new DefaultSceneOptions { Room = map, CaptureSeconds = 0f });
        for (int i = 0; i < 60 && channels.Playspace.Manager?.PrimaryFloorRegion is null; i++)
        {
            scene.Step(Frame);
        }
        if (channels.Playspace.Manager?.PrimaryFloorRegion is null)
        {
            throw new InvalidOperationException("the large room did not load");
        }
        return scene;
    }

    internal static SerializedRoomMap Build(string fill)
    {
        var map = BuiltInRooms.Load("LargeStudio");
        var walls = map.anchors.Where(a => a.classes.Contains(PlayspaceClass.Label.Wall)).ToList();
        var random = new Random(1);
        for (int i = map.anchors.Count; i < 4096; i++)
        {
            if (fill == "Walls")
            {
                var wall = walls[i % walls.Count];
                var inward = Vector3.Transform(Vector3.UnitZ, wall.rotation);
                map.anchors.Add(new PlayspaceAnchor.SerializedPlayspaceAnchor($"Wall copy {i}", true, [PlayspaceClass.Label.Wall],
                    wall.position - inward * (float)(random.NextDouble() * 0.02), wall.rotation, wall.childScale));
                continue;
            }
            // a band 5–30 cm from the 8 × 6 m room's walls, clear of its middle
            double along = random.NextDouble() * 28.0;
            float inset = (float)(random.NextDouble() * 0.25 + 0.05);
            Vector3 p = along < 8 ? new((float)along - 4f, 0f, -3f + inset)
                : along < 14 ? new(4f - inset, 0f, (float)along - 11f)
                : along < 22 ? new((float)along - 18f, 0f, 3f - inset)
                : new(-4f + inset, 0f, (float)along - 25f);
            map.anchors.Add(new PlayspaceAnchor.SerializedPlayspaceAnchor($"Piece {i}", false, [PlayspaceClass.Label.Unknown],
                p + new Vector3(0f, 0.1f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, (float)random.NextDouble()), new Vector3(0.05f, 0.2f, 0.05f)));
        }
        return map;
    }
}
