namespace RoomBoxer.Engine.Mathematics;

/// <summary>
/// The registry of the 32 layer names. Starts with the engine's defaults: "Default" 0, "TransparentFX" 1,
/// "Ignore Raycast" 2, "Water" 4, "UI" 5; the game defines the rest with <see cref="Define"/> when it starts.
/// </summary>
/// <remarks>Meant for the main thread; reads from other threads are safe while nobody defines.</remarks>
public static class Layers
{
    /// <summary>The number of layers.</summary>
    public const int Count = 32;

    /// <summary>Layer 0, where scene objects start.</summary>
    public const int Default = 0;

    /// <summary>Layer 2, which ray casts skip unless asked for explicitly.</summary>
    public const int IgnoreRaycast = 2;

    private static readonly string[] _names = new string[Count];

    static Layers() => ResetToDefaults();

    /// <summary>Names layer <paramref name="index"/>; a name used by another layer is moved here.</summary>
    /// <exception cref="ArgumentOutOfRangeException">index is outside 0 to 31.</exception>
    /// <exception cref="ArgumentException">name is null, empty or only white space.</exception>
    public static void Define(int index, string name)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, Count);
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        int existing = NameToLayer(name);
        if (existing >= 0 && existing != index)
        {
            _names[existing] = string.Empty;
        }
        _names[index] = name;
    }

    /// <summary>The index of the layer called <paramref name="name"/> (case-sensitive), or -1 when none is.</summary>
    public static int NameToLayer(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return -1;
        }
        return Array.IndexOf(_names, name);
    }

    /// <summary>The name of layer <paramref name="layer"/>; an empty string for an unnamed or out-of-range layer.</summary>
    public static string LayerToName(int layer) => layer is >= 0 and < Count ? _names[layer] : string.Empty;

    /// <summary>Forgets every defined name and restores the engine's defaults.</summary>
    public static void ResetToDefaults()
    {
        Array.Fill(_names, string.Empty);
        _names[0] = "Default";
        _names[1] = "TransparentFX";
        _names[2] = "Ignore Raycast";
        _names[4] = "Water";
        _names[5] = "UI";
    }
}
