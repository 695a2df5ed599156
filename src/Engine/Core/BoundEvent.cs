namespace RoomBoxer.Engine.Core;

/// <summary>
/// An editor-bound event without arguments: a list of callbacks configured when a scene is built, plus any
/// added at run time, invoked in the order they were added.
/// </summary>
/// <remarks>A callback that throws is logged and the others still run. Callbacks added or removed during an invocation take effect from the next one.</remarks>
public sealed class BoundEvent
{
    private Action[] _listeners = Array.Empty<Action>();

    /// <summary>Number of callbacks.</summary>
    public int Count => _listeners.Length;

    /// <summary>Adds a callback at the end.</summary>
    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners = [.. _listeners, listener];
    }

    /// <summary>Removes the first occurrence of a callback; unknown callbacks are ignored.</summary>
    public void RemoveListener(Action listener)
    {
        int i = Array.IndexOf(_listeners, listener);
        if (i >= 0)
        {
            _listeners = [.. _listeners[..i], .. _listeners[(i + 1)..]];
        }
    }

    /// <summary>Removes every callback.</summary>
    public void RemoveAllListeners() => _listeners = Array.Empty<Action>();

    /// <summary>Calls every callback in order.</summary>
    public void Invoke()
    {
        foreach (var listener in _listeners)
        {
            try
            {
                listener();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }
}
