/*
 * Builds an intro with its props, enemy, sounds and gauntlets on bare objects in a PlacementRoom,
 * so tests can drive SpawnerLogic and read the results from the properties. The constructor makes
 * the parts first and adds the intro last, when its references are filled in. The map is not
 * loaded here: a test loads the room or raises the topic's events itself.
 */
using System.Numerics;
using Playspace;
using RoomBoxer.Engine.Audio;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Navigation;
using RoomBoxer.Engine.Physics;
using RoomBoxer.Engine.Rendering;
using RoomBoxer.Game.Flow;
using RoomBoxer.Game.Music;
using RoomBoxer.Game.Tests.Playspace.Placement;

namespace RoomBoxer.Game.Tests.Flow;

/// <summary>An intro wired to plain objects in a room that loads when asked: every step's effect can be read off them.</summary>
internal sealed class IntroStage : IDisposable
{
    /// <summary>
    /// The tempo the estimator below reports for whatever clip it is given.
    /// </summary>
    public const int Bpm = 100;

    public IntroStage()
    {
        Room = new PlacementRoom();
        var scene = Room.Scene;
        Orb = scene.CreateObject("Orb").AddComponent(new SphereCollider { Radius = 0.2f });
        var charger = scene.CreateObject("Charger");
        Charger = charger.AddComponent(new SphereCollider { Radius = 0.2f });
        ChargerAudio = charger.AddComponent(new AudioSource { PlayOnAwake = false });
        ChargerSparks = charger.AddComponent(new ParticleSystem());
        Enemy = scene.CreateObject("Enemy0");
        Agent = Enemy.AddComponent(new NavMeshAgent());
        Puppet = Enemy.AddComponent(new FakePuppet { Detector = scene.CreateObject("Detector", Enemy.Transform) });
        // A spot away from the origin, so a test can tell an enemy that was moved below the rig
        // from one left alone.
        Enemy.Transform.Position = new Vector3(7f, 0f, 7f);
        Rig = scene.CreateObject("Light Rig").AddComponent(new BoxCollider { Size = new Vector3(1.2f, 0.25f, 0.6f) });
        Placer = Room.Root.AddComponent(new PlaceOnCeilingInPrimaryFloorAreaOppositeSideOfPlayer { PlayspaceTopic = Room.Topic, CeilingObject = Rig, Head = Room.Head });
        Gauntlets = [scene.CreateObject("Left Gauntlet").AddComponent<FakeMaterializer>(), scene.CreateObject("Right Gauntlet").AddComponent<FakeMaterializer>()];
        Transfer = scene.CreateObject("Transfer Particles");

        var music = scene.CreateObject("Music Player");
        Music = music.AddComponent(new AudioSource { PlayOnAwake = false });
        // The estimate is fixed because the clips are silent and have no beat to find.
        Player = music.AddComponent(new JustBeatsToFx { AudioSource = Music, TempoEstimator = _ => Bpm });
        Alarm = scene.CreateObject("Alarm").AddComponent(new AudioSource { Loop = true, Clip = Clip("Alarm", 1f) });
        // The alarm sounds before the intro is added, so that a test can see the intro stop it.
        Alarm.Play();

        var intro = new SpawnerLogic
        {
            InitialCollider = Orb,
            SecondCollider = Charger,
            FirstEnemy = Enemy,
            CeilingPlacer = Placer,
            PlayspaceTopic = Room.Topic,
            MusicPlayer = Music,
            AlarmPlayer = Alarm,
            MusicToPlay = Clip("Fight", 4f),
            GlovesBuildingSound = Clip("Building", 3f),
            GlovesDoneSound = Clip("Done", 0.5f),
            Head = Room.Head,
        };
        intro.CeilingAssets.Add(Rig.SceneObject);
        intro.Gauntlets.AddRange(Gauntlets.Select(g => g.SceneObject));
        intro.TransferParticles.Add(Transfer);
        Intro = scene.CreateObject("Intro").AddComponent(intro);
    }

    public PlacementRoom Room { get; }
    public Scene Scene => Room.Scene;
    public SpawnerLogic Intro { get; }
    public SphereCollider Orb { get; }
    public SphereCollider Charger { get; }
    public AudioSource ChargerAudio { get; }
    public ParticleSystem ChargerSparks { get; }
    public SceneObject Enemy { get; }
    public NavMeshAgent Agent { get; }
    public FakePuppet Puppet { get; }
    public BoxCollider Rig { get; }
    public PlaceOnCeilingInPrimaryFloorAreaOppositeSideOfPlayer Placer { get; }
    public FakeMaterializer[] Gauntlets { get; }
    public SceneObject Transfer { get; }
    public AudioSource Music { get; }
    public JustBeatsToFx Player { get; }
    public AudioSource Alarm { get; }

    /// <summary>
    /// Makes a silent clip at 8000 samples a second: 3 seconds gives 24000 zero samples, and any
    /// part of a sample is cut off.
    /// </summary>
    public static AudioClip Clip(string name, float seconds) => new(name, new float[(int)(seconds * 8000)], 1, 8000);

    /// <summary>
    /// The scene is the room's own, so the room is the one thing to dispose here.
    /// </summary>
    public void Dispose() => Room.Dispose();
}
