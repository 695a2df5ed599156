namespace RoomBoxer.Engine.Timeline;

/// <summary>A span of a track: when it starts, how long it lasts and the asset it plays.</summary>
public sealed class TimelineClip
{
    private double _start;
    private double _duration = 1.0;

    internal TimelineClip(TrackAsset track, PlayableAsset asset)
    {
        ParentTrack = track;
        Asset = asset;
        DisplayName = asset.Name;
    }

    /// <summary>The track that holds the clip.</summary>
    public TrackAsset ParentTrack { get; }

    /// <summary>The asset the clip plays.</summary>
    public PlayableAsset Asset { get; }

    /// <summary>The name an editor shows.</summary>
    public string DisplayName { get; set; }

    /// <summary>Seconds from the timeline's start; at least 0.</summary>
    public double Start
    {
        get => _start;
        set => _start = double.IsFinite(value) ? Math.Max(0.0, value) : throw new ArgumentOutOfRangeException(nameof(value), "A clip's start must be a finite number.");
    }

    /// <summary>Seconds the clip lasts; above 0.</summary>
    public double Duration
    {
        get => _duration;
        set => _duration = double.IsFinite(value) && value > 0.0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "A clip's duration must be a positive finite number.");
    }

    /// <summary>Seconds from the timeline's start to the clip's end.</summary>
    public double End => _start + _duration;

    /// <summary>True when <paramref name="time"/> lies in [start, end).</summary>
    public bool Contains(double time) => time >= _start && time < End;
}
