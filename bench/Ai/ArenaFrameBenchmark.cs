using BenchmarkDotNet.Attributes;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Mathematics;
using RoomBoxer.Engine.Xr;
using RoomBoxer.Game.Scenes.Arena;

namespace RoomBoxer.Benchmarks.Ai;

/// <summary>
/// One 90 Hz frame of the combat-AI arena as <c>roomboxer arena --headless --bot</c> runs it: the yard, its agents
/// fighting the third-person player, the dummies, the turret and the bot at the controls.
/// </summary>
[MemoryDiagnoser]
public class ArenaFrameBenchmark
{
    private Scene _scene = null!;

    [GlobalSetup]
    public void Setup()
    {
        Rng.Seed(1);
        _scene = new Scene("Arena");
        var desktop = new DesktopRig();
        var parts = ArenaScene.Build(_scene, desktop);
        ArenaBot.Attach(_scene, desktop, parts);
        // into the fight: the agents have seen the player and the bot is at them
        _scene.RunSeconds(12f);
    }

    [GlobalCleanup]
    public void Cleanup() => _scene.Dispose();

    [Benchmark]
    public void ArenaFrame() => _scene.Step(1f / 90f);
}
