using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Mathematics;
using RoomBoxer.Game.Channels;

namespace RoomBoxer.Game.Player;

/// <summary>
/// What the contact and the trigger dispatchers share: an enter and an exit side, each firing once until re-armed,
/// for objects on the accepted layers; a side that fires publishes the touching hand's speed on the hit channel.
/// </summary>
/// <remarks>
/// The speed is published before the bound events fire, so a handler of <see cref="OnEnter"/> that reads the hit
/// channel's latest intensity (an enemy weighing the hit it counts) sees this punch, not the one before.
/// </remarks>
public abstract class HitDispatchEvent : Component
{
    private LayerMask _layerMask = LayerMask.Nothing;
    private HitDetectionTopic? _hitTopic;

    /// <summary>Fired on an accepted enter.</summary>
    public BoundEvent OnEnter { get; } = new();

    /// <summary>Fired on an accepted exit.</summary>
    public BoundEvent OnExit { get; } = new();

    /// <summary>Enter handling switched on.</summary>
    public bool DoEnter { get; set; } = true;

    /// <summary>Exit handling switched on.</summary>
    public bool DoExit { get; set; }

    /// <summary>Layers of other objects that count; nothing by default.</summary>
    public LayerMask LayerMask
    {
        get => _layerMask;
        set => _layerMask = value;
    }

    /// <summary>The channel the hand's speed goes to; optional (without it only the events fire).</summary>
    public HitDetectionTopic? HitTopic
    {
        get => _hitTopic;
        set => _hitTopic = value;
    }

    /// <summary>An enter has been handled and not yet re-armed.</summary>
    public bool DoneEnterOnce;

    /// <summary>An exit has been handled and not yet re-armed.</summary>
    public bool DoneExitOnce;

    /// <summary>Hits this dispatcher has published (both sides).</summary>
    public int HitsPublished { get; private set; }

    /// <inheritdoc />
    /// <remarks>A reused dispatcher starts armed on both sides, with no hits counted.</remarks>
    protected internal override void OnReused()
    {
        DoneEnterOnce = DoneExitOnce = false;
        HitsPublished = 0;
    }

    /// <summary>The enter side, for the other object <paramref name="other"/>.</summary>
    protected void HandleEnter(SceneObject? other)
    {
        if (DoneEnterOnce || !DoEnter || !Accepts(other))
        {
            return;
        }
        Publish(other!);
        OnEnter.Invoke();
        DoneEnterOnce = true;
    }

    /// <summary>The exit side, for the other object <paramref name="other"/>.</summary>
    protected void HandleExit(SceneObject? other)
    {
        if (DoneExitOnce || !DoExit || !Accepts(other))
        {
            return;
        }
        Publish(other!);
        OnExit.Invoke();
        DoneExitOnce = true;
    }

    private bool Accepts(SceneObject? other) => other is not null && _layerMask.Contains(other.Layer);

    private void Publish(SceneObject other)
    {
        if (_hitTopic is null)
        {
            return;
        }
        var estimator = other.GetComponentInParent<VelocityEstimator>();
        if (estimator is null)
        {
            return;
        }
        HitsPublished++;
        _hitTopic.CallHandHitEvent(estimator.Speed);
    }
}
