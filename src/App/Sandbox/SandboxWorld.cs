using System.Numerics;
using Playspace;
using RoomBoxer.Engine.Audio;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Mathematics;
using RoomBoxer.Engine.Physics;
using RoomBoxer.Engine.Rendering;
using RoomBoxer.Engine.Rendering.Ui;
using RoomBoxer.Engine.Xr;
using RoomBoxer.Game.Music;
using RoomBoxer.Game.Bot;
using RoomBoxer.Game.Scenes;
using RoomBoxer.Game.Scenes.Game;
using RoomBoxer.Game.Scenes.Player;
using RoomBoxer.Game.Scenes.Walls;
using static Playspace.PlayspaceLoader;

namespace RoomBoxer.App.Sandbox;

/// <summary>
/// The scene <c>play</c> shows until the game scene exists: the room from the room map, the player's rig driven
/// by the desktop, a few physics bodies, effect materials, particles, labels, a menu and the music.
/// </summary>
public sealed class SandboxWorld : RoomBoxer.App.Hosting.IHostedWorld
{
    private AudioClip? _startMusic;
    private RoomBoxer.Game.Channels.SceneSystemsTopic? _systems;
    private string _startMusicName = "none";

    private SandboxWorld(Scene scene, XrRig rig, DesktopRig desktop)
    {
        Scene = scene;
        Rig = rig;
        Desktop = desktop;
    }

    /// <summary>The scene.</summary>
    public Scene Scene { get; }

    /// <summary>The player's rig.</summary>
    public XrRig Rig { get; }

    /// <summary>The desktop-to-headset mapping the host feeds.</summary>
    public DesktopRig Desktop { get; }

    /// <summary>The game's parts of the scene.</summary>
    public DefaultSceneParts Parts { get; private init; } = null!;

    /// <summary>The player's gauntlets and shared feedback objects.</summary>
    public PlayerParts? Player => Parts.Player;

    /// <summary>The laser the menu sweeps across the player.</summary>
    public LaserSweep? LaserSweep { get; private set; }

    /// <summary>The sandbox's hit feedback (crates and dummy).</summary>
    public SandboxHitFeedback? HitFeedback => Parts.HitFeedback;
    /// <summary>The fight flow (gaze intro, gauntlets, spawner), when the scene runs it.</summary>
    public RoomBoxer.Game.Scenes.Flow.FightFlowParts? Flow { get; private set; }

    /// <summary>The music player, when music plays.</summary>
    public JustBeatsToFx? Music { get; private set; }

    /// <summary>The audio importer for dropped files.</summary>
    public AudioImportHost? Import { get; private set; }

    /// <summary>Name of the music playing: the start music's name until another clip (an import) is loaded.</summary>
    public string MusicName => Music?.LoadedClip is { } clip && !ReferenceEquals(clip, _startMusic) ? clip.Name : _startMusicName;

    /// <summary>The debug console, when one was asked for.</summary>
    public WebServer? ConsoleServer { get; private set; }

    /// <summary>Where <see cref="AfterFrame"/> writes the debug console's address once it listens; null: nowhere.</summary>
    public TextWriter? ConsoleAnnouncement { get; set; }

    /// <summary>The menu canvas (toggled by the menu button).</summary>
    public Canvas? Menu { get; private set; }

    /// <summary>The player's health as the HUD shows it.</summary>
    public float Health => Player?.HealthShown ?? 0f;

    /// <summary>The player's health at start.</summary>
    public float MaxHealth => Player?.MaxHealth ?? 0f;

    /// <summary>World position of the room's lamp (the middle of the ceiling once the room is known).</summary>
    public Vector3 LampPosition { get; private set; } = new(0f, 2.4f, 0f);

    /// <summary>The game's event channels.</summary>
    public GameChannels? Channels { get; private set; }

    /// <summary>True once the room has arrived and its floor is dressed: the window shows a loading view until then.</summary>
    public bool RoomLoaded { get; private set; }

    /// <summary>The room's name.</summary>
    public string RoomName { get; private set; } = "";

    /// <summary>The breakable wall's builder and parts.</summary>
    public WallSetup? Walls { get; private set; }

    /// <summary>Throws the sparring partner into the wall behind it (menu, or <c>--throw-partner</c>).</summary>
    public PartnerThrow? PartnerThrow { get; private set; }

    /// <summary>Seconds of game time after which <see cref="ThrowPartner"/> runs by itself; null: only from the menu.</summary>
    public double? ThrowPartnerAt { get; set; }

    /// <summary>
    /// Throws the sparring partner. The wall search runs from the boxer's chest along the player's gaze, so the view
    /// is levelled first (a few degrees down): looking down at the boxer would aim it into the furniture behind it.
    /// </summary>
    public void ThrowPartner()
    {
        if (PartnerThrow is { CanThrow: true } thrower)
        {
            Desktop.Place(Desktop.WalkPosition, Desktop.Yaw, ThrowPitch);
            // the headset pose follows at the next input poll; the search's first ray is cast now
            if (Rig.Head is { } head)
            {
                head.LocalRotation = Desktop.HeadRotation;
            }
        }
        PartnerThrow?.Throw();
    }

    private const float ThrowPitch = 4f;

    // the title and three buttons
    private const float MenuPanelHeight = 246f;

    /// <summary>
    /// Builds the game's default scene for a room map and a music clip (null: the built-in music) and adds what
    /// the desktop needs to see and play it: the desktop rig as the headset's input, the room drawn as a lit
    /// room, gloves on the hands, a menu, and a corner of effects to check the renderer.
    /// </summary>
    public static SandboxWorld Build(SerializedRoomMap room, string roomName, AudioClip? music, string musicName, int seed, ushort? consolePort, string sceneName = "sandbox", bool bot = false)
    {
        bool navCharacter = sceneName == "navcharacter";
        bool game = sceneName == "game";
        Rng.Seed(seed);
        var scene = new Scene("RoomBoxer");
        var channels = new GameChannels();
        // the room arrives a few frames after start, as from a headset that has just finished room setup
        GameSceneParts? gameParts = game
            ? GameScene.Build(scene, channels, new GameSceneOptions { Room = room, Music = music, ConsolePort = consolePort, CaptureSeconds = 0.05f })
            : null;
        var parts = gameParts?.Scene ?? DefaultScene.Build(scene, channels, new DefaultSceneOptions
        {
            Room = room,
            Music = music,
            ConsolePort = consolePort,
            CaptureSeconds = 0.05f,
            SandboxProps = !navCharacter,
            SparringPartner = false,
            SandboxEnemy = !navCharacter,
        });
        var rig = parts.Rig;
        var desktop = new DesktopRig();
        scene.GetSystem<XrDevice>().Source = desktop;
        PlayerStart.Place(desktop, room);
        var start = new Vector3(desktop.WalkPosition.X, 0f, desktop.WalkPosition.Y);
        float yaw = desktop.Yaw;
        var world = new SandboxWorld(scene, rig, desktop)
        {
            Channels = channels,
            Parts = parts,
            RoomName = roomName,
            Music = parts.Music,
            Import = parts.Music.GetComponent<AudioImportHost>(),
            ConsoleServer = parts.Playspace.GetComponent<WebServer>(),
            _startMusic = music,
            _startMusicName = musicName,
            _systems = channels.SceneSystems,
        };
        world.LaserSweep = LaserSweep.Create(scene, channels.SceneSystems, rig.Head!);

        var dressing = scene.CreateObject("Room Dressing").AddComponent(new RoomDressing { Topic = channels.Playspace });
        dressing.FloorDressed = floor =>
        {
            var min = floor.Min;
            var max = floor.Max;
            desktop.WalkArea = (new Vector2(min.X + 0.25f, min.Z + 0.25f), new Vector2(max.X - 0.25f, max.Z - 0.25f));
            world.LampPosition = new Vector3(floor.Center.X, floor.Max.Y + 2.3f, floor.Center.Z);
            world.RoomLoaded = true;
        };
        // The rig reports the aim in its tracking space; the physics world wants it where the rig stands now.
        // the aim passes through the player's own gloves and body
        int aimMask = Physics.DefaultRaycastLayers & ~GameLayers.Mask(GameLayers.Hands) & ~GameLayers.Mask(GameLayers.Player);
        desktop.AimDistance = (origin, direction) =>
            Physics.Raycast(rig.Transform.TransformPoint(origin), rig.Transform.TransformDirection(direction), out var hit, desktop.PunchReach + 0.1f, aimMask) ? hit.Distance : null;

        world.Flow = parts.Flow;
        world.Game = gameParts;
        if (gameParts is not null)
        {
            world.Walls = gameParts.Walls;
            if (bot)
            {
                world.Bot = GameBot.Attach(scene, channels, gameParts, desktop, seed);
            }
        }
        else if (navCharacter)
        {
            world.NavCharacter = NavCharacterStatus.Build(scene, channels.Playspace, rig);
        }
        else
        {
            world.BuildProps(new Vector3(start.X, 0f, start.Z), Rotation.Euler(0f, yaw, 0f));
            world.Walls = WallScene.Add(scene, channels);
            world.PartnerThrow = scene.CreateObject("Partner Throw").AddComponent(new PartnerThrow
            {
                Sandbox = parts.Playspace.GetComponent<RoomBoxer.Game.Scenes.Enemy.SandboxEnemy>(),
                Channels = channels,
                Walls = world.Walls,
            });
        }
        world.BuildMenu();
        return world;
    }

    /// <summary>
    /// Called by the host after each frame: once the debug console has started (in the first frame), writes its
    /// address to <see cref="ConsoleAnnouncement"/> a single time.
    /// </summary>
    public void AfterFrame()
    {
        if (ThrowPartnerAt is double at && Scene.Time.TimeSinceStart >= at && PartnerThrow is { CanThrow: true })
        {
            ThrowPartner();
        }
        if (ConsoleAnnouncement is { } writer)
        {
            ConsoleAnnouncement = null;
            if (ConsoleServer?.LocalUrl is string url)
            {
                writer.WriteLine($"Debug console: {url}");
            }
        }
    }


    /// <summary>The game's parts, in the game scene.</summary>
    public GameSceneParts? Game { get; private set; }

    /// <summary>The bot that plays, when one was asked for.</summary>
    public FightBotBrain? Bot { get; private set; }

    /// <summary>The replay driving the headset, when one plays: the hosts step with its recorded frame times.</summary>
    public RoomBoxer.Engine.Xr.Replay.ReplayPlayer? Replay { get; set; }

    /// <summary>The navigation character's scene parts, in that scene.</summary>
    public NavCharacterStatus? NavCharacter { get; private set; }

    /// <summary>The scene's own figures for <c>--stats</c>.</summary>
    public IEnumerable<KeyValuePair<string, double>> SceneStats()
    {
        if (Game is { } game)
        {
            yield return new("enemies_defeated", game.Stats.EnemiesDefeated);
            yield return new("final_blows", game.Stats.FinalBlows);
            yield return new("enemies_rescued", game.Stats.EnemiesRescued);
            yield return new("fight_seconds", Math.Round(game.Stats.FightSeconds, 2));
            yield return new("hits_published", game.Stats.HitsPublished);
            yield return new("hit_speed_max", Math.Round(game.Stats.HitSpeedMax, 2));
        }
        if (Bot is { } bot)
        {
            yield return new("bot_punches", bot.Punches);
            yield return new("bot_guards", bot.Guards);
        }
        if (NavCharacter is { } nav)
        {
            yield return new("character_moves", nav.Moves);
            yield return new("character_distance_m", Math.Round(nav.DistanceMetres, 3));
        }
    }

    /// <inheritdoc />
    IReadOnlyList<string> RoomBoxer.App.Hosting.IHostedWorld.HudLines => Array.Empty<string>();

    /// <inheritdoc />
    IReadOnlyList<string> RoomBoxer.App.Hosting.IHostedWorld.Controls => Array.Empty<string>();

    /// <summary>The rig's head camera.</summary>
    public Camera? Camera => Rig.Head?.SceneObject.GetComponent<Camera>();

    /// <summary>Shows or hides the menu.</summary>
    public void ToggleMenu()
    {
        if (Menu is not null)
        {
            Menu.SceneObject.SetActive(!Menu.SceneObject.ActiveSelf);
        }
    }

    /// <inheritdoc />
    public void Dispose() => Scene.Dispose();

    private void BuildProps(Vector3 feet, Quaternion facing)
    {
        // Everything stands in front of the start position, within arm's reach or a step away: offsets are in
        // the player's starting frame (x right, z ahead).
        Vector3 Ahead(float x, float y, float z) => feet + Vector3.Transform(new Vector3(x, y, 1.1f + z), facing);

        // Marker of the world's +x: a red ball to the right of the view.
        var marker = Scene.CreateObject("+X Marker");
        marker.Transform.Position = Ahead(0.25f, 1.2f, 0.2f);
        marker.AddComponent<MeshFilter>().Mesh = Primitives.Sphere(0.08f);
        marker.AddComponent<MeshRenderer>().SharedMaterial = new Material(ShaderKind.Unlit, "Marker") { Color = Color.Red };
        var markerLabel = Scene.CreateObject("+X Label", marker.Transform);
        markerLabel.Transform.LocalPosition = new Vector3(0f, 0.16f, 0f);
        markerLabel.AddComponent(new TextLabel { Text = "+X", Color = Color.Red, Size = 0.08f });

        // A boxer standing in guard whose body areas light up in turn.
        var dummy = Scene.CreateObject("Dummy");
        dummy.Transform.Position = Ahead(0.95f, 0f, 1.1f);
        dummy.Transform.Rotation = facing * Rotation.Euler(0f, 180f, 0f);
        var skin = RoomBoxer.Game.Content.Boxer.BoxerCharacter.Build(dummy, withPuppet: false,
            skinMaterial: new Material(ShaderKind.BodyHighlight, "Dummy Skin") { Color = new Color(0.55f, 0.55f, 0.6f) }).Skin;
        // a punch on the dummy also starts slow motion, through the registry as an editor-bound event would
        var dummyHits = HitFeedback?.MakePunchable(dummy, new Vector3(0.46f, 1.8f, 0.24f), new Vector3(0f, 0.9f, 0f));
        dummyHits?.OnEnter.AddListener(() => _systems?.RemoteSlowMotion(1f));
        var litArea = Scene.CreateObject("Dummy Lit Area", dummy.Transform);
        litArea.Layer = Layers.IgnoreRaycast;
        var litCollider = litArea.AddComponent(new BoxCollider { Size = new Vector3(0.12f), IsTrigger = true });
        var body = skin.Material;

        // The hologram build-up and the dissolve, side by side.
        var holo = new Material(ShaderKind.Hologram, "Hologram");
        var holoObj = Scene.CreateObject("Hologram");
        holoObj.Transform.Position = Ahead(-1.1f, 0.45f, 0.5f);
        holoObj.AddComponent<MeshFilter>().Mesh = Primitives.Capsule(0.18f, 0.9f);
        holoObj.AddComponent<MeshRenderer>().SharedMaterial = holo;
        var dissolve = new Material(ShaderKind.Dissolve, "Dissolve") { Color = new Color(0.3f, 0.85f, 0.4f) };
        var dissolveObj = Scene.CreateObject("Dissolving Ball");
        dissolveObj.Transform.Position = Ahead(0.3f, 1.65f, 1.0f);
        dissolveObj.AddComponent<MeshFilter>().Mesh = Primitives.Sphere(0.16f);
        dissolveObj.AddComponent<MeshRenderer>().SharedMaterial = dissolve;
        Scene.CreateObject("Effect Showcase").AddComponent(new EffectShowcase
        {
            Body = body,
            Hologram = holo,
            Dissolve = dissolve,
            HitTimer = Player?.Effects.PunchCanvas?.GetComponent<RoomBoxer.Game.Player.UiHitTimer>(),
            LitArea = litCollider,
        });
        Scene.CreateObject("Utilities Corner Placer").AddComponent(new UtilitiesCornerPlacer { PlayspaceTopic = Channels?.Playspace });

        // A column that glows with the music.
        var pulse = Scene.CreateObject("Music Column");
        pulse.Transform.Position = Ahead(-0.3f, 0.05f, 1.2f);
        pulse.AddComponent<MeshFilter>().Mesh = Primitives.Cylinder(0.07f, 0.1f);
        var pulseMat = new Material(ShaderKind.MusicPulse, "Music Pulse") { Color = new Color(0.3f, 0.1f, 0.5f) };
        pulseMat.SetColor("_EmissionColor", new Color(1f, 0.3f, 0.9f));
        pulse.AddComponent<MeshRenderer>().SharedMaterial = pulseMat;

        // The music's spectrum, a row of bars at the left of the view.
        if (Music?.AudioSource is { } musicSource)
        {
            MusicScene.AddSpectrumStrip(Scene, musicSource, Ahead(-1.0f, 1.15f, 1.2f), facing, bars: 20, width: 0.7f, height: 0.5f);
        }

        // A fountain of particles.
        var fountain = Scene.CreateObject("Fountain");
        fountain.Transform.Position = Ahead(0.35f, 0.02f, 1.3f);
        fountain.Transform.Rotation = facing * Rotation.Euler(-90f, 0f, 0f);
        fountain.AddComponent(new ParticleSystem
        {
            RateOverTime = 60f,
            StartSpeed = 2.2f,
            StartLifetime = 1.1f,
            StartSize = 0.025f,
            StartColor = new Color(0.4f, 0.9f, 1f),
            GravityModifier = 0.35f,
            ShapeAngle = 12f,
            ShapeRadius = 0.03f,
            SimulationSpace = ParticleSimulationSpace.World,
        });

        // A path line on the floor and a sign.
        var line = Scene.CreateObject("Floor Line").AddComponent(new LineRenderer { StartWidth = 0.02f, EndWidth = 0.02f, Loop = true, StartColor = Color.Cyan, EndColor = Color.Magenta });
        line.SetPositions(new[]
        {
            Ahead(-0.5f, 0.01f, -0.6f), Ahead(0.5f, 0.01f, -0.6f), Ahead(0.5f, 0.01f, 0.4f), Ahead(-0.5f, 0.01f, 0.4f),
        });
        var sign = Scene.CreateObject("Sign");
        sign.Transform.Position = Ahead(0f, 1.95f, 1.3f);
        sign.AddComponent(new TextLabel { Text = "RoomBoxer sandbox", Size = 0.1f, Color = new Color(1f, 0.95f, 0.8f) });
    }

    private void BuildMenu()
    {
        var canvasObj = Scene.CreateObject("Menu Canvas");
        var canvas = canvasObj.AddComponent<Canvas>();
        var panel = Scene.CreateObject("Panel", canvasObj.Transform);
        var image = panel.AddComponent<UiImage>();
        image.Color = new Color(0.05f, 0.06f, 0.09f, 0.85f);
        image.AnchorMin = image.AnchorMax = new Vector2(1f, 0f);
        image.Pivot = new Vector2(1f, 0f);
        image.AnchoredPosition = new Vector2(-16f, 16f);
        image.SizeDelta = new Vector2(260f, MenuPanelHeight);
        panel.AddComponent(new UiLayoutGroup { Padding = 10f, Spacing = 8f });
        var title = Scene.CreateObject("Title", panel.Transform).AddComponent(new UiText { Text = "Menu (Tab)", FontSize = 20f });
        title.SizeDelta = new Vector2(0f, 26f);
        AddButton(panel, "Drop the crates again", () =>
        {
            foreach (var body in Scene.FindObjectsOfType<Rigidbody>())
            {
                if (!body.IsKinematic)
                {
                    body.Position += new Vector3(0f, 1.2f, 0f);
                    body.Velocity = Vector3.Zero;
                }
            }
        });
        AddButton(panel, "Fountain on / off", () =>
        {
            var f = Scene.Find("Fountain")?.GetComponent<ParticleSystem>();
            if (f is not null)
            {
                if (f.IsEmitting) f.Stop(); else f.Play();
            }
        });
        AddButton(panel, "Throw the sparring partner", ThrowPartner);
        if (Music is not null)
        {
            // the music panel stands below this one
            MusicMenu.Build(Scene, canvas, Music.SceneObject, top: 16f + image.SizeDelta.Y + 10f);
        }
        AddButton(panel, "Laser sweep", () => LaserSweep?.Sweep());
        canvasObj.SetActive(false);
        Menu = canvas;
    }

    private void AddButton(SceneObject panel, string text, Action onClick)
    {
        var row = Scene.CreateObject(text, panel.Transform);
        var button = row.AddComponent<UiButton>();
        button.SizeDelta = new Vector2(0f, 40f);
        button.OnClick.AddListener(onClick);
        var label = Scene.CreateObject("Label", row.Transform).AddComponent(new UiText { Text = text, FontSize = 18f });
        label.Stretch();
    }
}
