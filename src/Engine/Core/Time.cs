namespace RoomBoxer.Engine.Core;

/// <summary>
/// A scene's clock: scaled and unscaled frame time, the physics step length and counters.
/// </summary>
/// <remarks>
/// The time scale is the only thing slow motion changes. Scaled time drives animation, most waits and the
/// physics accumulator; unscaled (real) time is the frame time as given to <see cref="Scene.Step"/>.
/// Inside a physics step <see cref="DeltaTime"/> reads the physics step length, as game code expects.
/// </remarks>
public sealed class Time
{
    /// <summary>
    /// Deadlines within this many seconds count as reached: frame times are floats, so a hundred frames of 0.01 s
    /// add up to a hair under one second.
    /// </summary>
    public const double Tolerance = 1e-5;

    private float _timeScale = 1f;
    private float _fixedDeltaTime = 0.02f;
    private float _maximumDeltaTime = 1f / 3f;

    /// <summary>Multiplier of scaled time, 0 (paused) or more.</summary>
    /// <exception cref="ArgumentOutOfRangeException">Negative, NaN or infinite.</exception>
    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (!float.IsFinite(value) || value < 0f)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "The time scale must be a finite number of at least 0.");
            }
            _timeScale = value;
        }
    }

    /// <summary>Scaled seconds of the current frame, or the physics step length inside a physics step.</summary>
    public float DeltaTime => InPhysicsStep ? _fixedDeltaTime : FrameDeltaTime;

    /// <summary>Scaled seconds of the current frame (also inside a physics step).</summary>
    public float FrameDeltaTime { get; private set; }

    /// <summary>Real seconds of the current frame, or of the physics step inside one.</summary>
    public float UnscaledDeltaTime => InPhysicsStep ? FixedUnscaledDeltaTime : FrameUnscaledDeltaTime;

    /// <summary>Real seconds of the current frame.</summary>
    public float FrameUnscaledDeltaTime { get; private set; }

    /// <summary>Length of a physics step in scaled seconds (default 0.02).</summary>
    /// <exception cref="ArgumentOutOfRangeException">Not a positive finite number.</exception>
    public float FixedDeltaTime
    {
        get => _fixedDeltaTime;
        set
        {
            if (!float.IsFinite(value) || value <= 0f)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "The physics step must be a positive number of seconds.");
            }
            _fixedDeltaTime = value;
        }
    }

    /// <summary>Length of a physics step in real seconds: the step length divided by the time scale.</summary>
    public float FixedUnscaledDeltaTime => _timeScale > 0f ? _fixedDeltaTime / _timeScale : _fixedDeltaTime;

    /// <summary>
    /// Largest real (unscaled) frame time the physics accumulator takes in one frame (default 1/3 s), so a stall
    /// cannot snowball; the accumulator then takes that time times <see cref="TimeScale"/>.
    /// </summary>
    /// <remarks>
    /// Only the physics steps are capped. The frame's own times (<see cref="DeltaTime"/> outside a physics step,
    /// <see cref="FrameDeltaTime"/>, <see cref="UnscaledDeltaTime"/>) stay whole, so clocks that run on them, such as
    /// the beat clock, keep up with music that went on playing through the stall.
    /// </remarks>
    public float MaximumDeltaTime
    {
        get => _maximumDeltaTime;
        set
        {
            if (!float.IsFinite(value) || value <= 0f)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "The maximum frame time must be positive.");
            }
            _maximumDeltaTime = value;
        }
    }

    /// <summary>Scaled seconds since the scene started (at the start of this frame).</summary>
    public double TimeSinceStart { get; private set; }

    /// <summary>Scaled seconds since start as a float.</summary>
    public float Now => (float)TimeSinceStart;

    /// <summary>Real seconds since the scene started.</summary>
    public double UnscaledTimeSinceStart { get; private set; }

    /// <summary>Real seconds since start as a float.</summary>
    public float UnscaledNow => (float)UnscaledTimeSinceStart;

    /// <summary>Scaled time of the physics step being run, or of the last one.</summary>
    public double FixedTime { get; internal set; }

    /// <summary>Frames begun so far (1 during the first frame).</summary>
    public int FrameCount { get; private set; }

    /// <summary>True while the physics steps of a frame run.</summary>
    public bool InPhysicsStep { get; internal set; }

    internal void BeginFrame(float realSeconds)
    {
        FrameCount++;
        FrameUnscaledDeltaTime = realSeconds;
        FrameDeltaTime = realSeconds * _timeScale;
        TimeSinceStart += FrameDeltaTime;
        UnscaledTimeSinceStart += realSeconds;
    }
}
