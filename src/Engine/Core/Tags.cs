namespace RoomBoxer.Engine.Core;

/// <summary>Tags the engine itself looks for.</summary>
public static class Tags
{
    /// <summary>The default tag.</summary>
    public const string Untagged = "Untagged";

    /// <summary>The object whose camera is the main camera: the player's head.</summary>
    public const string MainCamera = "MainCamera";

    /// <summary>The player's object.</summary>
    public const string Player = "Player";
}
