using BenchmarkDotNet.Attributes;
using Raylib_cs;
using RoomBoxer.App.Rendering;
using RoomBoxer.Engine.Core;

namespace RoomBoxer.Benchmarks.Rendering;

/// <summary>
/// One 1280 × 720 frame of the renderer's fixed reference scene (textured floor and wall, two boxes, the lamp's
/// shadows) at each quality level, on a hidden window; the swap is part of the frame, as a software GL only
/// finishes drawing there. Needs a display or Xvfb (it starts a private one).
/// </summary>
[MemoryDiagnoser]
public class RendererBenchmark
{
    private const int Width = 1280, Height = 720;
    private OffscreenSession? _session;
    private Scene? _scene;
    private RenderFeatures? _features;
    private SceneRenderer? _renderer;

    [Params(RenderQuality.Low, RenderQuality.Medium, RenderQuality.High)]
    public RenderQuality Quality { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _session = OffscreenSession.Open(Width, Height, out string? error) ?? throw new InvalidOperationException(error);
        _scene = ReferenceScene.Build();
        _scene.Step(1f / 90f);
        _features = RenderFeatures.Build(Quality, out error) ?? throw new InvalidOperationException(error);
        _renderer = new SceneRenderer(_features) { LampPosition = ReferenceScene.Lamp };
        for (int i = 0; i < 3; i++) Frame();
    }

    [Benchmark]
    public void Frame()
    {
        Raylib.BeginDrawing();
        _renderer!.Draw(_scene!, Width, Height);
        Raylib.EndDrawing();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _renderer?.Dispose();
        _features?.Dispose();
        _scene?.Dispose();
        _session?.Dispose();
    }
}
