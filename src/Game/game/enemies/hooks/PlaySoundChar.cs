using RoomBoxer.Engine.Animation;
using RoomBoxer.Engine.Audio;

namespace RoomBoxer.Game.Enemies;

/// <summary>Plays a sound on the character when its state is entered (or, with <see cref="PlayOnStart"/> off, left).</summary>
public sealed class PlaySoundChar : StateMachineBehaviour
{
    /// <summary>Play on entering the state; false: on leaving it.</summary>
    public bool PlayOnStart { get; set; } = true;

    /// <summary>The sound.</summary>
    public AudioClip? SoundFile { get; set; }

    /// <summary>Volume scale of the one-shot.</summary>
    public float SoundVolume { get; set; } = 0.6f;

    /// <inheritdoc />
    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        if (PlayOnStart)
        {
            Play(animator);
        }
    }

    /// <inheritdoc />
    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        if (!PlayOnStart)
        {
            Play(animator);
        }
    }

    private void Play(Animator animator)
    {
        var source = animator.SceneObject.GetComponent<AudioSource>();
        if (source is null || SoundFile is null)
        {
            return;
        }
        if (source.IsPlaying)
        {
            source.Stop();
        }
        source.PlayOneShot(SoundFile, SoundVolume);
    }
}
