using System.Numerics;
using BenchmarkDotNet.Attributes;
using Playspace;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Mathematics;
using RoomBoxer.Engine.Navigation;
using RoomBoxer.Engine.Physics;
using RoomBoxer.Engine.Xr.RoomModel;
using RoomBoxer.Game.Content.Boxer;
using RoomBoxer.Game.Enemies;
using RoomBoxer.Game.Flow;
using RoomBoxer.Game.Scenes;

namespace RoomBoxer.Benchmarks.Game;

/// <summary>
/// The fight flow's per-frame work and its one-off costs. Targets: a frame of the gaze ray, of the sequence clock
/// and of a waiting placement under 0.005 ms and 0 B each (compare with the empty and room baselines); creating an
/// enemy from its template and the navigation rebuild at the intro enemy's departure under 5 ms each.
/// </summary>
[MemoryDiagnoser]
public class FightFlowBenchmarks
{
    private const float Frame = 1f / 90f;

    private Scene _empty = null!;
    private Scene _gaze = null!;
    private Scene _gazeBaseline = null!;
    private HeadTargetting _gazeRay = null!;
    private EnemySpawnSystem _sequenceClock = null!;
    private Scene _clock = null!;
    private Scene _room = null!;
    private Scene _roomWaiting = null!;
    private Template _enemy = null!;
    private Template _enemyWithoutRagdoll = null!;
    private NavMeshSurface _surface = null!;

    [GlobalSetup]
    public void Setup()
    {
        GameLayers.Define();
        _empty = new Scene("Empty");
        _empty.CreateObject("Nothing");
        _empty.Run(3);

        _gaze = GazeScene(withGaze: true);
        _gazeRay = _gaze.FindFirstObjectOfType<HeadTargetting>()!;
        _gazeBaseline = GazeScene(withGaze: false);

        _clock = new Scene("Clock");
        var spawner = new EnemySpawnSystem();
        spawner.FightSequences.Add(new FightSequence(EnemyType.AttackType.boxing, 0.5f));
        spawner.FightSequences.Add(new FightSequence(EnemyType.AttackType.weapon, 0.7f));
        _sequenceClock = _clock.CreateObject("Spawner").AddComponent(spawner);
        _clock.Run(3);

        (_room, _) = LoadRoom(withPlacements: false);
        (_roomWaiting, _surface) = LoadRoom(withPlacements: true);

        _enemy = RoomBoxer.Game.Scenes.Enemy.BoxerEnemy.CreateTemplate(RoomBoxer.Game.Scenes.Enemy.BoxerEnemy.Settings(new GameChannels()));
        _enemyWithoutRagdoll = EnemyWithoutRagdoll();
    }

    /// <summary>A head resting its gaze on the marked orb (its step taken), or the same scene without the gaze.</summary>
    private static Scene GazeScene(bool withGaze)
    {
        var scene = new Scene("Gaze");
        scene.Time.FixedDeltaTime = Frame;
        var head = scene.CreateObject("Head").Transform;
        head.Position = new Vector3(0f, 1.6f, 0f);
        var orb = scene.CreateObject("Orb");
        orb.Layer = GameLayers.Interactable;
        orb.Transform.Position = new Vector3(0f, 1.6f, 3f);
        orb.AddComponent(new SphereCollider { Radius = 0.2f });
        orb.AddComponent<GameIntroMarker>();
        orb.AddComponent<SpawnerLogic>();
        if (withGaze)
        {
            head.SceneObject.AddComponent(new HeadTargetting { Cam = head, LayerMaskInteractable = GameLayers.Mask(GameLayers.Interactable) });
        }
        scene.Run(3);
        return scene;
    }

    /// <summary>The default room, loaded; with a floor and a ceiling placement waiting (player at the centre looking down).</summary>
    private static (Scene, NavMeshSurface) LoadRoom(bool withPlacements)
    {
        var scene = new Scene("Room");
        scene.Time.FixedDeltaTime = Frame;
        var topic = new PlayspaceTopic();
        var root = PlayspaceSetup.Create(scene, topic, new SceneDevice { StoredModel = RoomMapSceneModel.FromRoomMap(BuiltInRooms.Load(BuiltInRooms.DefaultName)) });
        if (!scene.RunUntil(() => topic.Manager?.PrimaryFloorRegion is not null, 900))
        {
            throw new InvalidOperationException("the default room did not load");
        }
        var region = topic.Manager!.PrimaryFloorRegion!;
        var head = scene.CreateObject("Head").Transform;
        head.Position = region.Position + new Vector3(0f, 1.6f, 0f);
        head.Rotation = Rotation.LookRotation(-Vector3.UnitY);
        if (withPlacements)
        {
            var pedestal = scene.CreateObject("Pedestal");
            pedestal.SetActive(false);
            root.AddComponent(new PlaceOnFloorAtPlayspaceCenter { PlayspaceTopic = topic, FloorObject = pedestal, Head = head });
            var rig = scene.CreateObject("Rig").AddComponent(new BoxCollider { Size = new Vector3(1.2f, 0.25f, 0.6f) });
            root.AddComponent(new PlaceOnCeilingInPrimaryFloorAreaOppositeSideOfPlayer { PlayspaceTopic = topic, CeilingObject = rig, Head = head }).GetPlacement();
        }
        scene.Run(30);
        return (scene, root.GetComponent<PlayspaceManager>()!.NavMeshParent!);
    }

    [Benchmark(Baseline = true)]
    public void EmptySceneFrame() => _empty.Step(Frame);

    [Benchmark]
    public void GazeSceneFrameWithoutGaze() => _gazeBaseline.Step(Frame);

    [Benchmark]
    public void GazeRayFrame() => _gaze.Step(Frame);

    [Benchmark]
    public void SequenceClockFrame() => _clock.Step(Frame);

    /// <summary>The gaze's own work in a frame: the ray and the look-ups on what it rests on.</summary>
    [Benchmark]
    public void GazeRayAlone() => _gazeRay.Gaze();

    /// <summary>The sequence clock's own work in a frame.</summary>
    [Benchmark]
    public void SequenceClockAlone() => _sequenceClock.AdvanceSequenceClock(Frame);

    [Benchmark]
    public void RoomFrame() => _room.Step(Frame);

    [Benchmark]
    public void RoomFrameWithWaitingPlacements() => _roomWaiting.Step(Frame);

    /// <summary>The game's boxer enemy, as the spawner creates one.</summary>
    [Benchmark]
    public void CreateEnemyFromTemplate() => _room.DestroyImmediate(_room.Instantiate(_enemy, new Vector3(0f, 0f, 1f)));

    /// <summary>A boxer without its ragdoll: what the ragdoll's construction costs of the above.</summary>
    [Benchmark]
    public void CreateEnemyWithoutRagdollFromTemplate() => _room.DestroyImmediate(_room.Instantiate(_enemyWithoutRagdoll, new Vector3(0f, 0f, 1f)));

    private static Template EnemyWithoutRagdoll() => new("Boxer Without Ragdoll", root =>
    {
        var character = root.Scene.CreateObject("Boxer", root.Transform);
        BoxerCharacter.Build(character, withPuppet: false);
        character.AddComponent(new NavMeshAgent());
        character.AddComponent(new EnemyNavMeshPuppet { Detector = root.Scene.CreateObject("Detector", character.Transform) });
        character.AddComponent(new EnemyHealth());
    });

    [Benchmark]
    public void RebuildNavigationInTheDefaultRoom()
    {
        _surface.AddData();
        _surface.BuildNavMesh();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _empty.Dispose();
        _gaze.Dispose();
        _gazeBaseline.Dispose();
        _clock.Dispose();
        _room.Dispose();
        _roomWaiting.Dispose();
    }
}
