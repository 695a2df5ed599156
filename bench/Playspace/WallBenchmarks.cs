using System.Numerics;
using BenchmarkDotNet.Attributes;
using Playspace;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Fracture;
using RoomBoxer.Engine.Physics;
using RoomBoxer.Engine.Rendering;
using RoomBoxer.Engine.Xr.RoomModel;
using RoomBoxer.Game.Scenes;
using RoomBoxer.Game.Scenes.Walls;

namespace RoomBoxer.Benchmarks.Playspace;

/// <summary>
/// The breakable wall of a 3 × 2.5 m face: the build (30 pieces and the merge), its fracture into 32 fragments with
/// colliders and bodies, and frames while the fragments fly and dissolve against the same room without them.
/// Targets: build under 3 ms, fracture under 4 ms, the fragments add under 0.5 ms and 0 B a frame.
/// </summary>
/// <remarks>Each measured call gets a fresh room (a wall builds and breaks once), so every call is timed alone.</remarks>
[MemoryDiagnoser]
[InvocationCount(1)]
public class WallBenchmarks
{
    private const float Frame = 1f / 90f;
    private const int FramesPerCall = 20;

    private Scene? _scene;
    private ModularWall? _builder;
    private Transform? _face;
    private Fracture? _fracture;

    [IterationSetup(Target = nameof(BuildWall))]
    public void SetUpBuild() => Room(build: false, broken: false);

    [IterationSetup(Target = nameof(FractureWall))]
    public void SetUpFracture() => Room(build: true, broken: false);

    [IterationSetup(Target = nameof(FramesWithFlyingFragments))]
    public void SetUpFlight() => Room(build: true, broken: true);

    [IterationSetup(Target = nameof(FramesWithoutFragments))]
    public void SetUpStill() => Room(build: true, broken: false);

    [IterationCleanup]
    public void CleanUp() => _scene?.Dispose();

    [Benchmark]
    public int BuildWall()
    {
        _builder!.DoBuild(_face, _face!.SceneObject.GetComponent<Collider>());
        return _builder.AllElements.Count;
    }

    [Benchmark]
    public int FractureWall()
    {
        _fracture!.Break(new Vector3(0.3f, 1f, 3f));
        return _fracture.FragmentsMade;
    }

    [Benchmark(OperationsPerInvoke = FramesPerCall)]
    public void FramesWithFlyingFragments() => _scene!.Run(FramesPerCall, Frame);

    [Benchmark(OperationsPerInvoke = FramesPerCall, Baseline = true)]
    public void FramesWithoutFragments() => _scene!.Run(FramesPerCall, Frame);

    private void Room(bool build, bool broken)
    {
        _scene = new Scene("Wall benchmark");
        _scene.Time.FixedDeltaTime = Frame;
        GameLayers.Define();
        GameLayers.ApplyCollisionMatrix(_scene.GetSystem<PhysicsWorld>());
        var channels = new GameChannels();
        var floor = _scene.CreateObject("Floor");
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent(new BoxCollider { Size = new Vector3(20f, 1f, 20f) });
        var walls = WallScene.Add(_scene, channels);
        _builder = walls.Builder;
        var anchor = _scene.Instantiate(PlayspaceAnchorTemplates.Plane(channels.Playspace), new Vector3(0f, 1.25f, 3f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI));
        anchor.AddComponent<SemanticClassification>().SetLabels(["WALL_FACE"]);
        _face = anchor.Transform.GetChild(0);
        _face.LocalScale = new Vector3(3f, 2.5f, 1f);
        if (!build)
        {
            return;
        }
        _builder.DoBuild(_face, _face.SceneObject.GetComponent<Collider>());
        _builder.EnablePieces(Vector3.Zero);
        _fracture = _builder.BreakableWall!.GetComponent<Fracture>();
        // JIT and first-use caches out of the way, and the wall settled on the floor
        _scene.Run(30, Frame);
        if (broken)
        {
            _fracture!.Break(new Vector3(0.3f, 1f, 3f));
            // the push and the first frames of the dissolve are behind us: the fragments are in flight
            _scene.Run(10, Frame);
        }
    }
}
