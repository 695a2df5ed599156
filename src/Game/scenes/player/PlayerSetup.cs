using System.Numerics;
using RoomBoxer.Engine.Audio;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Mathematics;
using RoomBoxer.Engine.Physics;
using RoomBoxer.Engine.Rendering;
using RoomBoxer.Engine.Xr;
using RoomBoxer.Game.Channels;
using RoomBoxer.Game.Content.Sounds;
using RoomBoxer.Game.Music;
using RoomBoxer.Game.Player;

namespace RoomBoxer.Game.Scenes.Player;

/// <summary>
/// Puts the player into a scene: the game's layers and their collision matrix, the two physics gauntlets on the
/// rig's hand anchors, the head camera's near plane, and the scene's effects controller with the shared feedback
/// objects every enemy reuses.
/// </summary>
public static class PlayerSetup
{
    /// <summary>
    /// The desktop guard (Space) of the left hand relative to the head, in the head's frame (right: x mirrored):
    /// low and to the side, fists at the chin as a boxer holds them, leaving the middle of the view free.
    /// </summary>
    public static readonly Vector3 DesktopGuardOffset = new(-0.15f, -0.15f, 0.3f);

    /// <summary>Near plane of the head camera: a guard glove 20 cm from the eye is never clipped.</summary>
    public const float CameraNearPlane = 0.01f;

    public static PlayerParts Build(Scene scene, XrRig rig, GameChannels channels, JustBeatsToFx? music, bool gauntlets = true)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(rig);
        ArgumentNullException.ThrowIfNull(channels);
        GameLayers.Define();
        GameLayers.ApplyCollisionMatrix(scene.GetSystem<PhysicsWorld>());
        if (rig.Head?.SceneObject.GetComponent<Camera>() is { } camera)
        {
            camera.NearClipPlane = CameraNearPlane;
        }

        var left = gauntlets ? GauntletTemplate.Spawn(scene, XrHand.Left, rig.LeftHand!, channels.HitDetection) : null;
        var right = gauntlets ? GauntletTemplate.Spawn(scene, XrHand.Right, rig.RightHand!, channels.HitDetection) : null;
        var body = PlayerBody.Build(rig.Head!, channels);
        var effects = BuildEffects(scene, channels.SceneSystems, channels.HitDetection, music, body.Health);
        return new PlayerParts { LeftGauntlet = left, RightGauntlet = right, Body = body, Effects = effects };
    }

    /// <summary>
    /// The scene's effects controller and the shared feedback objects every enemy reuses: attack marker, damage
    /// number, hit timer, hit particles, hit sounds and the player's health.
    /// </summary>
    public static VfxRefController BuildEffects(Scene scene, SceneSystemsTopic systems, HitDetectionTopic hits, JustBeatsToFx? music, PlayerHealth? playerHealth)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(hits);
        var root = scene.CreateObject("Shared Feedback");
        // the controller checks its references when it is created: everything is in place before it goes live
        root.SetActive(false);
        var particles = scene.CreateObject("Hit Reaction Particle", root.Transform);
        FeedbackParticles.AddHitSparks(particles);
        var marker = scene.CreateObject("Attack Point Marker", root.Transform);
        FeedbackParticles.AddAttackMarker(marker);
        var number = scene.CreateObject("Health Feedback", root.Transform);
        number.AddComponent(new TextLabel { Color = Color.Yellow, Size = 0.07f });
        var timer = HitTimerDisplay.Build(scene, root.Transform, hits);
        var sounds = scene.CreateObject("Hits Audio", root.Transform);
        sounds.AddComponent(new AudioSource { PlayOnAwake = false });
        var audio = sounds.AddComponent<HitsAudio>();
        audio.BasicHitReactions.AddRange(BuiltInSounds.Hits);
        audio.PowerfullReactions.AddRange(BuiltInSounds.StrongHits);

        var effects = root.AddComponent(new VfxRefController
        {
            SystemsTopic = systems,
            MusicController = music,
            // the ramp's end restores exactly the scene's step
            FixedTimeStep = scene.Time.FixedDeltaTime,
            AttackPointMarker = marker,
            HealthFeedback = number,
            PunchCanvas = timer.SceneObject,
            HitReactionParticle = particles,
            AudioHitsManager = audio,
            PlayerHealth = playerHealth,
            // made before the controller comes alive, so its check of the references finds it
            WallBuilder = Walls.WallScene.AddBuilder(scene, systems),
        });
        root.SetActive(true);
        return effects;
    }
}
