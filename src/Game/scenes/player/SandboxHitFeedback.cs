using System.Globalization;
using System.Numerics;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Mathematics;
using RoomBoxer.Engine.Physics;
using RoomBoxer.Engine.Rendering;
using RoomBoxer.Game.Channels;
using RoomBoxer.Game.Player;

namespace RoomBoxer.Game.Scenes.Player;

/// <summary>
/// Until the fight scene exists, the sandbox's punchable things (the crates and the dummy) carry contact
/// dispatchers wired to the hit channel; a real hit shows sparks at the fist, its published speed over it and a
/// hit sound. Counts what the hit channel carried for the run's statistics.
/// </summary>
/// <remarks>A punch into air or into the room's walls publishes nothing, so it shows nothing.</remarks>
public sealed class SandboxHitFeedback : Component, IHitTopicSubscriber
{
    private readonly List<PhysicsFollower> _gloves = new(2);
    private int _wiredProps;
    private int _unshownHits;
    private float _latest;

    public HitDetectionTopic? HitTopic { get; set; }

    /// <summary>The effects controller whose shared feedback objects are used.</summary>
    public VfxRefController? Effects { get; set; }

    /// <summary>The sandbox props, wired as they are dropped.</summary>
    public SandboxProps? Props { get; set; }

    /// <summary>Hits the hit channel carried during the run.</summary>
    public int HitsPublished { get; private set; }

    /// <summary>The fastest hit the hit channel carried, m/s (multiplier included).</summary>
    public float HitSpeedMax { get; private set; }

    /// <summary>The text of the last number shown.</summary>
    public string LastShown { get; private set; } = "";

    /// <summary>The gloves whose fist shows the feedback (the nearer one to the struck thing).</summary>
    public void AddGlove(PhysicsFollower? glove)
    {
        if (glove is not null)
        {
            _gloves.Add(glove);
        }
    }

    protected internal override void OnEnabled() => HitTopic?.Register(this);

    protected internal override void OnDisabled() => HitTopic?.Deregister(this);

    public void OnHandHitDetected(float intensity)
    {
        _latest = intensity;
        _unshownHits++;
        HitsPublished++;
        HitSpeedMax = MathF.Max(HitSpeedMax, intensity);
    }

    /// <summary>
    /// Gives <paramref name="target"/> a contact dispatcher for the gloves, re-armed half a second after each
    /// hit, whose enter shows the hit. <paramref name="boxSize"/> adds a box collider first (for a target without one).
    /// </summary>
    public CollisionDispatchEvent MakePunchable(SceneObject target, Vector3? boxSize = null, Vector3? boxCenter = null)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (boxSize is { } size)
        {
            target.AddComponent(new BoxCollider { Size = size, Center = boxCenter ?? Vector3.Zero });
        }
        var dispatcher = target.AddComponent(new CollisionDispatchEvent { LayerMask = GameLayers.Mask(GameLayers.Hands), HitTopic = HitTopic });
        dispatcher.OnEnter.AddListener(dispatcher.ResetState);
        dispatcher.OnEnter.AddListener(() => Show(target));
        return dispatcher;
    }

    protected internal override void OnFrame()
    {
        // the props are dropped when the room has loaded; wire each once
        var props = Props?.Props;
        while (props is not null && _wiredProps < props.Count)
        {
            MakePunchable(props[_wiredProps++].SceneObject);
        }
    }

    private void Show(SceneObject target)
    {
        // the dispatcher publishes before its events fire: a hit of this contact has just arrived, or none did
        if (_unshownHits == 0 || target.IsDestroyed)
        {
            return;
        }
        _unshownHits = 0;
        var fist = NearestFist(target.Transform.Position);
        if (Effects?.HitReactionParticle?.GetComponent<ParticleSystem>() is { } sparks)
        {
            sparks.Transform.Position = fist;
            sparks.Emit(24);
        }
        if (Effects?.HealthFeedback?.GetComponent<TextLabel>() is { } number)
        {
            number.Transform.Position = fist + new Vector3(0f, 0.15f, 0f);
            LastShown = _latest.ToString("0.0", CultureInfo.InvariantCulture) + " m/s";
            number.Text = LastShown;
        }
        Effects?.AudioHitsManager?.PlayBasicHitSound(fist, Quaternion.Identity);
    }

    private Vector3 NearestFist(Vector3 near)
    {
        var best = near;
        float bestDistance = float.PositiveInfinity;
        foreach (var glove in _gloves)
        {
            if (glove.IsDestroyed)
            {
                continue;
            }
            var p = glove.Transform.Position;
            float d = Vector3.DistanceSquared(p, near);
            if (d < bestDistance)
            {
                bestDistance = d;
                // the fist's front, where the knuckles land
                best = p + Vector3.Transform(new Vector3(0f, 0f, 0.07f), glove.Transform.Rotation);
            }
        }
        return best;
    }
}
