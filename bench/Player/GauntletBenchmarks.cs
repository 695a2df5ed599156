using System.Numerics;
using BenchmarkDotNet.Attributes;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Mathematics;
using RoomBoxer.Engine.Physics;
using RoomBoxer.Engine.Xr;
using RoomBoxer.Game.Content.Boxer;
using RoomBoxer.Game.Player;
using RoomBoxer.Game.Scenes;
using RoomBoxer.Game.Scenes.Player;

namespace RoomBoxer.Benchmarks.Player;

/// <summary>
/// The gauntlets. <see cref="GloveWork"/> is the game work of both gloves in one 90 Hz frame: the follower's goal
/// and its pull, the grip, the estimator's sample and an armed-check of a body area's dispatcher for each glove
/// (targets: under 0.02 ms, 0 B). <see cref="PressedPhysicsStep"/> is one physics step of the scene with both
/// continuous-collision gloves pressed into a standing boxer's active ragdoll: every component's physics call, the
/// simulation and the contact callbacks (target: under 0.3 ms).
/// </summary>
[MemoryDiagnoser]
public class GauntletBenchmarks
{
    private const float Frame = 1f / 90f;

    private Scene _gloveScene = null!;
    private PhysicsFollower[] _followers = Array.Empty<PhysicsFollower>();
    private Component[] _grips = Array.Empty<Component>();
    private TriggerDispatchEvent _area = null!;
    private Collider[] _gloveColliders = Array.Empty<Collider>();
    private Transform[] _anchors = Array.Empty<Transform>();
    private int _tick;

    private Scene _pressScene = null!;
    private Component[] _physicsComponents = Array.Empty<Component>();
    private PhysicsWorld _pressWorld = null!;

    [GlobalSetup]
    public void Setup()
    {
        GameLayers.Define();
        _gloveScene = NewScene(out var rig, out var channels);
        var parts = PlayerSetup.Build(_gloveScene, rig, channels, null);
        _followers = new[] { parts.LeftGauntlet!, parts.RightGauntlet! };
        _grips = _followers.Select(f => (Component)f.GetComponentInChildren<AnimateHandOnInput>()!).ToArray();
        _gloveColliders = _followers.Select(f => f.GetComponent<Collider>()!).ToArray();
        _anchors = new[] { rig.LeftHand!, rig.RightHand! };
        var area = _gloveScene.CreateObject("Body Area");
        area.AddComponent(new BoxCollider { Size = new Vector3(0.2f), IsTrigger = true });
        _area = area.AddComponent(new TriggerDispatchEvent { LayerMask = GameLayers.Mask(GameLayers.Hands), HitTopic = channels.HitDetection });
        // a lit area that has been hit waits to be re-armed: the check every glove contact makes
        _area.DoneEnterOnce = true;
        _gloveScene.Run(30, Frame);

        _pressScene = NewScene(out var pressRig, out var pressChannels);
        var floor = _pressScene.CreateObject("Floor");
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent(new BoxCollider { Size = new Vector3(20f, 1f, 20f) });
        var boxer = BoxerCharacter.Create(_pressScene, "Boxer", new Vector3(0f, 0f, 0.75f), Rotation.Euler(0f, 180f, 0f));
        PlayerSetup.Build(_pressScene, pressRig, pressChannels, null);
        _pressScene.Run(60, Frame);
        // both hands held a few centimetres inside the boxer's chest
        var chest = boxer.Puppet!.Muscles.OrderByDescending(m => m.Body.Mass).First().Body.Position;
        pressRig.LeftHand!.Position = new Vector3(-0.1f, chest.Y, chest.Z - 0.1f);
        pressRig.RightHand!.Position = new Vector3(0.1f, chest.Y, chest.Z - 0.1f);
        _pressScene.Run(30, Frame);
        _pressWorld = _pressScene.GetSystem<PhysicsWorld>();
        _physicsComponents = _pressScene.AllObjects().SelectMany(o => o.Components).Where(c => c.IsActiveAndEnabled).ToArray();
    }

    private static Scene NewScene(out XrRig rig, out GameChannels channels)
    {
        var scene = new Scene("Gauntlet benchmark");
        scene.Time.FixedDeltaTime = Frame;
        scene.GetSystem<PhysicsWorld>().Gravity = Vector3.Zero;
        rig = XrRig.Create(scene);
        rig.Head!.LocalPosition = new Vector3(0f, 1.6f, 0f);
        rig.LeftHand!.LocalPosition = new Vector3(-0.2f, 1.3f, 0.3f);
        rig.RightHand!.LocalPosition = new Vector3(0.2f, 1.3f, 0.3f);
        channels = new GameChannels();
        return scene;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _gloveScene.Dispose();
        _pressScene.Dispose();
    }

    [Benchmark]
    public void GloveWork()
    {
        // the hands move a little every frame, as tracked hands do
        float a = ++_tick * 0.05f;
        for (int i = 0; i < _anchors.Length; i++)
        {
            _anchors[i].LocalPosition = new Vector3((i == 0 ? -0.2f : 0.2f) + 0.02f * MathF.Sin(a), 1.3f, 0.3f + 0.02f * MathF.Cos(a));
        }
        foreach (var f in _followers)
        {
            ((Component)f).OnFrame();
        }
        var time = _gloveScene.Time;
        time.InPhysicsStep = true;
        foreach (var f in _followers)
        {
            ((Component)f).OnPhysicsStep();
        }
        time.InPhysicsStep = false;
        foreach (var g in _grips)
        {
            g.OnFrame();
        }
        foreach (var c in _gloveColliders)
        {
            ((Component)_area).OnTriggerEnter(c);
        }
        // the estimators sample at the end of the frame
        _gloveScene.Routines.RunEndOfFramePhase();
    }

    [Benchmark]
    public void PressedPhysicsStep()
    {
        var time = _pressScene.Time;
        time.InPhysicsStep = true;
        foreach (var c in _physicsComponents)
        {
            c.OnPhysicsStep();
        }
        _pressWorld.Simulate(Frame);
        ((SceneSystem)_pressWorld).OnAfterSimulate();
        time.InPhysicsStep = false;
    }
}
