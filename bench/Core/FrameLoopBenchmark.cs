/*
 * Measures the frame loop's own overhead by giving it components and routines that do no work.
 * Setup creates 11,000 objects with one component each and runs ten frames, so starting the
 * routines is not part of the measurement. The benchmark then steps that same scene repeatedly.
 */
using System.Collections;
using BenchmarkDotNet.Attributes;
using RoomBoxer.Engine.Core;

namespace RoomBoxer.Benchmarks.Core;

/// <summary>A frame of 10,000 components with empty frame calls plus 1,000 routines that wait a frame each time.</summary>
[MemoryDiagnoser]
public class FrameLoopBenchmark
{
    private sealed class Empty : Component
    {
        protected internal override void OnFrame() { }
    }

    private sealed class Waiter : Component
    {
        protected internal override void OnStarted() => StartRoutine(Loop());

        private static IEnumerator Loop()
        {
            // The loop has no exit, so the number of waiting routines stays constant while frames
            // are measured.
            while (true)
            {
                yield return null;
            }
        }
    }

    private Scene _scene = null!;

    [GlobalSetup]
    public void Setup()
    {
        _scene = new Scene();
        for (int i = 0; i < 10_000; i++)
        {
            _scene.CreateObject("e" + i).AddComponent<Empty>();
        }
        for (int i = 0; i < 1_000; i++)
        {
            _scene.CreateObject("w" + i).AddComponent<Waiter>();
        }
        _scene.Run(10, 1f / 90f);
    }

    [GlobalCleanup]
    public void Cleanup() => _scene.Dispose();

    [Benchmark]
    public void Frame() => _scene.Step(1f / 90f);
}
