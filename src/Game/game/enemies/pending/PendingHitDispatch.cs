// Stand-ins for the hit dispatchers, the hand speed and the shared feedback objects that the gauntlets and player
// state work brings: only what the enemy code calls, so the enemies build and run on their own. This folder is
// deleted when those land.
using System.Collections;
using System.Numerics;
using RoomBoxer.Engine.Audio;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Mathematics;
using RoomBoxer.Engine.Physics;
using RoomBoxer.Game.Channels;

namespace RoomBoxer.Game.Player
{
    /// <summary>The shared hit timer display.</summary>
    public sealed class UiHitTimer : Component
    {
        public HitDetectionTopic? HitTopic { get; set; }
        public bool Visible { get; private set; }

        public void EnableDisableVisuals(bool what) => Visible = what;

        public IEnumerator SetBeatValues(float beat, int fx, Collider col)
        {
            Transform.Position = col.Bounds.Center;
            yield return Wait.ForSeconds(beat * (fx - 2));
            EnableDisableVisuals(true);
            yield return Wait.ForSeconds(beat);
            if (HitTopic is not null) HitTopic.Multiplier = 2f;
            yield return Wait.ForSeconds(beat);
            if (HitTopic is not null) HitTopic.Multiplier = 1f;
            EnableDisableVisuals(false);
        }
    }

    /// <summary>The shared hit-sound player.</summary>
    public sealed class HitsAudio : Component
    {
        public List<AudioClip> BasicHitReactions { get; } = new();
        public List<AudioClip> PowerfullReactions { get; } = new();
        public int BasicPlayed { get; private set; }
        public int PowerfullPlayed { get; private set; }

        public void PlayBasicHitSound(Vector3 pos, Quaternion rot) => Play(BasicHitReactions, pos, rot, () => BasicPlayed++);

        public void PlayPowerfullSound(Vector3 pos, Quaternion rot) => Play(PowerfullReactions, pos, rot, () => PowerfullPlayed++);

        private void Play(List<AudioClip> clips, Vector3 pos, Quaternion rot, Action count)
        {
            count();
            Transform.SetPositionAndRotation(pos, rot);
            var source = GetComponent<AudioSource>();
            if (source is null || clips.Count == 0) return;
            source.Stop();
            source.Clip = clips[Rng.Range(0, clips.Count)];
            source.Play();
        }
    }

    public partial class VfxRefController
    {
        public SceneObject? AttackPointMarker;
        public SceneObject? HealthFeedback;
        public SceneObject? PunchCanvas;
        public SceneObject? HitReactionParticle;
        public HitsAudio? AudioHitsManager;
    }
}
