/*
 * Times a batch of physics queries against a room that is built once. Setup creates the scene,
 * steps it once and fills the two ray arrays, which are read in pairs by index. ThousandRaycasts
 * changes neither array, so each call casts the same rays.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Physics;

namespace RoomBoxer.Benchmarks.Physics;

/// <summary>1,000 ray casts against a room of 30 static colliders.</summary>
[MemoryDiagnoser]
[MedianColumn]
public class RaycastBenchmark
{
    private Scene _scene = null!;
    private PhysicsWorld _world = null!;
    private readonly Vector3[] _origins = new Vector3[1000];
    private readonly Vector3[] _directions = new Vector3[1000];

    [GlobalSetup]
    public void Setup()
    {
        _scene = new Scene("Raycast benchmark");
        _world = _scene.GetSystem<PhysicsWorld>();
        BenchScenes.Room(_scene, 11);
        _scene.Step(0.02f);
        // The fixed seed gives the same rays on every run, so results can be compared. Origins
        // fall within x ±4.5, y 0.2 to 2.8 and z ±2.5.
        var random = new Random(5);
        for (int i = 0; i < _origins.Length; i++)
        {
            _origins[i] = new Vector3((float)random.NextDouble() * 9f - 4.5f, 0.2f + (float)random.NextDouble() * 2.6f, (float)random.NextDouble() * 5f - 2.5f);
            _directions[i] = Vector3.Normalize(new Vector3((float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f));
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _scene.Dispose();

    [Benchmark]
    public int ThousandRaycasts()
    {
        int hits = 0;
        for (int i = 0; i < _origins.Length; i++)
        {
            if (_world.Raycast(_origins[i], _directions[i], out _, 20f))
            {
                hits++;
            }
        }
        // Returning the count keeps the casts from being optimised away.
        return hits;
    }
}
