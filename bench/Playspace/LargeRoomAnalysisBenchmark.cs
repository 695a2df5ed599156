using System.Numerics;
using BenchmarkDotNet.Attributes;
using Playspace;

namespace RoomBoxer.Benchmarks.Playspace;

/// <summary>
/// <c>roomboxer room</c>'s work on a room map at the 4,096-anchor limit (the rooms of <see cref="LargeRoomBenchmark"/>):
/// reading the text and the floor analysis, without a scene. Target: well under the game's 2 s load.
/// </summary>
[MemoryDiagnoser]
public class LargeRoomAnalysisBenchmark
{
    private string _text = "";

    [Params("Walls", "Furniture")]
    public string Fill { get; set; } = "Walls";

    [GlobalSetup]
    public void Setup() => _text = RoomMapJson.Serialize(LargeRoomBenchmark.Build(Fill));

    [Benchmark]
    public Matrix4x4? ReadAndAnalyze() => FloorAnalysis.Analyze(RoomMapJson.Parse(_text, "large room")).Region;
}
