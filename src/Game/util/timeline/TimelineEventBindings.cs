using RoomBoxer.Engine.Core;

namespace TovikGames.Useful;

/// <summary>
/// The events of a timeline's event clips, kept in the scene (assets cannot point into it): two parallel lists, a
/// clip and its event at the same index, each clip at most once.
/// </summary>
public sealed class TimelineEventBindings : Component
{
    public List<TimelineEventClip?> eventKeyTable = new();
    public List<BoundEvent> eventValueTable = new();

    /// <summary>Lists <paramref name="clip"/> with a new empty event, unless it is listed already.</summary>
    public void AddEvent(TimelineEventClip clip)
    {
        ClearNullElements();
        if (!eventKeyTable.Contains(clip))
        {
            eventKeyTable.Add(clip);
            eventValueTable.Add(new BoundEvent());
        }
    }

    /// <summary>Removes <paramref name="clip"/> and its event.</summary>
    public void RemoveEvent(TimelineEventClip clip)
    {
        ClearNullElements();
        int i = eventKeyTable.IndexOf(clip);
        if (i >= 0)
        {
            RemoveAt(i);
        }
    }

    /// <summary>Fires the event of <paramref name="clip"/>, if it is listed.</summary>
    public void InvokeEvents(TimelineEventClip clip)
    {
        int i = eventKeyTable.IndexOf(clip);
        if (i >= 0)
        {
            eventValueTable[i].Invoke();
        }
    }

    /// <summary>The index of <paramref name="clip"/>, or −1.</summary>
    public int IndexOfEvents(TimelineEventClip clip)
    {
        ClearNullElements();
        return eventKeyTable.IndexOf(clip);
    }

    /// <summary>The event of <paramref name="clip"/>, listing the clip first when it is not (how scene code binds a clip).</summary>
    public BoundEvent EventOf(TimelineEventClip clip)
    {
        AddEvent(clip);
        return eventValueTable[eventKeyTable.IndexOf(clip)];
    }

    /// <summary>Removes every entry whose clip asset no longer exists.</summary>
    public void ClearNullElements() => RemoveWhere(static (clip, _) => !SharedAsset.IsAlive(clip));

    /// <summary>Removes every entry whose clip is bound to another bindings component.</summary>
    public void ClearNonBindingElements() => RemoveWhere(static (clip, self) => clip is not null && clip.TrackTargetBindings is not null && !clip.IsBinding(self));

    private void RemoveWhere(Func<TimelineEventClip?, TimelineEventBindings, bool> qualifies)
    {
        // after a removal the entry that moved into place i is looked at again
        int i = 0;
        while (i < eventKeyTable.Count)
        {
            if (qualifies(eventKeyTable[i], this))
            {
                RemoveAt(i);
            }
            else
            {
                i++;
            }
        }
    }

    private void RemoveAt(int i)
    {
        eventKeyTable.RemoveAt(i);
        if (i < eventValueTable.Count)
        {
            eventValueTable.RemoveAt(i);
        }
    }
}
