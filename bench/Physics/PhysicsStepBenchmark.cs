using System.Numerics;
using BenchmarkDotNet.Attributes;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Physics;

namespace RoomBoxer.Benchmarks.Physics;

/// <summary>One 90 Hz physics step of 200 boxes resting on a floor plus 10 ragdolls of 11 jointed bodies, through the engine and on raw Jitter2.</summary>
/// <remarks>
/// <see cref="Sleeping"/> false keeps every body awake, the worst case; true is the engine default, where resting bodies
/// sleep. The raw arm is the same scene on Jitter2 alone, so the ratio column is the engine's overhead.
/// Targets: at most 1.1× raw awake and 1.5× raw asleep.
/// </remarks>
[MemoryDiagnoser]
[MedianColumn]
public class PhysicsStepBenchmark
{
    private Scene _scene = null!;
    private Jitter2.World _raw = null!;

    /// <summary>Whether resting bodies may sleep.</summary>
    [Params(false, true)]
    public bool Sleeping { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _scene = new Scene("Physics benchmark");
        _scene.Time.FixedDeltaTime = 1f / 90f;
        var world = _scene.GetSystem<PhysicsWorld>();
        world.AllowSleeping = Sleeping;
        BenchScenes.StaticBox(_scene, "Floor", new Vector3(0f, -0.5f, 0f), new Vector3(60f, 1f, 60f));
        for (int i = 0; i < 200; i++)
        {
            int x = i % 20, z = i / 20;
            BenchScenes.BoxBody(_scene, new Vector3(-10f + x * 1f, 0.2f, -10f + z * 1f), new Vector3(0.4f), 2f);
        }
        for (int r = 0; r < 10; r++)
        {
            BenchScenes.Ragdoll(_scene, new Vector3(-12f + r * 2.5f, 0.05f, 6f));
        }
        // let the boxes settle and the ragdolls collapse onto the floor
        _scene.Run(450, 1f / 90f);
        _raw = RawJitterScene.Build(Sleeping);
        for (int i = 0; i < 450; i++)
        {
            _raw.Step(1f / 90f, false);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _scene.Dispose();
        _raw.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void Step() => _scene.Step(1f / 90f);

    [Benchmark]
    public void RawJitterStep() => _raw.Step(1f / 90f, false);
}
