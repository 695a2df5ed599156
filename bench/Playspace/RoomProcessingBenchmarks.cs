using System.Numerics;
using BenchmarkDotNet.Attributes;
using Playspace;
using static Playspace.PlayspaceLoader;

namespace RoomBoxer.Benchmarks.Playspace;

/// <summary>
/// Floor processing of whole rooms (grid at 0.1 m, largest free rectangle, primary floor region).
/// Targets: the default room under 5 ms, the 8 × 6 m studio under 20 ms.
/// </summary>
[MemoryDiagnoser]
public class RoomProcessingBenchmarks
{
    private SerializedRoomMap _livingRoom;
    private SerializedRoomMap _studio;

    [GlobalSetup]
    public void Setup()
    {
        _livingRoom = BuiltInRooms.Load("LivingRoomWithCouch");
        _studio = BuiltInRooms.Load("LargeStudio");
    }

    [Benchmark]
    public Matrix4x4? ProcessLivingRoomWithCouch() => FloorAnalysis.Analyze(_livingRoom).Region;

    [Benchmark]
    public Matrix4x4? ProcessLargeStudio() => FloorAnalysis.Analyze(_studio).Region;
}
