namespace RoomBoxer.Engine.Core;

/// <summary>
/// A shared asset: data that lives for the application's run, outside any scene, referenced by components
/// (event channels, profiles, settings).
/// </summary>
/// <remarks>
/// Assets are plain objects: make one with <c>new</c> and hand it to the components that share it, or keep
/// named ones in <see cref="SharedAssets"/>. They never own the components that register with them.
/// </remarks>
public abstract class SharedAsset
{
    /// <summary>The asset's name, as an editor would show it.</summary>
    public string Name { get; set; }

    /// <summary>Names the asset after its type.</summary>
    protected SharedAsset() => Name = GetType().Name;

    /// <inheritdoc />
    public override string ToString() => Name;
}
