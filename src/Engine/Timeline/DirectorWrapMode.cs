namespace RoomBoxer.Engine.Timeline;

/// <summary>What a director does when the playhead reaches the timeline's end.</summary>
public enum DirectorWrapMode
{
    /// <summary>Stays on the last frame.</summary>
    Hold,
    /// <summary>Starts again from the beginning.</summary>
    Loop,
    /// <summary>Stops playing.</summary>
    None,
}
