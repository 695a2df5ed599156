using RoomBoxer.Engine.Core;
using RoomBoxer.Game.Channels;
using RoomBoxer.Game.Music;

namespace RoomBoxer.Game.Player;

/// <summary>
/// The scene's effects controller (a partial class, one file per concern): registered in the scene registry while enabled, and owner of the slow-motion
/// ramp (a dip of the global time scale that climbs back over half a second, with the music following).
/// </summary>
public partial class VfxRefController : Component
{
    private SceneSystemsTopic? _systemsTopic;
    private float _slowMotionDuration = 0.5f;
    private float _slowMotionScale = 0.05f;
    private float _fixedTimeStep = 0.01111f;
    private JustBeatsToFx? _musicController;

    public SceneSystemsTopic? SystemsTopic
    {
        get => _systemsTopic;
        set => _systemsTopic = value;
    }

    /// <summary>Seconds of real time for the time scale to climb from 0 to 1; also the base length of a request.</summary>
    public float SlowMotionDuration
    {
        get => _slowMotionDuration;
        set => _slowMotionDuration = value;
    }

    /// <summary>The time scale a ramp starts from.</summary>
    public float SlowMotionScale
    {
        get => _slowMotionScale;
        set => _slowMotionScale = value;
    }

    /// <summary>The physics step length at normal speed, in seconds.</summary>
    public float FixedTimeStep
    {
        get => _fixedTimeStep;
        set => _fixedTimeStep = value;
    }

    public JustBeatsToFx? MusicController
    {
        get => _musicController;
        set => _musicController = value;
    }

    protected internal override void OnEnabled() => _systemsTopic?.RegisterManager(this);

    protected internal override void OnDisabled() => _systemsTopic?.DeRegister(this);

    /// <summary>Slow-motion ramps started.</summary>
    public int SlowMotionRamps { get; private set; }

    /// <summary>Starts a slow-motion ramp as a routine of this controller; ramps that overlap each add their climb.</summary>
    /// <remarks>A negative or non-finite factor acts as 0: the time scale dips and is restored in the same frame.</remarks>
    public SlowMotionRamp DoSlowMotion(float factor)
    {
        SlowMotionRamps++;
        return FreeRamp().Start(float.IsFinite(factor) && factor > 0f ? factor : 0f);
    }

    private void SetPhysicsStep(Time time)
    {
        float step = time.TimeScale * _fixedTimeStep;
        // a zero scale would make a zero step, which the clock refuses; the physics does not advance at scale 0 anyway
        if (step > 0f)
        {
            time.FixedDeltaTime = step;
        }
    }
}
