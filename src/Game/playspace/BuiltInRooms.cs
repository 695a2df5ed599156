using System.Reflection;
using static Playspace.PlayspaceLoader;

namespace Playspace;

/// <summary>The rooms shipped with the game, read from the game assembly's embedded room map files.</summary>
public static class BuiltInRooms
{
    /// <summary>The room the game starts in when no other is picked.</summary>
    public const string DefaultName = "LivingRoomWithCouch";

    private const string ResourcePrefix = "rooms/";
    private const string ResourceSuffix = ".json";

    private static readonly Assembly s_assembly = typeof(BuiltInRooms).Assembly;

    /// <summary>Names of the built-in rooms (file names without extension), sorted.</summary>
    public static IReadOnlyList<string> Names { get; } = s_assembly.GetManifestResourceNames()
        .Where(n => n.StartsWith(ResourcePrefix, StringComparison.Ordinal) && n.EndsWith(ResourceSuffix, StringComparison.Ordinal))
        .Select(n => n[ResourcePrefix.Length..^ResourceSuffix.Length])
        .Order(StringComparer.Ordinal)
        .ToArray();

    public static bool Exists(string name) => Names.Contains(name, StringComparer.Ordinal);

    /// <summary>The room map JSON text of a built-in room.</summary>
    /// <exception cref="ArgumentException">No built-in room has that name.</exception>
    public static string ReadText(string name)
    {
        // only listed names are looked up, so the name never reaches the resource lookup unchecked
        if (!Exists(name))
            throw new ArgumentException($"No built-in room named \"{name}\" (there are: {string.Join(", ", Names)})", nameof(name));
        using var stream = s_assembly.GetManifestResourceStream(ResourcePrefix + name + ResourceSuffix)
            ?? throw new InvalidOperationException($"Built-in room \"{name}\" is listed but cannot be opened");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    /// <summary>A built-in room's map, read and checked.</summary>
    public static SerializedRoomMap Load(string name) => RoomMapJson.Parse(ReadText(name), $"built-in room {name}");
}
