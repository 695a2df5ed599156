namespace RoomBoxer.Game.Channels;

/// <summary>
/// The ordered subscriber list of a channel: no nulls, no duplicates, appended at the end.
/// </summary>
/// <remarks>
/// The list is copy-on-write: a notification walks the array it found when it began, so a handler that registers
/// or deregisters changes only the next notification, and publishing allocates nothing.
/// </remarks>
internal sealed class SubscriberList<T> where T : class
{
    private T[] _items = Array.Empty<T>();

    public int Count => _items.Length;

    /// <summary>The current subscribers; the array is never changed in place.</summary>
    public T[] Snapshot => _items;

    public void Register(T? subscriber)
    {
        if (subscriber is null || Array.IndexOf(_items, subscriber) >= 0)
        {
            return;
        }
        var next = new T[_items.Length + 1];
        _items.CopyTo(next, 0);
        next[^1] = subscriber;
        _items = next;
    }

    public void Deregister(T? subscriber)
    {
        if (subscriber is null)
        {
            return;
        }
        int i = Array.IndexOf(_items, subscriber);
        if (i < 0)
        {
            return;
        }
        var next = new T[_items.Length - 1];
        Array.Copy(_items, 0, next, 0, i);
        Array.Copy(_items, i + 1, next, i, _items.Length - i - 1);
        _items = next;
    }

    public bool Contains(T subscriber) => Array.IndexOf(_items, subscriber) >= 0;
}
