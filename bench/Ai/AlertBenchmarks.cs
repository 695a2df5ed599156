using System.Numerics;
using BenchmarkDotNet.Attributes;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Mathematics;
using RoomBoxer.Engine.Navigation;
using RoomBoxer.Engine.Physics;
using TovikGames.TovikAISystem.Profiles;
using TovikGames.TovikAISystem.Shared;
using TovikGames.TovikAISystem.Systems.Addons;
using TovikGames.TovikAISystem.Systems.Integrations;
using TovikGames.TovikAISystem.Systems.Main;

namespace RoomBoxer.Benchmarks.Ai;

/// <summary>
/// The defence hot paths: a look alert to 32 agents' receivers, the mid danger position of 4 trackers, and one
/// frame of a blocking arm holding an incoming block.
/// </summary>
[MemoryDiagnoser]
public class AlertBenchmarks
{
    private const int ReciverLayer = 23;

    private Scene _scene = null!;
    private AIAlertMaker _look = null!;
    private TransformDangerCollector _hands = null!;
    private DynamicBlocker _blocker = null!;
    private Transform _chest = null!;

    /// <summary>An arm solver reduced to its weight.</summary>
    private sealed class Arm : Component, IInverseKinematicks
    {
        public float Weight;
        public Transform? Hand;

        public void setWeight(float to) => Weight = to;

        public float getWeight() => Weight;

        public Transform getMainConstrainedTransform() => Hand!;
    }

    [GlobalSetup]
    public void Setup()
    {
        Rng.Seed(1);
        _scene = new Scene();
        _scene.Time.FixedDeltaTime = 1f / 90f;
        var ground = _scene.CreateObject("ground");
        ground.AddComponent(new BoxCollider { Size = new Vector3(30f, 0.2f, 30f) }).Transform.Position = new Vector3(0f, -0.1f, 0f);
        ground.AddComponent(new NavMeshSurface()).BuildNavMesh();
        var profile = new behaviourProfile { distributeTimeUpdates = false };
        var player = _scene.CreateObject("player").Transform;
        player.Position = new Vector3(0f, 1.6f, 100f);

        // 32 agents in a 4 m square round the alert
        for (int i = 0; i < 32; i++)
        {
            var root = _scene.CreateObject("agent " + i);
            var body = _scene.CreateObject("base", root.Transform);
            body.Transform.Position = new Vector3(-2f + (i % 8) * 0.55f, 0f, -2f + (i / 8) * 1.3f);
            body.AddComponent(new NavMeshAgent { Radius = 0.2f });
            var agent = root.AddComponent(new EnemyBehaviour
            {
                AIBehaviorProfile = profile,
                NavMeshBase = body.Transform,
                agentHold = root.AddComponent(new NavMeshAgentController()),
                target = player,
            });
            var volume = _scene.CreateObject("alert volume", body.Transform);
            volume.Layer = ReciverLayer;
            volume.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
            volume.AddComponent(new CapsuleCollider { Radius = 0.08f, Height = 0.9f, IsTrigger = true });
            volume.AddComponent(new AIAlertReciver { AI = agent });
        }
        var caller = _scene.CreateObject("caller");
        caller.Transform.Position = new Vector3(0f, 1f, 3f);
        _look = caller.AddComponent(new AIAlertMaker { alertTryType = AIAlertMaker.aType.Look, radius = 8f, maxColliders = 40, AILayer = 1 << ReciverLayer });

        // a stand-in's two fists and two feet, two of them flying
        var trackers = new TransformDangerTracker[4];
        for (int i = 0; i < 4; i++)
        {
            var part = _scene.CreateObject("part " + i);
            part.Transform.Position = new Vector3(i * 0.3f, 1.2f, 0.5f);
            trackers[i] = part.AddComponent(new TransformDangerTracker { dangerousOnStart = i % 2 == 0 });
        }
        _hands = _scene.CreateObject("hands").AddComponent(new TransformDangerCollector { detector = player, trackers = trackers });

        _chest = _scene.CreateObject("chest").Transform;
        _chest.Position = new Vector3(10f, 1.4f, 0f);
        var hand = _scene.CreateObject("hand", _chest).Transform;
        hand.LocalPosition = new Vector3(-0.3f, -0.3f, 0.2f);
        _blocker = _scene.CreateObject("blocker").AddComponent(new DynamicBlocker
        {
            InterfaceHolder = _scene.CreateObject("arm").AddComponent(new Arm { Hand = hand }),
            armTarget = _scene.CreateObject("arm target").Transform,
            inside = _chest,
            blockMode = DynamicBlocker.bMode.incomming,
        });
        _scene.Run(2);
        // held for the whole run: the scene is not stepped while measuring, so the block never ends
        _blocker.timedIncommingBlock(10f, new Vector3(0.2f, 0f, -1f), _chest.Position + new Vector3(0f, 0.2f, 1.5f));
    }

    [GlobalCleanup]
    public void Cleanup() => _scene.Dispose();

    [Benchmark]
    public void LookAlertTo32Receivers() => _look.castSelectedType();

    [Benchmark]
    public Vector3? MidDangerOf4Trackers() => _hands.getMidDangerPos();

    /// <summary>One frame of the arm holding an incoming block: the weight fades and the arm target eases to the pose.</summary>
    [Benchmark]
    public void BlockerFrame() => _blocker.OnFrame();
}
