using System.Numerics;

namespace RoomBoxer.Engine.Audio;

/// <summary>
/// Mixes every voice into interleaved stereo float at the output rate. Our own code does the mixing, so a sound
/// card, a headless run and a test all hear the same samples.
/// </summary>
/// <remarks>
/// An <see cref="IAudioSink"/> decides how many frames to mix and when; each <see cref="Mix"/> advances every
/// playing voice by exactly that many output frames. Main thread only (sinks pull from the frame loop).
/// </remarks>
public sealed class AudioMixer
{
    /// <summary>The output rate used when none is given.</summary>
    public const int DefaultOutputRate = 48000;

    private readonly List<AudioVoice> _voices = [];

    /// <summary>Makes a mixer producing <paramref name="outputRate"/> frames per second.</summary>
    public AudioMixer(int outputRate = DefaultOutputRate)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(outputRate, 8000);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(outputRate, 384000);
        OutputRate = outputRate;
    }

    /// <summary>Output frames per second.</summary>
    public int OutputRate { get; }

    /// <summary>Factor on everything mixed, in [0, 1].</summary>
    public float MasterVolume
    {
        get => _master;
        set => _master = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    private float _master = 1f;

    /// <summary>Where the ears are, for 3D voices.</summary>
    public Vector3 ListenerPosition { get; set; }

    /// <summary>Which way the ears face; the listener's local +x is its right ear.</summary>
    public Quaternion ListenerRotation { get; set; } = Quaternion.Identity;

    /// <summary>The voices in mixing order.</summary>
    public IReadOnlyList<AudioVoice> Voices => _voices;

    /// <summary>Output frames mixed since the mixer was made.</summary>
    public long FramesMixed { get; private set; }

    /// <summary>Adds a new stopped voice.</summary>
    public AudioVoice CreateVoice()
    {
        var voice = new AudioVoice();
        AddVoice(voice);
        return voice;
    }

    /// <summary>Puts a voice into the mix (a voice already in this mixer stays where it is).</summary>
    /// <exception cref="InvalidOperationException">The voice belongs to another mixer.</exception>
    public void AddVoice(AudioVoice voice)
    {
        ArgumentNullException.ThrowIfNull(voice);
        if (ReferenceEquals(voice.Mixer, this))
        {
            return;
        }
        if (voice.Mixer is not null)
        {
            throw new InvalidOperationException("The voice already plays in another mixer.");
        }
        voice.Mixer = this;
        _voices.Add(voice);
    }

    /// <summary>Takes a voice out of the mix; it falls silent. Returns false when it was not in this mixer.</summary>
    public bool RemoveVoice(AudioVoice voice)
    {
        ArgumentNullException.ThrowIfNull(voice);
        if (!ReferenceEquals(voice.Mixer, this))
        {
            return false;
        }
        voice.Mixer = null;
        return _voices.Remove(voice);
    }

    /// <summary>Overwrites <paramref name="stereo"/> with the next <c>stereo.Length / 2</c> frames of the mix.</summary>
    /// <param name="stereo">Interleaved left/right samples; its length must be even.</param>
    public void Mix(Span<float> stereo)
    {
        if ((stereo.Length & 1) != 0)
        {
            throw new ArgumentException("A stereo block needs an even number of samples.", nameof(stereo));
        }
        stereo.Clear();
        if (stereo.Length == 0)
        {
            return;
        }
        Vector3 right = Vector3.Transform(Vector3.UnitX, ListenerRotation);
        Vector3 position = ListenerPosition;
        for (int i = 0; i < _voices.Count; i++)
        {
            _voices[i].MixInto(stereo, OutputRate, position, right, _master);
        }
        FramesMixed += stereo.Length / 2;
    }
}
