using System.Collections;
using RoomBoxer.Engine.Audio;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Rendering;
using RoomBoxer.Engine.Tweening;
using RoomBoxer.Game.Channels;

namespace RoomBoxer.Game.Music;

/// <summary>
/// Plays the fight music and turns it into the game's beat: the clip's tempo gives the beat interval, the first
/// spectral onset starts the beat clock, and from then on a beat goes out on the beat channel every interval.
/// Every frame it also writes the music's spectrum energy as the global shader value <c>_MusicEffect</c>.
/// </summary>
public class JustBeatsToFx : Component
{
    /// <summary>The global shader value the music's energy is written to.</summary>
    public const string MusicEffectProperty = "_MusicEffect";

    /// <summary>The tempo used when the analyser finds no steady beat in a clip.</summary>
    public const int FallbackBpm = 120;

    private static readonly int s_musicEffectId = Shader.PropertyToID(MusicEffectProperty);

    private BeatTopic? _beatTopic;
    private AudioSource? _audioSource;
    private float _beatTolerance = 0.001f;
    private SamplesCountPresets _samples = SamplesCountPresets._2048;
    private float[] _newSamples = Array.Empty<float>();
    private float[] _oldSamples = Array.Empty<float>();
    private float _bpm;
    private float _beatTimer;
    private float _beatInterval;
    private float _intervalRef;
    private float _oldSamplesAverage;
    private float _samplesAverage;
    private bool _beatDetected;
    private AudioClip? _internalClipHolder;
    private float _fadeBackVolume;
    private double _crossFadeEndsAt = double.NegativeInfinity;

    public BeatTopic? BeatTopic
    {
        get => _beatTopic;
        set => _beatTopic = value;
    }

    public AudioSource? AudioSource
    {
        get => _audioSource;
        set => _audioSource = value;
    }

    /// <summary>Smallest rise of the mean spectrum value between two frames that counts as an onset.</summary>
    public float BeatTolerance
    {
        get => _beatTolerance;
        set => _beatTolerance = value;
    }

    /// <summary>Spectrum bins per frame; takes effect when the component starts.</summary>
    public SamplesCountPresets Samples
    {
        get => _samples;
        set => _samples = value;
    }

    /// <summary>Estimates a clip's whole-number tempo, or null when it has none; the shared tempo cache unless replaced.</summary>
    public Func<AudioClip, int?> TempoEstimator { get; set; } = DefaultTempo;

    public float Bpm => _bpm;

    public float BeatTimer => _beatTimer;

    public float BeatInterval => _beatInterval;

    public float IntervalRef => _intervalRef;

    public bool BeatDetected => _beatDetected;

    public float SamplesAverage => _samplesAverage;

    public float OldSamplesAverage => _oldSamplesAverage;

    /// <summary>The last value written to <c>_MusicEffect</c>.</summary>
    public float MusicEffect { get; private set; }

    public AudioClip? LoadedClip => _internalClipHolder;

    /// <summary>Beats published since the component was made.</summary>
    public int BeatsPublished { get; private set; }

    /// <summary>Loads a clip without playing it: its tempo sets the beat interval; the beat clock is not touched.</summary>
    public void LoadMainMusic(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        _internalClipHolder = clip;
        int? estimate;
        try
        {
            estimate = TempoEstimator(clip);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Warning($"[JustBeatsToFx] Tempo analysis of \"{clip.Name}\" failed: {e.Message}");
            estimate = null;
        }
        if (estimate is not > 0)
        {
            Log.Warning($"[JustBeatsToFx] No steady tempo found in \"{clip.Name}\": beating at {FallbackBpm} BPM.");
            estimate = FallbackBpm;
        }
        _bpm = estimate.Value;
        _beatInterval = _intervalRef = 60f / _bpm;
    }

    /// <summary>A routine that fades the source out over <paramref name="timer"/> seconds, starts the loaded clip and fades back in.</summary>
    public IEnumerator PlayMainMusic(float timer) => CrossFade(timer);

    /// <summary>A routine that loads <paramref name="clip"/> in its first step, then cross-fades to it over one second.</summary>
    public IEnumerator LoadAndPlayMusic(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        return LoadThenCrossFade(clip);
    }

    /// <summary>Follows slow motion: the music's pitch and the beat interval scale with <paramref name="factor"/>.</summary>
    public void SlowDown(float factor)
    {
        if (_audioSource is not null)
        {
            _audioSource.Pitch = factor;
        }
        _beatInterval = _intervalRef * factor;
    }

    protected internal override void OnStarted()
    {
        if (!Enum.IsDefined(_samples))
        {
            Log.Warning($"[JustBeatsToFx] {(int)_samples} is no spectrum size: using 1024 bins.");
            _samples = SamplesCountPresets._1024;
        }
        int count = (int)_samples;
        _oldSamples = new float[count];
        _newSamples = new float[count];
        SetMusicEffect(0f);
    }

    protected internal override void OnFrame()
    {
        var source = _audioSource;
        if (source is null || !source.IsPlaying)
        {
            // silent: the beat clock holds where it is
            return;
        }
        // the previous frame's spectrum becomes the old one; swapping the buffers equals copying it over
        (_oldSamples, _newSamples) = (_newSamples, _oldSamples);
        getSamples(source, _newSamples);
        bool onset = beatDetector(_newSamples, _oldSamples, _beatTolerance);
        if (!_beatDetected)
        {
            if (!onset)
            {
                return;
            }
            // only the first onset matters: it fixes the phase of the beat clock for the rest of the run
            _beatDetected = true;
        }
        _beatTimer += Time.DeltaTime;
        // without a loaded tempo there is no interval to beat at
        if (_beatInterval > 0f && _beatTimer >= _beatInterval)
        {
            BeatsPublished++;
            // the overshoot is carried over: a frame rate that does not divide the beat must not make the clock run
            // slow and leave the music; a frame longer than a whole beat (a stall) drops the beats it missed but
            // keeps the phase
            _beatTimer = (_beatTimer - _beatInterval) % _beatInterval;
            _beatTopic?.CallOnBeatEvent(_bpm);
        }
    }

    /// <summary>Fills <paramref name="samples"/> with a fresh spectrum of channel 0, triangle window.</summary>
    private static void getSamples(AudioSource audioSource, float[] samples) => audioSource.GetSpectrumData(samples, 0, FftWindow.Triangle);

    /// <summary>The onset test: updates both means and the music effect; true when the mean rose by more than the tolerance.</summary>
    internal bool beatDetector(float[] samples, float[] oldSamples, float tolerance)
    {
        _oldSamplesAverage = Mean(oldSamples);
        _samplesAverage = Mean(samples);
        SetMusicEffect(_samplesAverage * samples.Length * 0.33f);
        // means, not single bins: one loud bin rising while others fall by as much is no onset
        return _samplesAverage - _oldSamplesAverage > tolerance;
    }

    private static float Mean(float[] bins)
    {
        float count = bins.Length;
        float mean = 0f;
        for (int i = 0; i < bins.Length; i++)
        {
            mean += bins[i] / count;
        }
        return mean;
    }

    private void SetMusicEffect(float value)
    {
        MusicEffect = value;
        Shader.SetGlobalFloat(s_musicEffectId, value);
    }

    private IEnumerator LoadThenCrossFade(AudioClip clip)
    {
        LoadMainMusic(clip);
        yield return CrossFade(1f);
    }

    private IEnumerator CrossFade(float timer)
    {
        var source = _audioSource;
        if (source is null)
        {
            Log.Warning("[JustBeatsToFx] No audio source to play the music on.");
            yield break;
        }
        // a cross-fade that starts while another is still running fades back to the volume the first one found:
        // the volume it finds now is already on its way down, and taking it would leave the music quieter for good
        double now = Time.TimeSinceStart;
        if (now >= _crossFadeEndsAt)
        {
            _fadeBackVolume = source.Volume;
        }
        float volume = _fadeBackVolume;
        _crossFadeEndsAt = Math.Max(_crossFadeEndsAt, now + 2.0 * timer);
        AudioTweens.Volume(source, 0f, timer);
        yield return Wait.ForSeconds(timer);
        source.Clip = _internalClipHolder;
        source.Play();
        AudioTweens.Volume(source, volume, timer);
    }

    private static int? DefaultTempo(AudioClip clip) => Engine.Audio.Tempo.TempoCache.GetOrAnalyze(clip);
}
