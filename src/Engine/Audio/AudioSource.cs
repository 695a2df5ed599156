using RoomBoxer.Engine.Core;

namespace RoomBoxer.Engine.Audio;

/// <summary>
/// Plays clips from a scene object: one main clip (play, stop, pause, loop) and any number of one-shots over it,
/// placed at the object's position for the scene's listener.
/// </summary>
/// <remarks>
/// <para>The scene's <see cref="AudioSystem"/> mixes the source while the component is enabled and active; disabling
/// it stops it, and enabling it again with <see cref="PlayOnAwake"/> plays the clip from the start. The play cursor
/// follows real time: the game's time scale changes a source only through <see cref="Pitch"/>.</para>
/// <para>Main thread only.</para>
/// </remarks>
public sealed class AudioSource : Component
{
    private readonly AudioVoice _voice = new();

    /// <summary>The clip <see cref="Play"/> starts; changing it stops the clip and rewinds.</summary>
    public AudioClip? Clip
    {
        get => _voice.Clip;
        set => _voice.Clip = value;
    }

    /// <summary>Loudness in [0, 1] (clamped); also scales one-shots.</summary>
    public float Volume
    {
        get => _voice.Volume;
        set => _voice.Volume = value;
    }

    /// <summary>Speed and pitch factor, 1 normal; lower values (down to 0.01) play slower and deeper, up to 3.</summary>
    public float Pitch
    {
        get => _voice.Pitch;
        set => _voice.Pitch = value;
    }

    /// <summary>Whether the clip starts over when it ends.</summary>
    public bool Loop
    {
        get => _voice.Loop;
        set => _voice.Loop = value;
    }

    /// <summary>Silences the source while its cursor keeps moving.</summary>
    public bool Mute
    {
        get => _voice.Mute;
        set => _voice.Mute = value;
    }

    /// <summary>Plays the clip from its start whenever the component becomes enabled and active (default true).</summary>
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>Left/right balance of the flat (2D) part, −1 to 1.</summary>
    public float PanStereo
    {
        get => _voice.PanStereo;
        set => _voice.PanStereo = value;
    }

    /// <summary>0 flat (2D, default), 1 fully placed at the object (3D with roll-off and pan), in between both.</summary>
    public float SpatialBlend
    {
        get => _voice.SpatialBlend;
        set => _voice.SpatialBlend = value;
    }

    /// <summary>Spatial blend as a function of the listener distance in metres; when set it replaces <see cref="SpatialBlend"/>.</summary>
    public Func<float, float>? SpatialBlendByDistance
    {
        get => _voice.SpatialBlendByDistance;
        set => _voice.SpatialBlendByDistance = value;
    }

    /// <summary>Metres within which the 3D part is at full loudness (default 1).</summary>
    public float MinDistance
    {
        get => _voice.MinDistance;
        set => _voice.MinDistance = value;
    }

    /// <summary>Metres beyond which the 3D part gets no quieter (default 500).</summary>
    public float MaxDistance
    {
        get => _voice.MaxDistance;
        set => _voice.MaxDistance = value;
    }

    /// <summary>Kept for sound set-ups that carry it; motion does not shift the pitch.</summary>
    public float DopplerLevel
    {
        get => _voice.DopplerLevel;
        set => _voice.DopplerLevel = value;
    }

    /// <summary>True while the clip or a one-shot sounds (not while paused).</summary>
    public bool IsPlaying => _voice.IsPlaying;

    /// <summary>Play position in seconds of the clip.</summary>
    public new float Time
    {
        get => _voice.Time;
        set => _voice.Time = value;
    }

    /// <summary>Play position in frames of the clip.</summary>
    public int TimeSamples
    {
        get => _voice.TimeSamples;
        set => _voice.TimeSamples = value;
    }

    /// <summary>The mixer's voice behind this source.</summary>
    public AudioVoice Voice => _voice;

    /// <summary>Plays the clip from its start (restarting it if it plays).</summary>
    public void Play() => _voice.Play();

    /// <summary>Stops the clip and every one-shot.</summary>
    public void Stop() => _voice.Stop();

    /// <summary>Holds the clip and the one-shots where they are.</summary>
    public void Pause() => _voice.Pause();

    /// <summary>Resumes after <see cref="Pause"/>.</summary>
    public void UnPause() => _voice.UnPause();

    /// <summary>Plays <paramref name="clip"/> once over whatever the source plays; several can overlap.</summary>
    /// <param name="clip">The sound.</param>
    /// <param name="volumeScale">Multiplies <see cref="Volume"/> for this sound.</param>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f) => _voice.PlayOneShot(clip, volumeScale);

    /// <summary>Fills <paramref name="samples"/> with the spectrum of what the clip last played on <paramref name="channel"/>.</summary>
    /// <remarks>See <see cref="AudioVoice.GetSpectrumData"/> for the scaling and what counts as played.</remarks>
    /// <param name="samples">Receives the bins; its length, a power of two from 64 to 8192, is the bin count.</param>
    /// <param name="channel">Clip channel, from 0.</param>
    /// <param name="window">Window applied before the transform.</param>
    public void GetSpectrumData(float[] samples, int channel, FftWindow window) => _voice.GetSpectrumData(samples, channel, window);

    /// <inheritdoc />
    protected internal override void OnEnabled()
    {
        Scene.GetSystem<AudioSystem>().Register(this);
        if (PlayOnAwake && Clip is not null)
        {
            Play();
        }
    }

    /// <inheritdoc />
    protected internal override void OnDisabled()
    {
        _voice.Stop();
        Scene.FindSystem<AudioSystem>()?.Unregister(this);
    }

    /// <inheritdoc />
    protected internal override void OnDestroyed() => Scene.FindSystem<AudioSystem>()?.Unregister(this);
}
