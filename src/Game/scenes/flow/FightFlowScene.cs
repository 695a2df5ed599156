using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Physics;
using RoomBoxer.Game.Content.Sounds;
using RoomBoxer.Game.Enemies;
using RoomBoxer.Game.Flow;
using Playspace;

namespace RoomBoxer.Game.Scenes.Flow;

/// <summary>
/// Builds the fight flow into a scene: the alarm, the orb on its pedestal (placed at the free floor's centre once
/// the player stands a metre away), the charger beside it, the light rig for the ceiling, the intro enemy, the gaze,
/// and the spawner at the centre with its points, its looping boxing sequences and its pool of boxer looks.
/// </summary>
/// <remarks>Works in any room: everything is placed from the room's analysis when it arrives.</remarks>
public static class FightFlowScene
{
    /// <summary>The looping fight: boxers all along, in a shorter and a longer stretch.</summary>
    public static IReadOnlyList<FightSequence> Sequences { get; } =
    [
        new(EnemyType.AttackType.boxing, 20f),
        new(EnemyType.AttackType.boxing, 40f),
    ];

    public static FightFlowParts Build(Scene scene, FightFlowSetup setup)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(setup);
        var channels = setup.Channels;
        var alarm = IntroProps.Alarm(scene, BuiltInSounds.IntroAlarm);
        // the fight music waits for the gloves
        setup.Music.AudioSource?.Stop();

        var (pedestal, orb) = IntroProps.Pedestal(scene);
        var charger = IntroProps.Charger(scene, pedestal.Transform);
        var transfer = IntroProps.TransferParticles(scene, pedestal.Transform);
        // the intro lives on the orb and starts when the pedestal is placed
        pedestal.SetActive(false);
        var lightRig = IntroProps.LightRig(scene);
        lightRig.SetActive(false);
        var introEnemy = setup.IntroEnemy is null ? null : InstantiateHidden(scene, setup.IntroEnemy, EnemySpawnSystem.IntroEnemyName);

        var placement = scene.CreateObject("Intro Placement");
        var ceilingPlacer = placement.AddComponent(new PlaceOnCeilingInPrimaryFloorAreaOppositeSideOfPlayer
        {
            PlayspaceTopic = channels.Playspace,
            CeilingObject = lightRig.GetComponent<BoxCollider>(),
            ParentObjectToCeiling = false,
            Head = setup.Head,
        });
        var orbPlacer = placement.AddComponent(new PlaceOnFloorAtPlayspaceCenter
        {
            PlayspaceTopic = channels.Playspace,
            FloorObject = pedestal,
            ParentObjectToFloor = false,
            Head = setup.Head,
        });

        var intro = new SpawnerLogic
        {
            InitialCollider = orb.GetComponent<Collider>(),
            SecondCollider = charger.GetComponent<Collider>(),
            FirstEnemy = introEnemy,
            CeilingPlacer = ceilingPlacer,
            PlayspaceTopic = channels.Playspace,
            MusicPlayer = setup.Music.AudioSource,
            AlarmPlayer = alarm,
            MusicToPlay = setup.FightMusic,
            GlovesBuildingSound = BuiltInSounds.GauntletBuilding,
            GlovesDoneSound = BuiltInSounds.GauntletDone,
            Head = setup.Head,
        };
        intro.CeilingAssets.Add(lightRig);
        intro.Gauntlets.AddRange(setup.Gauntlets);
        intro.TransferParticles.Add(transfer);
        orb.AddComponent(intro);

        var gaze = setup.Head.SceneObject.AddComponent(new HeadTargetting { Cam = setup.Head, LayerMaskInteractable = GameLayers.Mask(GameLayers.Interactable) });
        var guide = placement.AddComponent(new IntroGuide { PlayspaceTopic = channels.Playspace, OrbPlacer = orbPlacer, Intro = intro });
        placement.AddComponent(new IntroPedestalRetire { Intro = intro, Pedestal = pedestal });

        var spawnerObject = scene.CreateObject("Enemy Spawner");
        var spawner = new EnemySpawnSystem { EnemyTopic = channels.Enemy, NavMeshParent = setup.Surface, Head = setup.Head };
        spawner.FightSequences.AddRange(Sequences);
        foreach (var look in setup.BoxerLooks)
        {
            spawner.EnemyPool.Add(new EnemyType(look, EnemyType.AttackType.boxing));
        }
        spawnerObject.AddComponent(spawner);
        // the spawner stands at the centre at once, facing the player, and lays its points out behind it
        var spawnerPlacer = new PlaceOnFloorAtPlayspaceCenter
        {
            PlayspaceTopic = channels.Playspace,
            FloorObject = spawnerObject,
            ParentObjectToFloor = false,
            WaitForPlayerToClearPlacementPosition = false,
            Head = setup.Head,
        };
        var layout = spawnerObject.AddComponent(new SpawnPointLayout { Spawner = spawner, PlayspaceTopic = channels.Playspace, Placer = spawnerPlacer, Head = setup.Head });
        spawnerObject.AddComponent(spawnerPlacer);

        return new FightFlowParts(intro, gaze, guide, spawner, layout, orbPlacer, ceilingPlacer, pedestal, orb, charger, lightRig, introEnemy, alarm);
    }

    /// <summary>An instance that never runs before the intro shows it: built under an inactive holder, then set free inactive.</summary>
    private static SceneObject InstantiateHidden(Scene scene, Template template, string name)
    {
        var holder = scene.CreateObject($"{name} Holder");
        holder.SetActive(false);
        var instance = scene.Instantiate(template, parent: holder.Transform);
        instance.Name = name;
        instance.SetActive(false);
        instance.Transform.SetParent(null, true);
        scene.Destroy(holder);
        return instance;
    }
}
