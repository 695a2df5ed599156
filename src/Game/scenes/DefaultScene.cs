using System.Numerics;
using Playspace;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Xr;
using RoomBoxer.Game.Content.Sounds;
using RoomBoxer.Game.Music;
using RoomBoxer.Game.Scenes.Player;

namespace RoomBoxer.Game.Scenes;

/// <summary>
/// Builds the scene the program starts in: the player's rig, the room from the emulated headset (loaded,
/// processed, navigation built), the music player beating from the start, a few props and a boxer enemy who comes to fight.
/// </summary>
/// <remarks>The same scene runs in the window and headless; the app only draws it and feeds input.</remarks>
public static class DefaultScene
{
    /// <summary>Fills <paramref name="scene"/>; the room loads over the next frames.</summary>
    public static DefaultSceneParts Build(Scene scene, GameChannels channels, DefaultSceneOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(channels);
        options ??= new DefaultSceneOptions();
        // a 90 Hz headset steps physics at its display rate
        scene.Time.FixedDeltaTime = 1f / 90f;
        GameLayers.Define();
        GameLayers.ApplyCollisionMatrix(scene.GetSystem<RoomBoxer.Engine.Physics.PhysicsWorld>());

        var rig = XrRig.Create(scene);
        rig.Head!.LocalPosition = new Vector3(0f, 1.65f, 0f);
        rig.LeftHand!.LocalPosition = new Vector3(-0.2f, 1.35f, 0.3f);
        rig.RightHand!.LocalPosition = new Vector3(0.2f, 1.35f, 0.3f);

        var room = options.Room ?? BuiltInRooms.Load(BuiltInRooms.DefaultName);
        var device = RoomSelection.DeviceForPickedRoom(room, options.CaptureSeconds);
        var playspace = PlayspaceSetup.Create(scene, channels.Playspace, device, options.ConsolePort);
        var loader = playspace.GetComponent<PlayspaceLoader>()!;
        loader.PlayerRigTransform = rig.Transform;

        SandboxProps? props = null;
        if (options.SandboxProps)
        {
            props = playspace.AddComponent(new SandboxProps { PlayspaceTopic = channels.Playspace });
        }
        if (options.SparringPartner)
        {
            playspace.AddComponent(new SparringPartner { PlayspaceTopic = channels.Playspace, BeatTopic = channels.Beat });
        }
        // the fight flow brings its own enemies
        if (options.SandboxEnemy && !options.FightFlow)
        {
            playspace.AddComponent(new Enemy.SandboxEnemy { PlayspaceTopic = channels.Playspace, Settings = Enemy.BoxerEnemy.Settings(channels) });
        }

        var fightMusic = options.Music ?? BuiltInSounds.FightMusic;
        var music = MusicScene.AddMusicPlayer(scene, channels.Beat, fightMusic);
        var player = PlayerSetup.Build(scene, rig, channels, music, options.Gauntlets);
        SandboxHitFeedback? feedback = null;
        if (props is not null)
        {
            feedback = scene.CreateObject("Sandbox Hit Feedback").AddComponent(new SandboxHitFeedback { HitTopic = channels.HitDetection, Effects = player.Effects, Props = props });
            feedback.AddGlove(player.LeftGauntlet);
            feedback.AddGlove(player.RightGauntlet);
        }
        var parts = new DefaultSceneParts(rig, playspace, music) { Player = player, HitFeedback = feedback };
        return options.FightFlow ? parts with { Flow = Flow.FightFlowGame.Add(scene, channels, parts, fightMusic) } : parts;
    }
}
