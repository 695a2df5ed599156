namespace RoomBoxer.Engine.Xr.Replay;

/// <summary>A replay file that cannot be played: not a replay, another format version, damaged or cut short.</summary>
public sealed class ReplayFormatException : Exception
{
    /// <summary>Creates the exception with a one-line reason.</summary>
    public ReplayFormatException(string message)
        : base(message)
    {
    }

    /// <summary>Creates the exception with a one-line reason and its cause.</summary>
    public ReplayFormatException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
