using System.Numerics;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Mathematics;
using RoomBoxer.Engine.Physics;
using RoomBoxer.Engine.Rendering;
using RoomBoxer.Engine.Xr;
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

    public static PlayerParts Build(Scene scene, XrRig rig, GameChannels channels, JustBeatsToFx? music)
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

        var left = GauntletTemplate.Spawn(scene, XrHand.Left, rig.LeftHand!, channels.HitDetection);
        var right = GauntletTemplate.Spawn(scene, XrHand.Right, rig.RightHand!, channels.HitDetection);
        var effects = BuildEffects(scene, channels, music);
        return new PlayerParts { LeftGauntlet = left, RightGauntlet = right, Effects = effects };
    }

    private static VfxRefController BuildEffects(Scene scene, GameChannels channels, JustBeatsToFx? music)
    {
        var root = scene.CreateObject("Shared Feedback");
        var particles = scene.CreateObject("Hit Reaction Particle", root.Transform);
        particles.AddComponent(new ParticleSystem
        {
            PlayOnAwake = false,
            Shape = ParticleShape.Sphere,
            ShapeRadius = 0.03f,
            StartSpeed = 1.5f,
            StartLifetime = 0.35f,
            StartSize = 0.02f,
            StartColor = new Color(1f, 0.85f, 0.3f),
            GravityModifier = 0.5f,
            SimulationSpace = ParticleSimulationSpace.World,
        });
        var number = scene.CreateObject("Health Feedback", root.Transform);
        number.AddComponent(new TextLabel { Color = Color.Yellow, Size = 0.07f });

        var effects = new VfxRefController
        {
            SystemsTopic = channels.SceneSystems,
            MusicController = music,
            // the ramp's end restores exactly the scene's step
            FixedTimeStep = scene.Time.FixedDeltaTime,
            HitReactionParticle = particles,
            HealthFeedback = number,
        };
        root.AddComponent(effects);
        return effects;
    }
}
