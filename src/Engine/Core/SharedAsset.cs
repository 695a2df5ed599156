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

    /// <summary>True once <see cref="Destroy"/> was called: references that remain should treat the asset as gone.</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>True when <paramref name="asset"/> is a reference to an asset that has not been destroyed.</summary>
    public static bool IsAlive(SharedAsset? asset) => asset is not null && !asset.IsDestroyed;

    /// <summary>Marks the asset as deleted (as an editor deletes an asset file); lists that hold it can clean it out.</summary>
    public void Destroy() => IsDestroyed = true;

    /// <inheritdoc />
    public override string ToString() => Name;
}
