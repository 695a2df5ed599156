namespace RoomBoxer.App.Rendering;

/// <summary>
/// GPU resources kept per engine object and freed when the object has not been drawn for a while, so a scene
/// that drops meshes or labels does not leak video memory.
/// </summary>
internal sealed class GpuResourceCache<TKey, TEntry> : IDisposable
    where TKey : class
    where TEntry : GpuResourceCache<TKey, TEntry>.Entry, new()
{
    private const int EvictAfterFrames = 600;
    private const int SweepEveryFrames = 300;

    private readonly Dictionary<TKey, TEntry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<TKey> _evict = new();

    /// <summary>One cached resource; <see cref="Release"/> frees what it holds on the GPU.</summary>
    public abstract class Entry
    {
        public int LastUsed;

        public abstract void Release();
    }

    /// <summary>The entry of <paramref name="key"/>, made empty on first sight; marks it used in <paramref name="frame"/>.</summary>
    public TEntry Use(TKey key, int frame)
    {
        if (!_entries.TryGetValue(key, out var e))
        {
            e = new TEntry();
            _entries.Add(key, e);
        }
        e.LastUsed = frame;
        return e;
    }

    /// <summary>Frees the entries not used in the last frames (checked every few hundred frames).</summary>
    public void Sweep(int frame)
    {
        if (frame % SweepEveryFrames != 0)
        {
            return;
        }
        foreach (var kv in _entries)
        {
            if (frame - kv.Value.LastUsed > EvictAfterFrames)
            {
                _evict.Add(kv.Key);
            }
        }
        foreach (var key in _evict)
        {
            if (_entries.Remove(key, out var e))
            {
                e.Release();
            }
        }
        _evict.Clear();
    }

    /// <inheritdoc />
    public void Dispose()
    {
        foreach (var e in _entries.Values)
        {
            e.Release();
        }
        _entries.Clear();
    }
}
