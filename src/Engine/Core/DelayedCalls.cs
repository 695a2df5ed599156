namespace RoomBoxer.Engine.Core;

/// <summary>A scene's delayed calls: methods scheduled by name to run after a delay in scaled time.</summary>
public sealed class DelayedCalls
{
    private sealed class Entry
    {
        public Component Owner = null!;
        public string Name = "";
        public Action Action = null!;
        public double Due;
        public float Repeat;
        public bool Cancelled;
        public int ScheduledFrame;
    }

    private readonly List<Entry> _entries = new();
    // finished entries are kept for the next call: agents reload and retry all the time, and each call would
    // otherwise cost an allocation
    private readonly Stack<Entry> _free = new();
    private readonly Scene _scene;

    internal DelayedCalls(Scene scene) => _scene = scene;

    /// <summary>Makes room for <paramref name="count"/> calls pending at once, so a busy moment of a scene built for it makes none.</summary>
    public void Reserve(int count)
    {
        _entries.EnsureCapacity(count);
        while (_free.Count + _entries.Count < count)
        {
            _free.Push(new Entry());
        }
    }

    internal void Schedule(Component owner, string name, Action action, float delay, float repeat)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(action);
        if (owner.IsDestroyed)
        {
            // a destroyed component never runs again, so nothing is left pending for it
            return;
        }
        var entry = _free.Count > 0 ? _free.Pop() : new Entry();
        entry.Owner = owner;
        entry.Name = name;
        entry.Action = action;
        entry.Due = _scene.Time.TimeSinceStart + Math.Max(0f, float.IsNaN(delay) ? 0f : delay);
        entry.Repeat = repeat;
        entry.Cancelled = false;
        entry.ScheduledFrame = _scene.Time.FrameCount;
        _entries.Add(entry);
    }

    internal void Cancel(Component owner, string? name)
    {
        foreach (var e in _entries)
        {
            if (ReferenceEquals(e.Owner, owner) && (name is null || e.Name == name))
            {
                e.Cancelled = true;
            }
        }
    }

    internal bool IsPending(Component owner, string name)
    {
        foreach (var e in _entries)
        {
            if (!e.Cancelled && ReferenceEquals(e.Owner, owner) && e.Name == name)
            {
                return true;
            }
        }
        return false;
    }

    internal void Run()
    {
        if (_entries.Count == 0)
        {
            return;
        }
        double now = _scene.Time.TimeSinceStart;
        int frame = _scene.Time.FrameCount;
        int count = _entries.Count;
        for (int i = 0; i < count; i++)
        {
            var e = _entries[i];
            if (e.Cancelled || e.Due > now + Time.Tolerance || e.ScheduledFrame >= frame)
            {
                continue;
            }
            if (e.Owner.IsDestroyed)
            {
                e.Cancelled = true;
                continue;
            }
            if (e.Repeat > 0f)
            {
                e.Due += e.Repeat;
            }
            else
            {
                e.Cancelled = true;
            }
            try
            {
                e.Action();
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        }
        int kept = 0;
        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (e.Cancelled)
            {
                // nothing else holds an entry, so it can serve the next call once its references are dropped
                e.Owner = null!;
                e.Action = null!;
                _free.Push(e);
            }
            else
            {
                _entries[kept++] = e;
            }
        }
        _entries.RemoveRange(kept, _entries.Count - kept);
    }
}
