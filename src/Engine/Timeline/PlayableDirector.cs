using RoomBoxer.Engine.Core;

namespace RoomBoxer.Engine.Timeline;

/// <summary>
/// Plays a <see cref="TimelineAsset"/> on its scene object: builds one playable per clip and one mixer per track,
/// moves the playhead every frame in scaled time, and tells each clip's behaviour when the playhead enters and
/// leaves it. Each track can be bound to an object of the scene (its generic binding).
/// </summary>
/// <remarks>
/// Setting <see cref="Time"/> scrubs: the graph is evaluated at once, with a negative step when the playhead moves
/// back. A clip that the playhead crosses within one frame is entered and left in that frame, so no event of a
/// short clip is skipped at a low frame rate.
/// </remarks>
public sealed class PlayableDirector : Component
{
    private readonly Dictionary<TrackAsset, object> _bindings = new();
    private PlayableGraph? _graph;
    private double _time;
    private int _frameId;

    /// <summary>The timeline played.</summary>
    public TimelineAsset? PlayableAsset { get; set; }

    /// <summary>Starts playing when the component is first enabled (default true).</summary>
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>What happens at the timeline's end (default <see cref="DirectorWrapMode.Hold"/>).</summary>
    public DirectorWrapMode ExtrapolationMode { get; set; } = DirectorWrapMode.Hold;

    /// <summary>True while the playhead moves.</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>The graph of the current playing, or null when stopped.</summary>
    public PlayableGraph? Graph => _graph;

    /// <summary>The playhead in seconds. Setting it evaluates the timeline at the new time (a scrub).</summary>
    public new double Time
    {
        get => _time;
        set
        {
            if (!double.IsFinite(value))
            {
                Log.Warning($"[PlayableDirector] Ignoring a playhead time of {value}.");
                return;
            }
            double previous = _time;
            _time = Math.Max(0.0, value);
            if (_graph is not null)
            {
                Evaluate(previous, _time);
            }
        }
    }

    /// <summary>The object bound to <paramref name="track"/>, or null.</summary>
    public object? GetGenericBinding(TrackAsset track) => track is not null && _bindings.TryGetValue(track, out var o) ? o : null;

    /// <summary>Binds <paramref name="value"/> to <paramref name="track"/>; null removes the binding.</summary>
    public void SetGenericBinding(TrackAsset track, object? value)
    {
        ArgumentNullException.ThrowIfNull(track);
        if (value is null)
        {
            _bindings.Remove(track);
        }
        else
        {
            _bindings[track] = value;
        }
    }

    /// <summary>Plays from the current time (from 0 after a stop), building the graph when there is none.</summary>
    public void Play()
    {
        if (PlayableAsset is null)
        {
            Log.Warning($"[PlayableDirector] {SceneObject.Name} has no timeline to play.");
            return;
        }
        if (_graph is null)
        {
            BuildGraph(PlayableAsset);
            _frameId = 0;
            IsPlaying = true;
            Evaluate(_time, _time);
            return;
        }
        IsPlaying = true;
    }

    /// <summary>Holds the playhead where it is.</summary>
    public void Pause() => IsPlaying = false;

    /// <summary>Stops: every playing clip is left, the graph is dropped and the playhead returns to 0.</summary>
    public void Stop()
    {
        if (_graph is not null)
        {
            var info = new FrameData(_frameId, 0f);
            foreach (var (_, playable) in _graph.ClipPlayables)
            {
                Leave(playable, info);
            }
        }
        _graph = null;
        IsPlaying = false;
        _time = 0.0;
    }

    /// <summary>Evaluates the timeline at the current time without moving the playhead.</summary>
    public void Evaluate()
    {
        if (_graph is not null)
        {
            Evaluate(_time, _time);
        }
    }

    /// <inheritdoc />
    protected internal override void OnStarted()
    {
        if (PlayOnAwake && _graph is null)
        {
            Play();
        }
    }

    /// <inheritdoc />
    protected internal override void OnFrame()
    {
        if (!IsPlaying || _graph is null || PlayableAsset is null)
        {
            return;
        }
        double duration = PlayableAsset.Duration;
        double previous = _time;
        double next = _time + Scene.Time.DeltaTime;
        if (duration > 0.0 && next >= duration)
        {
            switch (ExtrapolationMode)
            {
                case DirectorWrapMode.Loop:
                    // finish this pass, then enter the next one from its start
                    Evaluate(previous, duration);
                    LeaveAll();
                    _time = next % duration;
                    Evaluate(0.0, _time, forceForward: true);
                    return;
                case DirectorWrapMode.None:
                    Evaluate(previous, duration);
                    Stop();
                    return;
                default:
                    next = duration;
                    break;
            }
        }
        _time = next;
        Evaluate(previous, next);
    }

    /// <inheritdoc />
    protected internal override void OnDisabled() => IsPlaying = false;

    private void BuildGraph(TimelineAsset timeline)
    {
        var graph = new PlayableGraph(this);
        _graph = graph;
        foreach (var track in timeline.Tracks)
        {
            graph.Mixers.Add(track.CreateTrackMixer(graph, SceneObject, track.Clips.Count));
            foreach (var clip in track.Clips)
            {
                graph.ClipPlayables.Add((clip, clip.Asset.CreatePlayable(graph, SceneObject)));
            }
        }
    }

    private void Evaluate(double previous, double current, bool forceForward = false)
    {
        var graph = _graph!;
        float delta = forceForward ? (float)current : (float)(current - previous);
        var info = new FrameData(_frameId, delta);
        // a list that the callbacks may change (a clip that stops the director) is walked by index over a snapshot count
        var entries = graph.ClipPlayables;
        // a held timeline keeps its last clips playing on the last frame
        bool holdEnd = ExtrapolationMode == DirectorWrapMode.Hold && PlayableAsset is { } timeline && current >= timeline.Duration;
        // leave first, then enter, so a clip that follows another sees the first one gone
        for (int i = 0; i < entries.Count && _graph == graph; i++)
        {
            var (clip, playable) = entries[i];
            if (!Inside(clip, current, holdEnd))
            {
                Leave(playable, info);
            }
        }
        for (int i = 0; i < entries.Count && _graph == graph; i++)
        {
            var (clip, playable) = entries[i];
            bool inside = Inside(clip, current, holdEnd);
            bool crossed = !inside && Crossed(clip, previous, current);
            if ((inside || crossed) && !playable.IsPlaying)
            {
                playable.IsPlaying = true;
                Call(playable, static (b, p, f) => b.OnBehaviourPlay(p, f), info);
            }
            if (playable.IsPlaying)
            {
                Call(playable, static (b, p, f) => b.ProcessFrame(p, f), info);
            }
            if (crossed)
            {
                Leave(playable, info);
            }
        }
        _frameId++;
    }

    private static bool Inside(TimelineClip clip, double current, bool holdEnd) => clip.Contains(current) || (holdEnd && clip.Start < current && clip.End >= current - 1e-9);

    // a clip the playhead jumped over while moving forward within one evaluation
    private static bool Crossed(TimelineClip clip, double previous, double current) => current > previous && clip.Start >= previous && clip.End <= current && clip.Start < current;

    private void LeaveAll()
    {
        var info = new FrameData(_frameId, 0f);
        foreach (var (_, playable) in _graph!.ClipPlayables)
        {
            Leave(playable, info);
        }
    }

    private static void Leave(Playable playable, FrameData info)
    {
        if (!playable.IsPlaying)
        {
            return;
        }
        playable.IsPlaying = false;
        Call(playable, static (b, p, f) => b.OnBehaviourPause(p, f), info);
    }

    private static void Call(Playable playable, Action<PlayableBehaviour, Playable, FrameData> call, FrameData info)
    {
        try
        {
            call(playable.Behaviour, playable, info);
        }
        catch (Exception e)
        {
            // one clip's fault must not stop the others or the frame
            Log.Exception(e);
        }
    }
}
