namespace RoomBoxer.Engine.Tweening;

/// <summary>A tween of a value of type <typeparamref name="T"/> through a getter, a setter and an unclamped interpolation.</summary>
public sealed class ValueTween<T> : Tween
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private readonly Func<T, T, float, T> _lerpUnclamped;
    private T _from = default!;
    private bool _hasFrom;

    internal ValueTween(Func<T> getter, Action<T> setter, T to, Func<T, T, float, T> lerpUnclamped)
    {
        _getter = getter;
        _setter = setter;
        To = to;
        _lerpUnclamped = lerpUnclamped;
    }

    /// <summary>The end value.</summary>
    public T To { get; private set; }

    /// <summary>Runs again from the start towards <paramref name="endValue"/> over <paramref name="duration"/> seconds, as a new tween of the same value would.</summary>
    /// <remarks>Whether it was running, done or killed, it starts on the next update of its system, with the default
    /// settings and no completion callback; give them again (and a start value with <see cref="From"/>) as for a new one.</remarks>
    public ValueTween<T> Restart(T endValue, float duration)
    {
        To = endValue;
        _from = default!;
        _hasFrom = false;
        Rewind(duration);
        return this;
    }

    /// <summary>Starts from <paramref name="from"/> instead of the value found when the tween starts; the value jumps there at once.</summary>
    public ValueTween<T> From(T from)
    {
        _from = from;
        _hasFrom = true;
        // shown from this frame on: a label that pops from scale 0 must not flash at its old size first
        if (IsActive)
        {
            _setter(from);
        }
        return this;
    }

    /// <inheritdoc />
    protected override void Capture()
    {
        if (!_hasFrom)
        {
            _from = _getter();
        }
    }

    /// <inheritdoc />
    protected override void Apply(float eased, int cycle)
    {
        // incremental loops carry on from where the previous cycle ended
        float t = LoopType == LoopType.Incremental ? cycle + eased : eased;
        _setter(_lerpUnclamped(_from, To, t));
    }
}
