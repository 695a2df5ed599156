namespace RoomBoxer.Engine.Mathematics;

/// <summary>A set of layers (0 to 31) as a bit mask: bit n set means layer n is included.</summary>
public readonly struct LayerMask : IEquatable<LayerMask>
{
    /// <summary>Wraps a raw bit mask.</summary>
    public LayerMask(int value) => Value = value;

    /// <summary>The raw bit mask.</summary>
    public int Value { get; }

    /// <summary>All 32 layers.</summary>
    public static LayerMask Everything => new(~0);

    /// <summary>No layer.</summary>
    public static LayerMask Nothing => new(0);

    /// <summary>True when <paramref name="layer"/> is in the mask; layers outside 0 to 31 never are.</summary>
    public bool Contains(int layer) => layer is >= 0 and < 32 && (Value & (1 << layer)) != 0;

    /// <summary>The mask of the given layer indices.</summary>
    /// <exception cref="ArgumentOutOfRangeException">A layer is outside 0 to 31.</exception>
    public static LayerMask FromLayers(params int[] layers)
    {
        ArgumentNullException.ThrowIfNull(layers);
        int mask = 0;
        foreach (int layer in layers)
        {
            if (layer is < 0 or >= 32)
            {
                throw new ArgumentOutOfRangeException(nameof(layers), layer, "Layers are 0 to 31.");
            }
            mask |= 1 << layer;
        }
        return new LayerMask(mask);
    }

    /// <summary>The mask of the named layers (see <see cref="Layers"/>); unknown names add nothing.</summary>
    public static LayerMask GetMask(params string[] names)
    {
        ArgumentNullException.ThrowIfNull(names);
        int mask = 0;
        foreach (string name in names)
        {
            int layer = Layers.NameToLayer(name);
            if (layer >= 0)
            {
                mask |= 1 << layer;
            }
        }
        return new LayerMask(mask);
    }

    /// <summary>The layer name of <paramref name="layer"/>, as <see cref="Layers.LayerToName"/>.</summary>
    public static string LayerToName(int layer) => Layers.LayerToName(layer);

    /// <summary>The layer index of <paramref name="name"/>, as <see cref="Layers.NameToLayer"/>.</summary>
    public static int NameToLayer(string name) => Layers.NameToLayer(name);

    /// <summary>The raw bit mask.</summary>
    public static implicit operator int(LayerMask mask) => mask.Value;

    /// <summary>A mask from a raw bit mask.</summary>
    public static implicit operator LayerMask(int value) => new(value);

    /// <summary>The union of two masks.</summary>
    public static LayerMask operator |(LayerMask a, LayerMask b) => new(a.Value | b.Value);

    /// <summary>The layers in both masks.</summary>
    public static LayerMask operator &(LayerMask a, LayerMask b) => new(a.Value & b.Value);

    /// <summary>Every layer not in the mask.</summary>
    public static LayerMask operator ~(LayerMask a) => new(~a.Value);

    /// <summary>True when the bit masks are equal.</summary>
    public static bool operator ==(LayerMask a, LayerMask b) => a.Value == b.Value;

    /// <summary>True when the bit masks differ.</summary>
    public static bool operator !=(LayerMask a, LayerMask b) => a.Value != b.Value;

    /// <inheritdoc/>
    public bool Equals(LayerMask other) => Value == other.Value;

    /// <inheritdoc/>
    public override bool Equals(object? obj) => obj is LayerMask other && Equals(other);

    /// <inheritdoc/>
    public override int GetHashCode() => Value;

    /// <inheritdoc/>
    public override string ToString() => $"LayerMask(0x{Value:X8})";
}
