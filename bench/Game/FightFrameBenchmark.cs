using BenchmarkDotNet.Attributes;
using Playspace;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Mathematics;
using RoomBoxer.Engine.Xr;
using RoomBoxer.Game.Bot;
using RoomBoxer.Game.Scenes;
using RoomBoxer.Game.Scenes.Game;

namespace RoomBoxer.Benchmarks.Game;

/// <summary>
/// One 90 Hz frame of the game in the fight: the default room, an enemy fighting on its active ragdoll and one
/// waiting, the bot at the controls, the wall and its fragments, slow-motion ramps as hits land.
/// </summary>
[MemoryDiagnoser]
public class FightFrameBenchmark
{
    private Scene _scene = null!;

    [GlobalSetup]
    public void Setup()
    {
        Rng.Seed(1);
        _scene = new Scene("Fight");
        var channels = new GameChannels();
        var room = BuiltInRooms.Load(BuiltInRooms.DefaultName);
        var game = GameScene.Build(_scene, channels, new GameSceneOptions { Room = room });
        var desktop = new DesktopRig();
        PlayerStart.Place(desktop, room);
        GameBot.Attach(_scene, channels, game, desktop, 1);
        // past the intro and into the fight, with the first wall broken
        _scene.RunSeconds(45f);
    }

    [GlobalCleanup]
    public void Cleanup() => _scene.Dispose();

    [Benchmark]
    public void FightFrame() => _scene.Step(1f / 90f);
}
