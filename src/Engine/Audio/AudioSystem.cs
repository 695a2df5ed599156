using System.Numerics;
using RoomBoxer.Engine.Core;

namespace RoomBoxer.Engine.Audio;

/// <summary>
/// The scene's audio: owns the <see cref="AudioMixer"/> and the output sink, and at the end of every frame moves the
/// listener and the 3D sources to their objects and lets the sink mix what the frame's real time calls for.
/// </summary>
/// <remarks>
/// A scene gets one on first use (<c>Scene.GetSystem&lt;AudioSystem&gt;()</c>) with a <see cref="NullAudioSink"/>, so
/// headless runs and tests advance audio by the engine clock; the app hands it a device sink with
/// <see cref="UseSink"/>. Main thread only.
/// </remarks>
public sealed class AudioSystem : SceneSystem
{
    private readonly List<AudioSource> _sources = [];
    private readonly List<AudioListener> _listeners = [];
    private SceneObject? _mainCamera;
    private IAudioSink _sink = new NullAudioSink();

    /// <summary>The mixer every source of the scene plays in.</summary>
    public AudioMixer Mixer { get; private set; } = new();

    /// <summary>Where the mix goes.</summary>
    public IAudioSink Sink => _sink;

    /// <summary>After the frame's animation, so sources are heard where they were drawn.</summary>
    public override int Order => 1000;

    /// <summary>
    /// Sends the mix to <paramref name="sink"/> from now on; the system owns it and disposes it (and the one it
    /// replaces). A sink at another rate gets a new mixer at its rate, keeping every voice.
    /// </summary>
    public void UseSink(IAudioSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        if (ReferenceEquals(sink, _sink))
        {
            return;
        }
        _sink.Dispose();
        _sink = sink;
        if (sink.OutputRate != Mixer.OutputRate)
        {
            var mixer = new AudioMixer(sink.OutputRate)
            {
                MasterVolume = Mixer.MasterVolume,
                ListenerPosition = Mixer.ListenerPosition,
                ListenerRotation = Mixer.ListenerRotation,
            };
            foreach (AudioVoice voice in Mixer.Voices.ToArray())
            {
                Mixer.RemoveVoice(voice);
                mixer.AddVoice(voice);
            }
            Mixer = mixer;
        }
    }

    /// <summary>The listener in use, if an enabled <see cref="AudioListener"/> exists.</summary>
    public AudioListener? ActiveListener => _listeners.Count > 0 ? _listeners[0] : null;

    internal void Register(AudioSource source)
    {
        if (!_sources.Contains(source))
        {
            _sources.Add(source);
        }
        Mixer.AddVoice(source.Voice);
    }

    internal void Unregister(AudioSource source)
    {
        _sources.Remove(source);
        Mixer.RemoveVoice(source.Voice);
    }

    internal void Register(AudioListener listener)
    {
        if (!_listeners.Contains(listener))
        {
            _listeners.Add(listener);
        }
    }

    internal void Unregister(AudioListener listener) => _listeners.Remove(listener);

    /// <inheritdoc />
    protected internal override void OnFrameEnd()
    {
        Transform? ears = ActiveListener?.Transform ?? FindMainCamera()?.Transform;
        Mixer.ListenerPosition = ears?.Position ?? Vector3.Zero;
        Mixer.ListenerRotation = ears?.Rotation ?? Quaternion.Identity;
        foreach (AudioSource source in _sources)
        {
            if (source.SpatialBlend > 0f || source.SpatialBlendByDistance is not null)
            {
                source.Voice.Position = source.Transform.Position;
            }
        }
        _sink.Pump(Mixer, Scene.Time.FrameUnscaledDeltaTime);
    }

    /// <inheritdoc />
    protected internal override void OnDispose()
    {
        _sink.Dispose();
        _sources.Clear();
        _listeners.Clear();
    }

    private SceneObject? FindMainCamera()
    {
        // the look-up walks the scene; keep the answer while it stays valid
        if (_mainCamera is null || _mainCamera.IsDestroyed || !_mainCamera.ActiveInHierarchy || _mainCamera.Tag != Tags.MainCamera)
        {
            _mainCamera = Scene.FindWithTag(Tags.MainCamera);
        }
        return _mainCamera;
    }
}
