namespace RoomBoxer.Engine.Core;

/// <summary>
/// Components that receive one kind of per-frame call, in registration order. Removal leaves a hole that is
/// closed after the pass, so components can enable, disable and destroy each other during the pass. A component
/// removed and added again within one pass takes its old place back, so switching it off and on keeps its call.
/// </summary>
internal sealed class ComponentList
{
    private readonly List<Component> _removedInPass = new();
    private Component?[] _items = new Component?[64];
    private int _count;
    private int _holes;
    private int _iterating;

    public int Count => _count - _holes;

    public delegate ref int SlotOf(Component c);

    public void Add(Component c, SlotOf slot)
    {
        ref int index = ref slot(c);
        if (index <= -2)
        {
            // removed earlier in this pass: its hole is still there
            int old = -2 - index;
            if (old < _count && _items[old] is null)
            {
                _items[old] = c;
                index = old;
                _holes--;
                return;
            }
        }
        if (_count == _items.Length)
        {
            Array.Resize(ref _items, _items.Length * 2);
        }
        slot(c) = _count;
        _items[_count++] = c;
    }

    public void Remove(Component c, SlotOf slot)
    {
        ref int index = ref slot(c);
        if (index < 0)
        {
            return;
        }
        _items[index] = null;
        _holes++;
        if (_iterating == 0)
        {
            index = -1;
            Compact(slot);
        }
        else
        {
            // remember the place until the pass ends, in case the component comes back within it
            index = -2 - index;
            _removedInPass.Add(c);
        }
    }

    /// <summary>Calls <paramref name="call"/> on each component registered when the pass began and still registered.</summary>
    public void ForEach(Action<Component> call, SlotOf slot)
    {
        _iterating++;
        int count = _count;
        try
        {
            for (int i = 0; i < count; i++)
            {
                var c = _items[i];
                if (c is null)
                {
                    continue;
                }
                try
                {
                    call(c);
                }
                catch (Exception e)
                {
                    Log.Exception(e);
                }
            }
        }
        finally
        {
            _iterating--;
        }
        if (_iterating == 0)
        {
            Compact(slot);
        }
    }

    /// <summary>Drops the components <paramref name="match"/> selects.</summary>
    public void RemoveWhere(Func<Component, bool> match, SlotOf slot)
    {
        _iterating++;
        for (int i = 0; i < _count; i++)
        {
            var c = _items[i];
            if (c is not null && match(c))
            {
                Remove(c, slot);
            }
        }
        _iterating--;
        if (_iterating == 0)
        {
            Compact(slot);
        }
    }

    private void Compact(SlotOf slot)
    {
        foreach (var removed in _removedInPass)
        {
            ref int index = ref slot(removed);
            if (index <= -2)
            {
                index = -1;
            }
        }
        _removedInPass.Clear();
        if (_holes == 0)
        {
            return;
        }
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            var c = _items[r];
            if (c is null)
            {
                continue;
            }
            slot(c) = w;
            _items[w++] = c;
        }
        Array.Clear(_items, w, _count - w);
        _count = w;
        _holes = 0;
    }
}
