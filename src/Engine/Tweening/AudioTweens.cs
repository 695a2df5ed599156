using RoomBoxer.Engine.Audio;

namespace RoomBoxer.Engine.Tweening;

/// <summary>Tweens of audio sources: volume fades.</summary>
public static class AudioTweens
{
    /// <summary>Fades <paramref name="source"/>'s volume to <paramref name="endValue"/> over <paramref name="duration"/> seconds.</summary>
    /// <remarks>
    /// The source is the tween's target, so <see cref="Tweens.Kill"/> and <see cref="Tweens.Complete"/> with the source
    /// act on its fades. Linear by default, since a fade should not speed up or slow down; the volume stays in [0, 1].
    /// </remarks>
    public static ValueTween<float> Volume(AudioSource source, float endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(source);
        var tween = Tweens.Float(source, () => source.Volume, v => source.Volume = v, endValue, duration, source.Scene);
        tween.SetEase(Ease.Linear);
        return tween;
    }
}
