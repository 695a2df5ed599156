using System.Numerics;

namespace RoomBoxer.Engine.Audio;

/// <summary>
/// One playing sound in an <see cref="AudioMixer"/>: a clip with its play cursor and one-shots, and the settings
/// that shape it (volume, pitch, pan, 3D position and roll-off).
/// </summary>
/// <remarks>
/// The cursor moves only while the mixer mixes, by pitch × clip rate / output rate clip frames per output frame, so
/// it follows real time, never the game's time scale. One-shots share the voice's pitch, volume and position and
/// end on their own; <see cref="Stop"/> and <see cref="Pause"/> act on them too. Main thread only.
/// </remarks>
public sealed partial class AudioVoice
{
    /// <summary>Most one-shots a voice plays at once; a further one replaces the oldest.</summary>
    public const int MaxOneShots = 32;

    /// <summary>Lowest pitch; below it the cursor would stand still.</summary>
    public const float MinPitch = 0.01f;

    /// <summary>Highest pitch.</summary>
    public const float MaxPitch = 3f;

    private readonly List<OneShot> _oneShots = new(4);
    private AudioClip? _clip;
    private double _cursor;
    private bool _playing;
    private bool _paused;
    private bool _cameRound; // a looping clip has passed its end since it was started
    private float _volume = 1f;
    private float _pitch = 1f;
    private float _panStereo;
    private float _spatialBlend;
    private float _minDistance = 1f;
    private float _maxDistance = 500f;
    private float _gainLeft = float.NaN;
    private float _gainRight = float.NaN;

    /// <summary>Makes a stopped voice outside any mixer; <see cref="AudioMixer.AddVoice"/> makes it heard.</summary>
    public AudioVoice()
    {
    }

    /// <summary>The clip <see cref="Play"/> starts. Changing it stops the clip (not the one-shots) and rewinds.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (!ReferenceEquals(_clip, value))
            {
                _clip = value;
                _playing = false;
                _cursor = 0;
                _cameRound = false;
            }
        }
    }

    /// <summary>Loudness factor in [0, 1]; values outside are clamped.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Playback speed and pitch factor: 1 normal, 0.5 half speed an octave down; clamped to [0.01, 3].</summary>
    public float Pitch
    {
        get => _pitch;
        set => _pitch = float.IsNaN(value) ? 1f : Math.Clamp(value, MinPitch, MaxPitch);
    }

    /// <summary>Left/right balance of the unspatialised part: −1 left only, 0 centre, 1 right only.</summary>
    public float PanStereo
    {
        get => _panStereo;
        set => _panStereo = float.IsNaN(value) ? 0f : Math.Clamp(value, -1f, 1f);
    }

    /// <summary>0 plays the sound flat (2D), 1 places it fully at <see cref="Position"/> (3D); in between mixes both.</summary>
    public float SpatialBlend
    {
        get => _spatialBlend;
        set => _spatialBlend = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>
    /// Optional spatial blend by listener distance in metres; when set it replaces <see cref="SpatialBlend"/>.
    /// </summary>
    public Func<float, float>? SpatialBlendByDistance { get; set; }

    /// <summary>Metres within which the 3D part plays at full loudness (at least 0.001).</summary>
    public float MinDistance
    {
        get => _minDistance;
        set => _minDistance = float.IsNaN(value) ? 1f : Math.Max(value, 0.001f);
    }

    /// <summary>Metres beyond which the 3D part gets no quieter (never below <see cref="MinDistance"/>).</summary>
    public float MaxDistance
    {
        get => _maxDistance;
        set => _maxDistance = float.IsNaN(value) ? 500f : Math.Max(value, 0.001f);
    }

    /// <summary>How strongly motion would shift the pitch; kept for callers that set it, motion does not shift pitch.</summary>
    public float DopplerLevel { get; set; } = 1f;

    /// <summary>World position of the sound, used by the 3D part.</summary>
    public Vector3 Position { get; set; }

    /// <summary>Whether the clip restarts from its beginning when it reaches its end.</summary>
    public bool Loop { get; set; }

    /// <summary>Silences the voice while it keeps playing (the cursor still moves).</summary>
    public bool Mute { get; set; }

    /// <summary>True while the clip or any one-shot plays and the voice is not paused.</summary>
    public bool IsPlaying => !_paused && (_playing || _oneShots.Count > 0);

    /// <summary>True between <see cref="Pause"/> and <see cref="UnPause"/> (or <see cref="Stop"/>).</summary>
    public bool IsPaused => _paused;

    /// <summary>The clip's play cursor in clip frames, with its fraction.</summary>
    public double Cursor
    {
        get => _cursor;
        set
        {
            int count = _clip?.SampleCount ?? 0;
            _cursor = double.IsNaN(value) || count == 0 ? 0 : Math.Clamp(value, 0, count - 1);
        }
    }

    /// <summary>The play position in clip frames (whole frames of <see cref="Cursor"/>).</summary>
    public int TimeSamples
    {
        get => (int)_cursor;
        set => Cursor = value;
    }

    /// <summary>The play position in seconds of the clip.</summary>
    public float Time
    {
        get => _clip is null ? 0f : (float)(_cursor / _clip.Frequency);
        set => Cursor = _clip is null ? 0 : (double)value * _clip.Frequency;
    }

    /// <summary>The number of one-shots still sounding.</summary>
    public int OneShotCount => _oneShots.Count;

    /// <summary>The mixer this voice plays in, or null while it is in none (then it is silent and its cursor stands).</summary>
    public AudioMixer? Mixer { get; internal set; }

    /// <summary>Plays <see cref="Clip"/> from its beginning (restarting it if it plays); ends a pause.</summary>
    public void Play()
    {
        _paused = false;
        _cursor = 0;
        _cameRound = false;
        _playing = _clip is { SampleCount: > 0 };
    }

    /// <summary>Stops the clip and every one-shot, rewinds the clip and ends a pause.</summary>
    public void Stop()
    {
        _playing = false;
        _paused = false;
        _cursor = 0;
        _cameRound = false;
        _oneShots.Clear();
    }

    /// <summary>Holds the clip and the one-shots where they are.</summary>
    public void Pause()
    {
        if (_playing || _oneShots.Count > 0)
        {
            _paused = true;
        }
    }

    /// <summary>Resumes after <see cref="Pause"/>.</summary>
    public void UnPause() => _paused = false;

    /// <summary>
    /// Plays <paramref name="clip"/> once over whatever else the voice plays; several may sound at once.
    /// </summary>
    /// <param name="clip">The sound; it never loops.</param>
    /// <param name="volumeScale">Multiplies the voice's volume for this sound only (not clamped to 1).</param>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (clip.SampleCount == 0)
        {
            return;
        }
        if (_oneShots.Count >= MaxOneShots)
        {
            _oneShots.RemoveAt(0);
        }
        _oneShots.Add(new OneShot(clip, float.IsNaN(volumeScale) ? 0f : Math.Max(0f, volumeScale)));
    }

    private struct OneShot(AudioClip clip, float volumeScale)
    {
        public readonly AudioClip Clip = clip;
        public readonly float VolumeScale = volumeScale;
        public double Cursor;
    }
}
