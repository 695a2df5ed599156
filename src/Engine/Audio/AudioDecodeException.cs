namespace RoomBoxer.Engine.Audio;

/// <summary>
/// A sound file could not be turned into an <see cref="AudioClip"/>: it is empty, truncated, not audio, or in a
/// format the decoders do not handle.
/// </summary>
/// <remarks>The message always names the file and the reason, so it can be shown to the user as it stands.</remarks>
public sealed class AudioDecodeException : Exception
{
    /// <summary>Makes the error for one file.</summary>
    /// <param name="fileName">The file as the caller named it (a path, or a name for streams).</param>
    /// <param name="reason">What is wrong, as a short sentence fragment such as "truncated data chunk".</param>
    /// <param name="inner">The decoder library's own error, when there was one.</param>
    public AudioDecodeException(string fileName, string reason, Exception? inner = null)
        : base($"Cannot read audio file \"{fileName}\": {reason}.", inner)
    {
        FileName = fileName;
        Reason = reason;
    }

    /// <summary>The file that failed, as the caller named it.</summary>
    public string FileName { get; }

    /// <summary>Why it failed, without the file name.</summary>
    public string Reason { get; }
}
