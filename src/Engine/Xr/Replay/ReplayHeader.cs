namespace RoomBoxer.Engine.Xr.Replay;

/// <summary>What a recorded run started from, so a replay can rebuild the same run.</summary>
public sealed record ReplayHeader
{
    /// <summary>Seed of the run's random generator.</summary>
    public int Seed { get; init; }

    /// <summary>Name of the scene that ran.</summary>
    public string Scene { get; init; } = "";

    /// <summary>Built-in room name, or the room map file's name when <see cref="RoomJson"/> is set.</summary>
    public string Room { get; init; } = "";

    /// <summary>The room map JSON itself for a room read from a file; null for a built-in room.</summary>
    public string? RoomJson { get; init; }

    /// <summary>Path of the music file; null for the built-in music.</summary>
    public string? MusicPath { get; init; }

    /// <summary>SHA-256 of the music file's content (32 bytes), or empty for the built-in music.</summary>
    public byte[] MusicHash { get; init; } = [];
}
