using System.Collections.Concurrent;

namespace RoomBoxer.Engine.Core;

/// <summary>A registry of named shared assets for the application's run.</summary>
public sealed class SharedAssets
{
    private readonly ConcurrentDictionary<(Type, string), SharedAsset> _assets = new();

    /// <summary>The asset of type <typeparamref name="T"/> named <paramref name="name"/>, made on first use.</summary>
    public T Get<T>(string name) where T : SharedAsset, new()
        => (T)_assets.GetOrAdd((typeof(T), name), static key => new T { Name = key.Item2 });

    /// <summary>Registers an asset under its name, replacing an earlier one of the same type and name.</summary>
    public T Add<T>(T asset) where T : SharedAsset
    {
        ArgumentNullException.ThrowIfNull(asset);
        _assets[(typeof(T), asset.Name)] = asset;
        return asset;
    }

    /// <summary>True and the asset when one of type <typeparamref name="T"/> and that name exists.</summary>
    public bool TryGet<T>(string name, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? asset) where T : SharedAsset
    {
        if (_assets.TryGetValue((typeof(T), name), out var found))
        {
            asset = (T)found;
            return true;
        }
        asset = null;
        return false;
    }
}
