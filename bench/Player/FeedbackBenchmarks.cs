using System.Numerics;
using BenchmarkDotNet.Attributes;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Physics;
using RoomBoxer.Engine.Rendering;
using RoomBoxer.Engine.Xr;
using RoomBoxer.Game.Player;
using RoomBoxer.Game.Scenes;
using RoomBoxer.Game.Scenes.Player;

namespace RoomBoxer.Benchmarks.Player;

/// <summary>
/// One 90 Hz frame of a scene that holds only the player's feedback while all of it runs at once: a damage flash,
/// a shield flash (two players' overlays, as one request stops the other), a hit timer sequence, a slow-motion
/// ramp and a fragment dissolve, with their tweens. Target: under 0.01 ms and 0 B a frame (each request
/// allocated its routine when it was made).
/// </summary>
/// <remarks>
/// The requests are made long (a tempo of one beat a minute, a ramp of a million seconds) so that none ends
/// during the measurement. <see cref="EmptyFrame"/> is the same scene with nothing running, the loop's own cost.
/// </remarks>
[MemoryDiagnoser]
public class FeedbackBenchmarks
{
    private const float Frame = 1f / 90f;
    private Scene _busy = null!;
    private Scene _idle = null!;

    [GlobalSetup]
    public void Setup()
    {
        GameLayers.Define();
        _busy = Build(out var busyParts, out var second, out var channels);
        channels.Beat.Bpm = 1f;
        busyParts.Body.Overlay.ActivateDamage();
        second.Body.Overlay.ActivateShield();
        var area = _busy.CreateObject("Lit Area").AddComponent(new BoxCollider { Size = new Vector3(0.2f), IsTrigger = true });
        var owner = _busy.CreateObject("Enemy").AddComponent<Owner>();
        owner.StartRoutine(busyParts.Effects.PunchCanvas!.GetComponent<UiHitTimer>()!.SetBeatValues(1e5f, 2, area));
        busyParts.Effects.SlowMotionDuration = 1e6f;
        busyParts.Effects.DoSlowMotion(1f);
        var fragments = _busy.CreateObject("Fragments");
        var piece = _busy.CreateObject("Fragment", fragments.Transform).AddComponent(new Rigidbody { IsKinematic = true });
        busyParts.Effects.FragmentsFx(1e6f, "_ALPHA", new Material(ShaderKind.Dissolve, "Fragments"), new[] { piece });
        _busy.Run(30, Frame);

        _idle = Build(out _, out _, out _);
        _idle.Run(30, Frame);
    }

    private static Scene Build(out PlayerParts parts, out PlayerParts second, out GameChannels channels)
    {
        var scene = new Scene("Feedback benchmark");
        scene.Time.FixedDeltaTime = Frame;
        channels = new GameChannels();
        var rig = XrRig.Create(scene);
        parts = PlayerSetup.Build(scene, rig, channels, null, gauntlets: false);
        var rig2 = XrRig.Create(scene, "Second Rig");
        second = PlayerSetup.Build(scene, rig2, new GameChannels(), null, gauntlets: false);
        return scene;
    }

    private sealed class Owner : Component
    {
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _busy.Dispose();
        _idle.Dispose();
    }

    [Benchmark]
    public void AllFeedbackRunning() => _busy.Step(Frame);

    [Benchmark(Baseline = true)]
    public void EmptyFrame() => _idle.Step(Frame);
}
