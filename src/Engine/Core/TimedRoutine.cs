namespace RoomBoxer.Engine.Core;

/// <summary>
/// A reusable routine body of the commonest shape: an action at once, a wait of <see cref="Seconds"/>, then a
/// second action.
/// </summary>
/// <remarks>Start it with <see cref="Component.StartRoutine(System.Collections.IEnumerator)"/>: each start runs it
/// as a freshly made routine would, on the same handle (see <see cref="ReusableRoutine"/>).</remarks>
public sealed class TimedRoutine : ReusableRoutine
{
    private readonly Action? _begin;
    private readonly Action? _end;
    private readonly bool _endWhenStopped;
    private bool _begun;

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

    /// <inheritdoc />
    protected override void Rewind() => _begun = false;

    /// <inheritdoc />
    protected override bool Next()
    {
        if (!_begun)
        {
            _begun = true;
            _begin?.Invoke();
            return RealTime ? WaitRealSeconds(Seconds) : WaitSeconds(Seconds);
        }
        _end?.Invoke();
        return false;
    }

    /// <inheritdoc />
    protected override void Stopped()
    {
        if (_endWhenStopped)
        {
            _end?.Invoke();
        }
    }
}
