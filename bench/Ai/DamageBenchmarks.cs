/*
 * Times three damage queries against fixed geometry, called directly rather than through scene
 * frames. Setup keeps the stations 20 m apart on the x axis in one scene: the attack zone at 0,
 * the projectile field at 20 and the barrel at -20. Targets and walls sit on separate layers, so
 * the detectors can tell what to hurt from what blocks. After two initial frames the scene is not
 * stepped again, and only the projectiles move.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Mathematics;
using RoomBoxer.Engine.Physics;
using TovikGames.TovikAISystem.Shared;
using TovikGames.TovikAISystem.Systems.Addons;
using TovikGames.TovikAISystem.Systems.Main;

namespace RoomBoxer.Benchmarks.Ai;

/// <summary>
/// The combat-AI damage hot paths: an attack zone's shape test over 10 colliders, 100 projectiles' ray sweeps of
/// one frame, and an explosion over 40 colliders with its border samples at the defaults.
/// </summary>
[MemoryDiagnoser]
public class DamageBenchmarks
{
    private const int TargetLayer = 20;
    private const int WallLayer = 21;

    private Scene _scene = null!;
    private ShapeDamageDetector _zone = null!;
    private readonly List<RayDamageDetector> _projectiles = new();
    private explosionDamager _blast = null!;
    private bool _flip;

    [GlobalSetup]
    public void Setup()
    {
        Rng.Seed(1);
        _scene = new Scene();
        _scene.Time.FixedDeltaTime = 1f / 90f;
        var targets = LayerMask.FromLayers(TargetLayer);
        var walls = LayerMask.FromLayers(WallLayer);

        // 10 parts of a dummy in an attack zone
        for (int i = 0; i < 10; i++)
        {
            // The last cube ends at x = 0.9 + 0.1 = 1.0, so the whole row fits inside the zone's
            // 1.5 m sphere.
            Target(new Vector3(0.1f * i, 0f, 0f), 0.2f);
        }
        var zoneDealer = Dealer("fist");
        _zone = zoneDealer.SceneObject.AddComponent(new ShapeDamageDetector { CheckShape = ShapeDamageDetector.stype.sphere, sphereRadius = 1.5f });
        _zone.setup(Vector3.Zero, Vector3.One, targets, zoneDealer);

        // 100 projectiles crossing a field of targets and walls at x = 20
        for (int i = 0; i < 20; i++)
        {
            Target(new Vector3(20f, 0f, i * 2f), 0.5f);
            Wall(new Vector3(22f, 0f, i * 2f + 1f), new Vector3(0.2f, 2f, 0.8f));
        }
        for (int i = 0; i < 100; i++)
        {
            var dealer = Dealer("projectile " + i);
            // Lanes are 0.4 m apart and the field repeats every 2 m, or five lanes. At offset 0 a
            // lane meets a target, at 0.8 and 1.2 it meets a wall spanning 0.6 to 1.4, and at 0.4
            // and 1.6 it passes between them.
            dealer.SceneObject.Transform.Position = new Vector3(18f, 0f, i * 0.4f);
            _projectiles.Add(dealer.SceneObject.AddComponent(new RayDamageDetector { type = new damageDetection(dealer), targetLayer = targets, obstacleLayer = walls }));
        }

        // 40 colliders round a barrel at x = −20, some behind a low wall
        for (int i = 0; i < 40; i++)
        {
            float a = i * MathF.Tau / 40f;
            // Targets stand 9 degrees apart on a 2.5 m ring, so even their far corners, under 2.8
            // m out, lie within the 3.5 m blast radius.
            Target(new Vector3(-20f + 2.5f * MathF.Cos(a), 0f, 2.5f * MathF.Sin(a)), 0.4f, body: true);
        }
        // The wall's top is at y = -0.3 + 0.3 = 0, level with the barrel's centre, while the
        // targets reach y = 0.2. Their upper halves therefore show above it.
        Wall(new Vector3(-18.5f, -0.3f, 0f), new Vector3(0.2f, 0.6f, 3f));
        _blast = _scene.CreateObject("barrel").AddComponent(new explosionDamager
        {
            targetLayer = targets,
            obstacleMask = walls,
            radius = 3.5f,
            BorderFilters = true,
        });
        _blast.Transform.Position = new Vector3(-20f, 0f, 0f);
        _scene.Run(2);
    }

    private void Target(Vector3 at, float size, bool body = false)
    {
        var obj = _scene.CreateObject("target");
        obj.Layer = TargetLayer;
        obj.Transform.Position = at;
        obj.AddComponent(new BoxCollider { Size = new Vector3(size) });
        if (body)
        {
            obj.AddComponent(new Rigidbody { IsKinematic = true });
        }
        // Repeated hits must not change the workload: the target cannot be killed, and taking 1
        // from float.MaxValue rounds back to the same value.
        var health = obj.AddComponent(new HealthHandeler { health = float.MaxValue, killable = false });
        obj.AddComponent(new DamageTaker { healthHandeler = health });
    }

    private void Wall(Vector3 at, Vector3 size)
    {
        var obj = _scene.CreateObject("wall");
        obj.Layer = WallLayer;
        obj.Transform.Position = at;
        obj.AddComponent(new BoxCollider { Size = size });
    }

    private HitDamager Dealer(string name) => _scene.CreateObject(name).AddComponent(new HitDamager { damage = 1f, tryStun = false });

    [GlobalCleanup]
    public void Cleanup() => _scene.Dispose();

    [Benchmark]
    public void ShapeTestOver10Colliders() => _zone.filterNearby();

    /// <summary>One frame of 100 sweeps, 6 m each, through the field of targets and walls and back.</summary>
    [Benchmark]
    public void HundredProjectileSweeps()
    {
        // Alternating between x = 18 and x = 24 makes each call a full 6 m crossing without a
        // reset. The first call goes to 24, because the projectiles start at 18.
        _flip = !_flip;
        float x = _flip ? 24f : 18f;
        foreach (var p in _projectiles)
        {
            var t = p.Transform;
            t.Position = new Vector3(x, 0f, t.Position.Z);
            p.sweep();
        }
    }

    [Benchmark]
    public void ExplosionOver40Colliders() => _blast.expload();
}
