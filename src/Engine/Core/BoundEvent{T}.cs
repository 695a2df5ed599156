namespace RoomBoxer.Engine.Core;

/// <summary>An editor-bound event with one argument; see <see cref="BoundEvent"/>.</summary>
/// <typeparam name="T">The argument passed to every callback.</typeparam>
public sealed class BoundEvent<T>
{
    private Action<T>[] _listeners = Array.Empty<Action<T>>();

    /// <summary>Number of callbacks.</summary>
    public int Count => _listeners.Length;

    /// <summary>Adds a callback at the end.</summary>
    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners = [.. _listeners, listener];
    }

    /// <summary>Removes the first occurrence of a callback; unknown callbacks are ignored.</summary>
    public void RemoveListener(Action<T> listener)
    {
        int i = Array.IndexOf(_listeners, listener);
        if (i >= 0)
        {
            _listeners = [.. _listeners[..i], .. _listeners[(i + 1)..]];
        }
    }

    /// <summary>Removes every callback.</summary>
    public void RemoveAllListeners() => _listeners = Array.Empty<Action<T>>();

    /// <summary>Calls every callback in order with <paramref name="argument"/>.</summary>
    public void Invoke(T argument)
    {
        foreach (var listener in _listeners)
        {
            try
            {
                listener(argument);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }
}
