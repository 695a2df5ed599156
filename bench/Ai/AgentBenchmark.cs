/*
 * Measures one frame of AI work in a scene that keeps running between calls. Setup builds the
 * yard, adds sixteen pairs of patroller and chaser through Add, runs 450 warm-up frames and then
 * counts activity over 900 more. OneFrame serves both that count and the measurement: it moves the
 * dummy first and then steps the scene, so the step works with the new position. Nothing is reset
 * between calls, so successive measurements are successive moments of one simulation.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Mathematics;
using RoomBoxer.Engine.Navigation;
using RoomBoxer.Engine.Physics;
using RoomBoxer.Game.Scenes;
using RoomBoxer.Game.Scenes.Arena;
using TovikGames.TovikAISystem.Profiles;
using TovikGames.TovikAISystem.Shared;
using TovikGames.TovikAISystem.Systems.Addons;
using TovikGames.TovikAISystem.Systems.Integrations;
using TovikGames.TovikAISystem.Systems.Main;

namespace RoomBoxer.Benchmarks.Ai;

/// <summary>
/// One 90 Hz frame of 32 combat agents on the arena's mesh: 16 patrolling looping routes and 16 chasing, circling and
/// punching a dummy that walks a circle (their fist zones test an empty layer). Perception, the state machine, the
/// movement and the navigation agents' following; no bodies, so no animation. The setup prints the sight tests and
/// path requests per second.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class AgentBenchmark
{
    private const float Dt = 1f / 90f;
    private const int EmptyLayer = 30;

    /// <summary>
    /// Add appends to this list and to _controllers together, so one index means the same agent in
    /// both.
    /// </summary>
    private readonly List<EnemyBehaviour> _agents = new();
    private readonly List<NavMeshAgentController> _controllers = new();
    private Scene _scene = null!;
    private Transform _dummy = null!;
    private float _angle;

    [GlobalSetup]
    public void Setup()
    {
        Rng.Seed(1);
        _scene = new Scene();
        _scene.Time.FixedDeltaTime = Dt;
        GameLayers.Define();
        GameLayers.ApplyCollisionMatrix(_scene.GetSystem<PhysicsWorld>());
        ArenaScene.BuildYard(_scene);
        var obstacles = LayerMask.FromLayers(Layers.Default, GameLayers.Walls);
        _dummy = _scene.CreateObject("Dummy").Transform;
        // the patrollers look for a target no eye on the floor can see
        var nowhere = _scene.CreateObject("Nowhere").Transform;
        nowhere.Position = new Vector3(0f, 30f, 0f);

        var patrol = new behaviourProfile { obstacleMask = obstacles, groundMask = obstacles };
        var fight = new behaviourProfile { obstacleMask = obstacles, groundMask = obstacles, chaseSpeed = 3f, sightRange = 30f, chasingSightRange = 30f, chasingSightAngle = 360f };
        for (int i = 0; i < 16; i++)
        {
            // patrol loops in the west half, chasers spread round the east half
            float z = -10f + i * 1.3f;
            // Lanes start 1.3 m apart, from z = -10 to 9.5, and a loop is only 0.6 m deep, so
            // neighbouring routes do not overlap.
            Add(patrol, nowhere, new Vector3(-10f, 0f, z), new[] { new Vector3(-10f, 0f, z), new Vector3(-3f, 0f, z), new Vector3(-3f, 0f, z + 0.6f) });
            // The chasers form a 4 by 4 grid with 1.5 m spacing: i = 6 gives x = 3 + 2 × 1.5 = 6
            // and z = -9 + 1 × 1.5 = -7.5.
            Add(fight, _dummy, new Vector3(3f + (i % 4) * 1.5f, 0f, -9f + (i / 4) * 1.5f), Array.Empty<Vector3>());
        }
        // Puts the dummy on its circle before the first step. The warm-up below does not go
        // through OneFrame, so the dummy stands still during it.
        MoveDummy();
        _scene.Run(90 * 5);

        // These counters already include the warm-up, so their values here are subtracted below to
        // give rates for the ten counted seconds. The attacks have no such baseline and are
        // printed as a running total.
        int sight = _agents.Sum(a => a.sightTests), paths = _controllers.Sum(c => c.pathRequests);
        const int seconds = 10;
        for (int f = 0; f < 90 * seconds; f++)
        {
            OneFrame();
        }
        int chasing = _agents.Count(a => a.chasing);
        Console.WriteLine($"// AgentBenchmark: {(_agents.Sum(a => a.sightTests) - sight) / (float)seconds:0} sight tests/s, "
            + $"{(_controllers.Sum(c => c.pathRequests) - paths) / (float)seconds:0} path requests/s, {chasing} of {_agents.Count} chasing, "
            + $"{_agents.Sum(a => a.attacksMade)} attacks made");
    }

    [GlobalCleanup]
    public void Cleanup() => _scene.Dispose();

    [Benchmark]
    public void ThirtyTwoAgentsOneFrame() => OneFrame();

    private void OneFrame()
    {
        MoveDummy();
        _scene.Step(Dt);
    }

    /// <summary>The dummy walks a 3 m circle in the yard's east half at about 1 m/s.</summary>
    private void MoveDummy()
    {
        // Speed is radius times angular rate, 3 m × 1/3 rad/s = 1 m/s, so a lap takes about 18.8 s
        // or 1,696 frames. Changing the radius below changes the speed too.
        _angle += Dt / 3f;
        _dummy.Position = new Vector3(5f + 3f * MathF.Cos(_angle), 1.6f, -4f + 3f * MathF.Sin(_angle));
    }

    private void Add(behaviourProfile profile, Transform target, Vector3 at, Vector3[] route)
    {
        int n = _agents.Count;
        var root = _scene.CreateObject("Agent " + n);
        var body = _scene.CreateObject("Agent Base " + n, root.Transform);
        body.Layer = GameLayers.Agents;
        body.Transform.Position = at;
        body.AddComponent(new NavMeshAgent { Speed = profile.patrolSpeed, Radius = 0.35f, Height = 1.8f });
        var eye = _scene.CreateObject("Agent Eye " + n, body.Transform);
        eye.Transform.LocalPosition = new Vector3(0f, 1.6f, 0.1f);
        var controller = root.AddComponent(new NavMeshAgentController());
        var damager = body.AddComponent(new HitDamager { damage = 5f, tryStun = false });
        // With these half extents the box covers z from 0.25 to 1.25 and y from 0.7 to 1.9
        // relative to its origin.
        var zone = body.AddComponent(new ShapeDamageDetector
        {
            center = new Vector3(0f, 1.3f, 0.75f),
            boxHalfExtents = new Vector3(0.35f, 0.6f, 0.5f),
            targetLayer = LayerMask.FromLayers(EmptyLayer),
            maxColliders = 4,
            type = new damageDetection(damager),
        });
        var jab = new attackProfile { timeChecks = new[] { 0.3f }, sequences = new[] { new attackSequence { time = 0.6f } } };
        _agents.Add(root.AddComponent(new EnemyBehaviour
        {
            AIBehaviorProfile = profile,
            NavMeshBase = body.Transform,
            eyePoint = eye.Transform,
            agentHold = controller,
            target = target,
            wayPoints = route.Select((p, i) => new EnemyBehaviour.WayPoint(p, i == 0 ? 1f : 0f)).ToList(),
            attacks = new[] { new EnemyBehaviour.EnemyAttacks { weight = 1f, attackZone = zone, profile = jab } },
        }));
        _controllers.Add(controller);
    }
}
