namespace Playspace;

/// <summary>A room map text that cannot be used: not JSON, wrong types or impossible values.</summary>
/// <remarks>The message names the source (usually a file name) and the offending member.</remarks>
public sealed class RoomMapFormatException : Exception
{
    /// <summary>Where the text came from, as the caller named it (a file name or "built-in room X").</summary>
    public string SourceName { get; }

    /// <summary>The problem alone, without the source name.</summary>
    public string Problem { get; }

    public RoomMapFormatException(string sourceName, string problem, Exception? inner = null)
        : base($"{sourceName}: {problem}", inner)
    {
        SourceName = sourceName;
        Problem = problem;
    }
}
