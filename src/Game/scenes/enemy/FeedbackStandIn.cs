using RoomBoxer.Engine.Audio;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Mathematics;
using RoomBoxer.Engine.Rendering;
using RoomBoxer.Game.Content.Sounds;
using RoomBoxer.Game.Music;
using RoomBoxer.Game.Player;

namespace RoomBoxer.Game.Scenes.Enemy;

/// <summary>
/// The shared feedback objects the enemies need that the scene does not have yet (the effects controller itself,
/// a damage number, hit particles, an attack marker, a hit timer, the hit sounds), so the enemies can be seen and
/// heard fighting; what the scene has is left as it is.
/// </summary>
internal static class FeedbackStandIn
{
    public static VfxRefController Fill(Scene scene, BoxerEnemySettings settings)
    {
        SceneObject? made = null;
        Transform Root() => (made ??= scene.CreateObject("Enemy Feedback")).Transform;
        var vfx = settings.Systems.GetManager();
        if (vfx is null || vfx.IsDestroyed)
        {
            var root = Root().SceneObject;
            root.SetActive(false);
            vfx = root.AddComponent(new VfxRefController
            {
                SystemsTopic = settings.Systems,
                FixedTimeStep = scene.Time.FixedDeltaTime,
                MusicController = scene.FindFirstObjectOfType<JustBeatsToFx>(),
            });
            root.SetActive(true);
        }
        if (vfx.HealthFeedback is null)
        {
            vfx.HealthFeedback = scene.CreateObject("Damage Number", Root());
            vfx.HealthFeedback.AddComponent(new TextLabel { Color = new Color(1f, 0.9f, 0.2f), Size = 0.12f });
            vfx.HealthFeedback.Transform.LocalScale = default;
        }
        if (vfx.HitReactionParticle is null)
        {
            vfx.HitReactionParticle = scene.CreateObject("Hit Particles", Root());
            Player.FeedbackParticles.AddHitSparks(vfx.HitReactionParticle);
        }
        if (vfx.AttackPointMarker is null)
        {
            vfx.AttackPointMarker = scene.CreateObject("Attack Marker", Root());
            Player.FeedbackParticles.AddAttackMarker(vfx.AttackPointMarker);
        }
        if (vfx.PunchCanvas is null)
        {
            vfx.PunchCanvas = scene.CreateObject("Hit Timer", Root());
            vfx.PunchCanvas.AddComponent(new UiHitTimer { HitTopic = settings.Hits });
        }
        if (vfx.AudioHitsManager is null)
        {
            var sounds = scene.CreateObject("Hit Sounds", Root());
            sounds.AddComponent(new AudioSource { PlayOnAwake = false });
            var audio = sounds.AddComponent<HitsAudio>();
            audio.BasicHitReactions.AddRange(BuiltInSounds.Hits);
            audio.PowerfullReactions.AddRange(BuiltInSounds.StrongHits);
            vfx.AudioHitsManager = audio;
        }
        return vfx;
    }
}
