using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Xr;
using RoomBoxer.Game.Channels;

namespace RoomBoxer.Game.Player;

/// <summary>
/// Vibrates one controller for a moment on every hit the hit channel reports, faster for harder hits. The glove's
/// follower switches it off while hands are tracked, so hands without controllers never vibrate.
/// </summary>
/// <remarks>
/// The frequency is not clamped: with the multiplier and a fast punch it passes 1, and what the controller makes of
/// that is the headset's business (the HUD clamps what it shows).
/// </remarks>
public sealed class GauntletHapticsController : Component, IHitTopicSubscriber
{
    private HitDetectionTopic? _hitTopic;
    private GauntletHandEnum _whichHand = GauntletHandEnum.Right;
    private float _duration = 0.1f;
    private float _enemyColFrequency = 1f;
    private float _enemyColAmplitude = 1f;

    public HitDetectionTopic? HitTopic
    {
        get => _hitTopic;
        set => _hitTopic = value;
    }

    public GauntletHandEnum WhichHand
    {
        get => _whichHand;
        set => _whichHand = value;
    }

    /// <summary>Vibration length in seconds of real time.</summary>
    public float Duration
    {
        get => _duration;
        set => _duration = value;
    }

    /// <summary>Vibration frequency per unit of intensity.</summary>
    public float EnemyColFrequency
    {
        get => _enemyColFrequency;
        set => _enemyColFrequency = value;
    }

    public float EnemyColAmplitude
    {
        get => _enemyColAmplitude;
        set => _enemyColAmplitude = value;
    }

    /// <summary>The controller this component addresses: 32 for the left hand, 64 for the right.</summary>
    public XrController Controller => _whichHand == GauntletHandEnum.Left ? XrController.LHand : XrController.RHand;

    protected internal override void OnEnabled() => _hitTopic?.Register(this);

    protected internal override void OnDisabled() => _hitTopic?.Deregister(this);

    public void OnHandHitDetected(float intensity)
    {
        var controller = Controller;
        Scene.GetSystem<XrDevice>().SetControllerVibration(_enemyColFrequency * intensity, _enemyColAmplitude, controller);
        // each hit starts its own stop: the one of an earlier hit still ends its vibration when due
        var stop = _stops.Count > 0 ? _stops.Pop() : new VibrationStop(this);
        stop.Controller = controller;
        stop.Body.Seconds = _duration;
        StartRoutine(stop.Body);
    }

    /// <summary>Ends one hit's vibration after its time, and also when the glove goes away mid-vibration, so a controller is never left buzzing.</summary>
    private sealed class VibrationStop
    {
        private readonly GauntletHapticsController _owner;

        public VibrationStop(GauntletHapticsController owner)
        {
            _owner = owner;
            Body = new TimedRoutine(null, End, realTime: true, endWhenStopped: true);
        }

        public TimedRoutine Body { get; }

        public XrController Controller;

        private void End()
        {
            _owner._stops.Push(this);
            _owner.Scene.FindSystem<XrDevice>()?.SetControllerVibration(0f, 0f, Controller);
        }
    }

    private readonly Stack<VibrationStop> _stops = new();
}
