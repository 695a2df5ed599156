using System.Numerics;
using BenchmarkDotNet.Attributes;
using RoomBoxer.Engine.Core;
using RoomBoxer.Game.Enemies;
using RoomBoxer.Game.Scenes;
using RoomBoxer.Game.Scenes.Enemy;

namespace RoomBoxer.Benchmarks.Enemies;

/// <summary>
/// One whole life of a pooled boxer enemy, as the game's spawner gives it: taken from the pool (reset), held while it
/// materializes, released to fight, beaten, dying and dissolving until it is back in the pool (about 330 frames at
/// 90 Hz). What it allocates is what a life costs the fight; the enemy itself is built once, in the setup.
/// </summary>
[MemoryDiagnoser]
public class EnemyLifeBenchmark
{
    private const float Frame = EnemyBenchRoom.Frame;
    private Scene _scene = null!;
    private GameChannels _channels = null!;
    private EnemySpawnSystem _spawner = null!;

    [GlobalSetup]
    public void Setup()
    {
        _scene = EnemyBenchRoom.Build(out var head);
        _channels = new GameChannels();

        var point = _scene.CreateObject("Spawn Point").Transform;
        point.Position = new Vector3(0f, 0f, 1.4f);
        // not on the enemy channel: the benchmark holds and releases the enemy itself
        _spawner = new EnemySpawnSystem { Head = head, PoolSize = 1 };
        _spawner.SpawnPoints.Add(point);
        _spawner.EnemyPool.Add(new EnemyType(BoxerEnemy.CreateTemplate(BoxerEnemy.Settings(_channels) with { WallThrow = false }), EnemyType.AttackType.boxing));
        _scene.CreateObject("Spawner").AddComponent(_spawner);
        _spawner.FillPool();
        // a first life outside the measurement: code and caches warm
        Life();
    }

    [GlobalCleanup]
    public void Cleanup() => _scene.Dispose();

    [Benchmark]
    public void Life()
    {
        var enemy = _spawner.SpawnNextEnemy(true)!;
        var hold = EnemyHold.Freeze(enemy);
        enemy.GetComponentInChildren<IMaterializeEffect>(true)!.UpdateValues(0.3f);
        _scene.Run(30, Frame);
        hold.Release();
        _scene.Run(45, Frame);
        enemy.GetComponentInChildren<EnemyHealth>(true)!.ChangeHealth(1000);
        _scene.RunUntil(() => !enemy.ActiveSelf, 900, Frame);
        _scene.Step(Frame);
    }
}
