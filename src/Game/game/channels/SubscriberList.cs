namespace RoomBoxer.Game.Channels;

/// <summary>
/// The ordered subscriber list of a channel: no nulls, no duplicates, appended at the end.
/// </summary>
/// <remarks>
/// A notification walks the array and count it found when it began, so a handler that registers or deregisters
/// changes only the next notification. The array is changed in place while no notification walks it, and copied
/// only when it changes during one: enemies that come and go register and deregister every fight, and neither that
/// nor publishing allocates once the array has room.
/// </remarks>
internal sealed class SubscriberList<T> where T : class
{
    private T[] _items = Array.Empty<T>();
    private int _count;
    // notifications walking the current array; a change while any does goes to a fresh copy
    private int _walkers;

    public int Count => _count;

    /// <summary>Walks the subscribers as they are now; use it in a <c>foreach</c> so the walk is closed.</summary>
    public Walk GetEnumerator()
    {
        _walkers++;
        return new Walk(this, _items, _count);
    }

    public void Register(T? subscriber)
    {
        if (subscriber is null || Contains(subscriber))
        {
            return;
        }
        if (_walkers > 0 || _count == _items.Length)
        {
            Replace(Math.Max(4, _count == _items.Length ? _items.Length * 2 : _items.Length));
        }
        _items[_count++] = subscriber;
    }

    public void Deregister(T? subscriber)
    {
        if (subscriber is null)
        {
            return;
        }
        int i = Array.IndexOf(_items, subscriber, 0, _count);
        if (i < 0)
        {
            return;
        }
        if (_walkers > 0)
        {
            Replace(_items.Length);
        }
        _count--;
        Array.Copy(_items, i + 1, _items, i, _count - i);
        _items[_count] = null!;
    }

    public bool Contains(T subscriber) => Array.IndexOf(_items, subscriber, 0, _count) >= 0;

    private void Replace(int capacity)
    {
        var next = new T[capacity];
        Array.Copy(_items, next, _count);
        _items = next;
        // the walks in progress keep the old array; none walks this one yet
        _walkers = 0;
    }

    private void EndWalk(T[] walked)
    {
        if (ReferenceEquals(walked, _items) && _walkers > 0)
        {
            _walkers--;
        }
    }

    /// <summary>A walk over the subscribers a notification found when it began.</summary>
    public struct Walk : IDisposable
    {
        private readonly SubscriberList<T> _owner;
        private readonly T[] _items;
        private readonly int _count;
        private int _index;

        internal Walk(SubscriberList<T> owner, T[] items, int count)
        {
            _owner = owner;
            _items = items;
            _count = count;
            _index = -1;
        }

        public readonly T Current => _items[_index];

        public bool MoveNext() => ++_index < _count;

        public readonly void Dispose() => _owner.EndWalk(_items);
    }
}
