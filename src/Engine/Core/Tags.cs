namespace RoomBoxer.Engine.Core;

/// <summary>
/// The tag registry: tags the engine itself looks for, and the tags a game defines. Any string can be set on an
/// object, but only a defined tag counts as one when code asks whether a tag exists.
/// </summary>
public static class Tags
{
    /// <summary>The default tag.</summary>
    public const string Untagged = "Untagged";

    /// <summary>The object whose camera is the main camera: the player's head.</summary>
    public const string MainCamera = "MainCamera";

    /// <summary>The player's object.</summary>
    public const string Player = "Player";

    private static readonly string[] s_builtIn = { Untagged, MainCamera, Player, "LeftHand", "RightHand", "Respawn", "Finish", "EditorOnly", "GameController" };
    private static readonly HashSet<string> s_defined = new(s_builtIn, StringComparer.Ordinal);
    private static readonly object s_lock = new();

    /// <summary>Defines <paramref name="tag"/>; defining a tag twice is harmless.</summary>
    /// <exception cref="ArgumentException">The tag is empty or blank.</exception>
    public static void Define(string tag)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(tag);
        lock (s_lock)
        {
            s_defined.Add(tag);
        }
    }

    /// <summary>True when <paramref name="tag"/> is a built-in or defined tag.</summary>
    public static bool IsDefined(string? tag)
    {
        if (string.IsNullOrEmpty(tag))
        {
            return false;
        }
        lock (s_lock)
        {
            return s_defined.Contains(tag);
        }
    }
}
