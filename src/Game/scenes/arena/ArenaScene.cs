using System.Numerics;
using RoomBoxer.Engine.Animation.Ragdoll;
using RoomBoxer.Engine.Animation.Rig;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Mathematics;
using RoomBoxer.Engine.Navigation;
using RoomBoxer.Engine.Physics;
using RoomBoxer.Engine.Rendering;
using RoomBoxer.Engine.Rendering.Ui;
using RoomBoxer.Engine.Xr;
using RoomBoxer.Game.Content.Characters;
using RoomBoxer.Game.Content.Sounds;
using TovikGames.TovikAISystem.Shared;
using TovikGames.TovikAISystem.Systems.Addons;
using TovikGames.TovikAISystem.Systems.Main;
using TovikGames.Useful;

namespace RoomBoxer.Game.Scenes.Arena;

/// <summary>
/// The combat-AI arena: a walled 24 × 24 m yard with cover, a platform and a ramp, training dummies, crates, a red
/// barrel and a turret that shoots at them, and the combat agents; the player is a third-person boxer on the
/// keyboard and mouse.
/// </summary>
public static class ArenaScene
{
    /// <summary>Half the yard's side.</summary>
    public const float HalfSize = 12f;

    /// <summary>Where the player starts, facing +z.</summary>
    public static readonly Vector2 PlayerStart = new(0f, -4f);

    private const int BlastParticles = 120;

    private static readonly LayerMask s_targets = LayerMask.FromLayers(GameLayers.Agents, GameLayers.Interactable);
    private static readonly LayerMask s_obstacles = LayerMask.FromLayers(Layers.Default, GameLayers.Walls);

    /// <summary>Fills <paramref name="scene"/> and makes <paramref name="desktop"/> the headset's input.</summary>
    public static ArenaParts Build(Scene scene, DesktopRig desktop)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(desktop);
        scene.Time.FixedDeltaTime = 1f / 90f;
        GameLayers.Define();
        GameLayers.ApplyCollisionMatrix(scene.GetSystem<PhysicsWorld>());

        // the desktop stays the headset's input source, so the controls read its keys and mouse; nothing moves a rig
        var device = scene.GetSystem<XrDevice>();
        device.Source = desktop;
        device.PosesMainCamera = false;
        desktop.CursorLocked = true;

        var navigation = BuildYard(scene);
        var stats = new ArenaStats();
        var player = ArenaPlayer.Add(scene, stats, PlayerStart, s_targets, s_obstacles, Ball("Ball", new Color(0.95f, 0.75f, 0.2f), 14f, gravity: true));
        stats.TrackPlayer(player);

        var dummyA = AddDummy(scene, stats, "Dummy A", new Vector3(-1.2f, 0f, -1.5f));
        var dummyB = AddDummy(scene, stats, "Dummy B", new Vector3(2.5f, 0f, -2.2f));
        var dummyC = AddDummy(scene, stats, "Dummy C", new Vector3(4.2f, 0f, 4.5f));
        var (barrel, blast) = AddBarrel(scene, stats, new Vector3(3.2f, 0f, 3.6f));
        // crates round the barrel's far side: the turret's line to it and the player's view of it stay clear
        float[] around = { -60f, -25f, 10f, 45f, 80f, 10f };
        for (int i = 0; i < around.Length; i++)
        {
            float a = around[i] * Scalar.Deg2Rad;
            AddCrate(scene, new Vector3(3.2f + 1.1f * MathF.Cos(a), i == 5 ? 0.75f : 0.25f, 3.6f + 1.1f * MathF.Sin(a)), i);
        }
        AddCrate(scene, new Vector3(-3f, 0.25f, 1f), 6);
        AddCrate(scene, new Vector3(-3f, 0.75f, 1f), 7);
        var turret = AddTurret(scene, new Vector3(-8f, 0f, 6f), new (HealthHandeler, Transform)[]
        {
            (dummyA.Health, dummyA.Chest), (dummyC.Health, dummyC.Chest), (barrel, barrel.Transform), (dummyB.Health, dummyB.Chest),
        });

        var parts = new ArenaParts(player, stats, navigation) { Barrel = barrel, Blast = blast, Turret = turret };
        parts.Dummies.AddRange(new[] { dummyA.Health, dummyB.Health, dummyC.Health });
        parts.Agents.AddRange(ArenaAgents.AddBrawlers(scene, stats, player.Controller.Transform, s_obstacles, LayerMask.FromLayers(Layers.Default, GameLayers.Walls)));
        foreach (var agent in parts.Agents)
        {
            if (agent.GetComponent<HealthHandeler>() is { } health)
            {
                stats.Track(health);
            }
        }
        ArenaDefence.Equip(scene, parts, desktop);
        WarmShots(scene, parts);
        return parts;
    }

    /// <summary>
    /// Every gun and the player's throw get their shots made now, with their final templates: the first volley of
    /// each would otherwise build its shots in the middle of the fight. A gun keeps two, as many as fly at once. The
    /// scene's delayed calls get their room too.
    /// </summary>
    public static void WarmShots(Scene scene, ArenaParts parts)
    {
        foreach (var gun in scene.FindObjectsOfType<bulletShooter>())
        {
            gun.warm(2);
        }
        parts.Player.Controller.warmThrows(1);
        // a dozen delayed calls an agent at the busiest (reloads, stuns, pins, looks), and as many for the rest
        scene.DelayedCalls.Reserve(16 * (parts.Agents.Count + 4));
    }

    private static Material Lit(string name, Color color) => new(ShaderKind.Lit, name) { Color = color };

    private static SceneObject Block(Scene scene, string name, Transform? parent, Vector3 center, Vector3 size, Material material, int layer, Quaternion? rotation = null)
    {
        var obj = scene.CreateObject(name, parent);
        obj.Layer = layer;
        obj.Transform.SetPositionAndRotation(center, rotation ?? Quaternion.Identity);
        obj.AddComponent(new BoxCollider { Size = size });
        obj.AddComponent<MeshFilter>().Mesh = Primitives.Box(size);
        obj.AddComponent<MeshRenderer>().SharedMaterial = material;
        return obj;
    }

    /// <summary>The walled yard with its cover, platform and ramp, and the navigation mesh over it.</summary>
    public static NavMeshSurface BuildYard(Scene scene)
    {
        var yard = scene.CreateObject("Yard");
        var ground = Lit("Yard Ground", new Color(0.42f, 0.45f, 0.4f));
        var wall = Lit("Yard Wall", new Color(0.62f, 0.58f, 0.52f));
        var cover = Lit("Cover", new Color(0.5f, 0.52f, 0.58f));
        float s = HalfSize;
        Block(scene, "Ground", yard.Transform, new Vector3(0f, -0.1f, 0f), new Vector3(2f * s, 0.2f, 2f * s), ground, Layers.Default);
        Block(scene, "Wall North", yard.Transform, new Vector3(0f, 1.25f, s + 0.15f), new Vector3(2f * s + 0.6f, 2.5f, 0.3f), wall, GameLayers.Walls);
        Block(scene, "Wall South", yard.Transform, new Vector3(0f, 1.25f, -s - 0.15f), new Vector3(2f * s + 0.6f, 2.5f, 0.3f), wall, GameLayers.Walls);
        Block(scene, "Wall East", yard.Transform, new Vector3(s + 0.15f, 1.25f, 0f), new Vector3(0.3f, 2.5f, 2f * s), wall, GameLayers.Walls);
        Block(scene, "Wall West", yard.Transform, new Vector3(-s - 0.15f, 1.25f, 0f), new Vector3(0.3f, 2.5f, 2f * s), wall, GameLayers.Walls);
        // low walls to take cover behind
        Block(scene, "Low Wall 1", yard.Transform, new Vector3(-4.5f, 0.5f, -1f), new Vector3(3f, 1f, 0.3f), cover, GameLayers.Walls);
        Block(scene, "Low Wall 2", yard.Transform, new Vector3(6.5f, 0.5f, -3.5f), new Vector3(0.3f, 1f, 3f), cover, GameLayers.Walls);
        Block(scene, "Low Wall 3", yard.Transform, new Vector3(0f, 0.5f, 7.5f), new Vector3(4f, 1f, 0.3f), cover, GameLayers.Walls);
        // a 1 m platform in the north-east corner, with a ramp down its west side
        Block(scene, "Platform", yard.Transform, new Vector3(8f, 0.5f, 8f), new Vector3(5f, 1f, 5f), cover, GameLayers.Walls);
        float rampLength = 3.2f;
        float slope = MathF.Asin(1f / rampLength) * Scalar.Rad2Deg;
        Block(scene, "Ramp", yard.Transform, new Vector3(5.5f - rampLength * 0.5f * MathF.Cos(slope * Scalar.Deg2Rad), 0.5f, 8f), new Vector3(rampLength, 0.1f, 1.6f), cover, GameLayers.Walls, Rotation.Euler(0f, 0f, slope));

        var nav = yard.AddComponent(new NavMeshSurface());
        nav.AgentRadius = 0.35f;
        nav.BuildNavMesh();
        return nav;
    }

    /// <summary>A ball that flies from its push (falling or straight), hurts and pushes the first target its path crosses, and is gone on a hit or after 6 s.</summary>
    private static Template Ball(string name, Color color, float speed, bool gravity)
    {
        // every ball of the template shares one mesh and one material, so a shot builds neither
        var mesh = Primitives.Sphere(0.06f);
        var material = Lit(name, color);
        return new(name, o => BuildBall(o, mesh, material, speed, gravity));
    }

    private static void BuildBall(SceneObject o, Mesh mesh, Material material, float speed, bool gravity)
    {
        o.Layer = Layers.IgnoreRaycast;
        o.AddComponent<MeshFilter>().Mesh = mesh;
        o.AddComponent<MeshRenderer>().SharedMaterial = material;
        o.AddComponent(new Rigidbody { Mass = 0.3f, UseGravity = gravity });
        // the ray sweep finds what the ball hits; as a trigger it never bounces off before the sweep sees it
        o.AddComponent(new SphereCollider { Radius = 0.06f, IsTrigger = true });
        o.AddComponent(new ForcePusher { forceMode = ForceMode.VelocityChange, startForce = speed });
        var damager = o.AddComponent(new HitDamager { damage = 25f, force = 4f, forceMode = ForceMode.Impulse, destroyAfterHit = true, tryStun = false });
        o.AddComponent(new RayDamageDetector { type = new damageDetection(damager), targetLayer = s_targets, obstacleLayer = s_obstacles, destroyAfterHit = true });
        o.AddComponent(new DestroyIn { time = 6f });
    }

    private readonly record struct Dummy(HealthHandeler Health, Transform Chest);

    private static Dummy AddDummy(Scene scene, ArenaStats stats, string name, Vector3 at)
    {
        var root = scene.CreateObject(name);
        root.Layer = GameLayers.Agents;
        // the dummies face the player's start
        var facing = Rotation.LookRotation(new Vector3(PlayerStart.X - at.X, 0f, PlayerStart.Y - at.Z), Vector3.UnitY);
        root.Transform.SetPositionAndRotation(at, facing);
        var rig = HumanoidRigBuilder.Build(root.Transform);
        HumanoidSkin.Attach(rig, Lit(name + " Skin", new Color(0.78f, 0.64f, 0.42f)));
        // jointed bodies as the active ragdoll has them, without its pull: the dummy stands still until it falls
        var puppet = HumanoidPuppetBuilder.Build(rig);
        puppet.PinWeight = 0f;
        puppet.MuscleWeight = 0f;
        if (root.GetComponent<BehaviourPuppet>() is { } balance)
        {
            balance.Enabled = false;
        }

        var sound = root.AddComponent(new EventSoundPlayer
        {
            audioGrops = new[] { Group(BuiltInSounds.Hits, 0.7f), Group(BuiltInSounds.EnemyGrunts, 0.9f) },
        });
        // the dummy has no other hit volume, so its part colliders stay on while it stands
        var connections = puppet.Muscles.Select(m => new ragdollActivator.connection(m.Body, null)).ToArray();
        var activator = root.AddComponent(new ragdollActivator { ragdollConnections = connections });

        var canvasObj = scene.CreateObject(name + " Health Bar", root.Transform);
        canvasObj.Transform.LocalPosition = new Vector3(0f, 2.05f, 0f);
        canvasObj.Transform.LocalRotation = Rotation.Euler(0f, 180f, 0f);
        var canvas = canvasObj.AddComponent(new Canvas { RenderMode = CanvasRenderMode.WorldSpace, Size = new Vector2(200f, 24f), MetresPerUnit = 0.003f });
        var bar = scene.CreateObject("Bar", canvasObj.Transform).AddComponent(new UiSlider { MinValue = 0f, MaxValue = 100f, Value = 100f, FillColor = new Color(0.25f, 0.85f, 0.3f) });
        bar.Stretch();
        _ = canvas;

        var health = root.AddComponent(new HealthHandeler
        {
            health = 100f,
            helthSlider = bar,
            sound = sound,
            ragdollActivator = activator,
            onHitSoundGroup = 0,
            onDeathSoundGroup = 1,
            onDeathDestroy = new EngineObject[] { canvasObj },
        });
        foreach (var muscle in puppet.Muscles)
        {
            muscle.Body.SceneObject.Layer = GameLayers.Agents;
            muscle.Body.SceneObject.AddComponent(new DamageTaker
            {
                healthHandeler = health,
                rb = muscle.Body,
                hitDamageMultipyer = muscle.Name == nameof(HumanBone.Head) ? 2f : 1f,
            });
        }
        stats.Track(health);
        return new Dummy(health, rig[HumanBone.Chest]);
    }

    private static EventSoundPlayer.groups Group(IReadOnlyList<RoomBoxer.Engine.Audio.AudioClip> clips, float volume) =>
        new(clips.Select(c => new clipSettings
        {
            clip = c,
            minMaxVolume = new Vector2(volume * 0.8f, volume),
            minMaxRandPitch = new Vector2(0.9f, 1.1f),
            minPlayDistance = 1f,
            maxPlayDistance = 25f,
            specialBlendCurve = Curve.Linear(0f, 0.6f, 25f, 1f),
        }).ToArray());

    private static void AddCrate(Scene scene, Vector3 at, int index)
    {
        var crate = scene.CreateObject("Crate " + index);
        crate.Layer = GameLayers.Interactable;
        crate.Transform.SetPositionAndRotation(at, Rotation.Euler(0f, index * 23f, 0f));
        var size = new Vector3(0.5f);
        crate.AddComponent(new Rigidbody { Mass = 6f });
        crate.AddComponent(new BoxCollider { Size = size });
        crate.AddComponent<MeshFilter>().Mesh = Primitives.Box(size);
        crate.AddComponent<MeshRenderer>().SharedMaterial = Lit("Crate", new Color(0.62f, 0.43f, 0.22f));
        var impacts = BuiltInSounds.WallImpacts;
        crate.AddComponent(new dynamicSoundPlayer
        {
            audioCases = new[]
            {
                new dynamicSoundPlayer.audioCase
                {
                    clipSettings = new clipSettings { clip = impacts[index % impacts.Count], minMaxVolume = new Vector2(0.05f, 1f), minMaxRandPitch = new Vector2(0.85f, 1.15f), minPlayDistance = 1f, maxPlayDistance = 25f },
                    velInfluence = 0.15f,
                    velTreshold = 0.8f,
                },
            },
        });
        crate.AddComponent(new dynamicSoundDetection { enterCases = new[] { 0 } });
    }

    private static (HealthHandeler Health, explosionDamager Blast) AddBarrel(Scene scene, ArenaStats stats, Vector3 at)
    {
        var barrel = scene.CreateObject("Red Barrel");
        barrel.Layer = GameLayers.Interactable;
        barrel.Transform.Position = at + new Vector3(0f, 0.45f, 0f);
        barrel.AddComponent(new Rigidbody { Mass = 25f });
        barrel.AddComponent(new CapsuleCollider { Radius = 0.3f, Height = 0.9f });
        barrel.AddComponent<MeshFilter>().Mesh = Primitives.Cylinder(0.3f, 0.9f);
        barrel.AddComponent<MeshRenderer>().SharedMaterial = Lit("Red Barrel", new Color(0.8f, 0.08f, 0.06f));
        var blast = barrel.AddComponent(new explosionDamager
        {
            targetLayer = s_targets,
            obstacleMask = LayerMask.FromLayers(GameLayers.Walls),
            radius = 4f,
            force = 60f,
            damage = 60f,
            BorderFilters = true,
            mustDestroyAfterExplosion = new EngineObject[] { barrel },
        });
        var health = barrel.AddComponent(new HealthHandeler { health = 40f });
        // the flash stands apart from the barrel, which the blast destroys
        var flash = scene.CreateObject("Barrel Blast").AddComponent(new ParticleSystem
        {
            PlayOnAwake = false,
            RateOverTime = 0f,
            StartSpeed = 6f,
            StartLifetime = 0.6f,
            StartSize = 0.18f,
            StartColor = new Color(1f, 0.55f, 0.15f),
            GravityModifier = 0.2f,
            ShapeAngle = 80f,
            ShapeRadius = 0.3f,
            SimulationSpace = ParticleSimulationSpace.World,
        });
        flash.Transform.SetPositionAndRotation(at + new Vector3(0f, 0.4f, 0f), Rotation.Euler(-90f, 0f, 0f));
        // room for the whole burst from the start, so the blast in the middle of a fight allocates no particles
        flash.SetParticles(new Particle[BlastParticles], BlastParticles);
        health.onDie.AddListener(() => flash.Emit(BlastParticles));
        health.onDie.AddListener(blast.expload);
        barrel.AddComponent(new DamageTaker { healthHandeler = health });
        stats.Track(health);
        return (health, blast);
    }

    private static bulletShooter AddTurret(Scene scene, Vector3 at, IEnumerable<(HealthHandeler, Transform)> targets)
    {
        var metal = Lit("Turret", new Color(0.25f, 0.27f, 0.32f));
        Block(scene, "Turret Post", null, at + new Vector3(0f, 0.6f, 0f), new Vector3(0.4f, 1.2f, 0.4f), metal, GameLayers.Walls);
        var muzzle = scene.CreateObject("Turret Gun");
        muzzle.Transform.Position = at + new Vector3(0f, 1.45f, 0f);
        muzzle.AddComponent<MeshFilter>().Mesh = Primitives.Box(new Vector3(0.22f, 0.22f, 0.5f));
        muzzle.AddComponent<MeshRenderer>().SharedMaterial = metal;
        var gun = muzzle.AddComponent(new bulletShooter
        {
            // the turret's shots fly straight, so each one lands where it was aimed
            bullet = Ball("Turret Ball", new Color(0.3f, 0.8f, 1f), 20f, gravity: false),
            spawnPoint = muzzle.Transform,
            accuracyMode = bulletShooter.accuracyM.spawnPointRotation,
            randomOffset = 0.5f,
        });
        muzzle.AddComponent(new ArenaTurret { Gun = gun, Targets = targets.ToList() });
        return gun;
    }
}
