using RoomBoxer.Engine.Core;

namespace RoomBoxer.Engine.Timeline;

/// <summary>A sequence of tracks of clips, played on a scene object by a <see cref="PlayableDirector"/>.</summary>
public sealed class TimelineAsset : SharedAsset
{
    private readonly List<TrackAsset> _tracks = new();

    /// <summary>The tracks in the order they were added.</summary>
    public IReadOnlyList<TrackAsset> Tracks => _tracks;

    /// <summary>Seconds from the start to the end of the last clip.</summary>
    public double Duration
    {
        get
        {
            double end = 0.0;
            foreach (var track in _tracks)
            {
                foreach (var clip in track.Clips)
                {
                    end = Math.Max(end, clip.End);
                }
            }
            return end;
        }
    }

    /// <summary>Adds a new track of type <typeparamref name="T"/>.</summary>
    public T CreateTrack<T>(string? name = null) where T : TrackAsset, new()
    {
        var track = new T();
        if (name is not null)
        {
            track.Name = name;
        }
        _tracks.Add(track);
        return track;
    }
}
