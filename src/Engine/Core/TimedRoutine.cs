using System.Collections;

namespace RoomBoxer.Engine.Core;

/// <summary>
/// A routine body a component keeps and starts again and again without allocating: an action at once, a wait of
/// <see cref="Seconds"/>, then a second action.
/// </summary>
/// <remarks>
/// <para>Start it with <see cref="Component.StartRoutine(IEnumerator)"/>: each start rewinds it, so it runs from its
/// first action as a freshly made routine would, and hands back the same <see cref="Routine"/> handle while the owner
/// stays the same. Starting it while it still runs stops that run first (its second action never comes).</para>
/// <para>The wait is taken straight from <see cref="Seconds"/> when the first action has run, so a length computed
/// from the tempo costs no wait object.</para>
/// </remarks>
public sealed class TimedRoutine : IEnumerator, IDisposable
{
    private readonly Action? _begin;
    private readonly Action? _end;
    private readonly bool _endWhenStopped;
    private int _state;

    /// <summary>A body that runs <paramref name="begin"/>, waits, then runs <paramref name="end"/> (either may be null).</summary>
    /// <param name="begin">Runs at the start.</param>
    /// <param name="end">Runs after the wait.</param>
    /// <param name="realTime">Waits in real time instead of scaled time.</param>
    /// <param name="endWhenStopped">Also runs <paramref name="end"/> when the routine is stopped during its wait, as a <c>finally</c> block would.</param>
    public TimedRoutine(Action? begin, Action? end, bool realTime = false, bool endWhenStopped = false)
    {
        _begin = begin;
        _end = end;
        RealTime = realTime;
        _endWhenStopped = endWhenStopped;
    }

    /// <summary>Seconds to wait between the two actions; read after the first one has run, so it may set it.</summary>
    public float Seconds { get; set; }

    /// <summary>True when the wait is in real (unscaled) time.</summary>
    public bool RealTime { get; }

    /// <summary>The handle of the last start; reused by the next start of the same owner.</summary>
    internal Routine? Handle { get; set; }

    /// <inheritdoc />
    public object? Current => _state == 1 ? this : null;

    /// <inheritdoc />
    public bool MoveNext()
    {
        switch (_state)
        {
            case 0:
                _state = 1;
                _begin?.Invoke();
                return _state == 1;
            case 1:
                _state = 2;
                _end?.Invoke();
                return false;
            default:
                return false;
        }
    }

    /// <summary>Rewinds to the first action.</summary>
    public void Reset() => _state = 0;

    /// <summary>Called when the routine is stopped: runs the second action if it was asked to and is still due.</summary>
    public void Dispose()
    {
        if (_state != 1)
        {
            return;
        }
        _state = 2;
        if (_endWhenStopped)
        {
            _end?.Invoke();
        }
    }
}
