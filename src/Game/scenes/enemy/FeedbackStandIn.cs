using RoomBoxer.Engine.Audio;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Mathematics;
using RoomBoxer.Engine.Rendering;
using RoomBoxer.Game.Content.Sounds;
using RoomBoxer.Game.Music;
using RoomBoxer.Game.Player;

namespace RoomBoxer.Game.Scenes.Enemy;

/// <summary>
/// The scene's shared feedback objects for a scene that has none yet: the effects controller with a damage number,
/// hit particles, an attack marker, a hit timer and the hit sounds, so the enemies can be seen and heard fighting.
/// </summary>
internal static class FeedbackStandIn
{
    public static VfxRefController Build(Scene scene, BoxerEnemySettings settings)
    {
        var root = scene.CreateObject("Scene Effects");
        root.SetActive(false);
        var vfx = root.AddComponent(new VfxRefController
        {
            SystemsTopic = settings.Systems,
            FixedTimeStep = scene.Time.FixedDeltaTime,
            MusicController = scene.FindFirstObjectOfType<JustBeatsToFx>(),
        });
        vfx.HealthFeedback = scene.CreateObject("Damage Number", root.Transform);
        vfx.HealthFeedback.AddComponent(new TextLabel { Color = new Color(1f, 0.9f, 0.2f), Size = 0.12f });
        vfx.HealthFeedback.Transform.LocalScale = default;
        vfx.HitReactionParticle = scene.CreateObject("Hit Particles", root.Transform);
        var hit = vfx.HitReactionParticle.AddComponent(new ParticleSystem
        {
            PlayOnAwake = false,
            Loop = false,
            Duration = 0.1f,
            RateOverTime = 0f,
            Shape = ParticleShape.Sphere,
            ShapeRadius = 0.05f,
            StartSpeed = 2f,
            StartLifetime = 0.35f,
            StartSize = 0.025f,
            StartColor = new Color(1f, 0.85f, 0.3f),
            GravityModifier = 0.5f,
            SimulationSpace = ParticleSimulationSpace.World,
        });
        hit.Bursts.Add(new ParticleBurst(0f, 40));
        vfx.AttackPointMarker = scene.CreateObject("Attack Marker", root.Transform);
        var marker = vfx.AttackPointMarker.AddComponent(new ParticleSystem
        {
            PlayOnAwake = false,
            Loop = false,
            Duration = 0.3f,
            RateOverTime = 0f,
            Shape = ParticleShape.Sphere,
            ShapeRadius = 0.08f,
            StartSpeed = 0.3f,
            StartLifetime = 0.6f,
            StartSize = 0.03f,
            StartColor = new Color(1f, 0.5f, 0.1f),
            SimulationSpace = ParticleSimulationSpace.World,
        });
        marker.Bursts.Add(new ParticleBurst(0f, 30));
        vfx.PunchCanvas = scene.CreateObject("Hit Timer", root.Transform);
        vfx.PunchCanvas.AddComponent(new UiHitTimer { HitTopic = settings.Hits });
        var sounds = scene.CreateObject("Hit Sounds", root.Transform);
        sounds.AddComponent(new AudioSource { PlayOnAwake = false });
        var audio = sounds.AddComponent<HitsAudio>();
        audio.BasicHitReactions.AddRange(BuiltInSounds.Hits);
        audio.PowerfullReactions.AddRange(BuiltInSounds.StrongHits);
        vfx.AudioHitsManager = audio;
        root.SetActive(true);
        return vfx;
    }
}
