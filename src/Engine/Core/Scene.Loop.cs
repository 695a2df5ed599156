namespace RoomBoxer.Engine.Core;

public sealed partial class Scene
{
    private static readonly Action<Component> s_start = static c => EnsureStarted(c);
    private static readonly Action<Component> s_frameCall = static c =>
    {
        if (EnsureStarted(c))
        {
            c.OnFrame();
        }
    };
    private static readonly Action<Component> s_afterAnimationCall = static c =>
    {
        if (EnsureStarted(c))
        {
            c.OnAfterAnimation();
        }
    };
    private static readonly Action<Component> s_physicsCall = static c =>
    {
        if (EnsureStarted(c))
        {
            c.OnPhysicsStep();
        }
    };

    private double _physicsAccumulator;

    /// <summary>Physics steps run so far.</summary>
    public long PhysicsStepCount { get; private set; }

    /// <summary>
    /// Runs one frame of <paramref name="frameSeconds"/> real seconds.
    /// </summary>
    /// <remarks>
    /// The order is fixed:
    /// <list type="number">
    /// <item>the clock advances (scaled time = real time × time scale) and systems hear of the new frame;</item>
    /// <item>components enabled since the last frame get their started call;</item>
    /// <item>physics steps, as many as the accumulated scaled time holds at the physics step length (the frame's
    /// real time capped at <see cref="Time.MaximumDeltaTime"/>, then scaled); each step runs the components' physics-step calls,
    /// then the simulation, then contact and trigger callbacks, then routines waiting for a physics step (all of them
    /// read the step length as <see cref="Time.DeltaTime"/>);</item>
    /// <item>the components' frame calls;</item>
    /// <item>timed routines waiting for the next frame, for seconds or for a condition, then delayed calls;</item>
    /// <item>animation;</item>
    /// <item>the after-animation calls, then the systems' frame end (audio, drawing data);</item>
    /// <item>routines waiting for the end of the frame;</item>
    /// <item>deferred destruction.</item>
    /// </list>
    /// </remarks>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="frameSeconds"/> is negative, NaN or infinite.</exception>
    public void Step(float frameSeconds)
    {
        if (!float.IsFinite(frameSeconds) || frameSeconds < 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(frameSeconds), frameSeconds, "A frame lasts a finite, non-negative number of seconds.");
        }
        ThrowIfDisposed();
        t_current = this;
        Time.BeginFrame(frameSeconds);
        foreach (var s in _systemPass)
        {
            CallSystem(s, static x => x.OnFrameBegin());
        }

        _pendingStart.ForEach(s_start, s_startSlot);
        ClearStarted();

        RunPhysicsSteps();

        _frame.ForEach(s_frameCall, s_frameSlot);
        Routines.RunFramePhase();
        DelayedCalls.Run();

        foreach (var s in _systemPass)
        {
            CallSystem(s, static x => x.OnAnimate());
        }
        _afterAnimation.ForEach(s_afterAnimationCall, s_afterAnimationSlot);
        foreach (var s in _systemPass)
        {
            CallSystem(s, static x => x.OnFrameEnd());
        }

        Routines.RunEndOfFramePhase();
        RunDestruction();
    }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="frameSeconds"/> each.</summary>
    public void Run(int frames, float frameSeconds = 1f / 90f)
    {
        for (int i = 0; i < frames; i++)
        {
            Step(frameSeconds);
        }
    }

    /// <summary>Runs frames of <paramref name="frameSeconds"/> until <paramref name="seconds"/> of real time have passed.</summary>
    public void RunSeconds(float seconds, float frameSeconds = 1f / 90f)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(frameSeconds);
        int frames = (int)MathF.Ceiling(seconds / frameSeconds - 1e-4f);
        Run(frames, frameSeconds);
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds after a frame; false if it still does not after <paramref name="maxFrames"/>.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 10_000, float frameSeconds = 1f / 90f)
    {
        ArgumentNullException.ThrowIfNull(condition);
        for (int i = 0; i < maxFrames; i++)
        {
            Step(frameSeconds);
            if (condition())
            {
                return true;
            }
        }
        return false;
    }

    private void RunPhysicsSteps()
    {
        float share = MathF.Min(Time.FrameUnscaledDeltaTime, Time.MaximumDeltaTime) * Time.TimeScale;
        _physicsAccumulator += share;
        float step = Time.FixedDeltaTime;
        // a tiny tolerance keeps 90 frames of 1/90 s from losing a step to rounding
        while (_physicsAccumulator >= step - 1e-7)
        {
            _physicsAccumulator -= step;
            Time.InPhysicsStep = true;
            Time.FixedTime += step;
            try
            {
                _physics.ForEach(s_physicsCall, s_physicsSlot);
                foreach (var s in _systemPass)
                {
                    s.OnSimulate(step);
                }
                foreach (var s in _systemPass)
                {
                    CallSystem(s, static x => x.OnAfterSimulate());
                }
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
            PhysicsStepCount++;
            // routines resumed by a physics-step wait belong to the step: their delta time is the step length
            Routines.RunPhysicsPhase();
            Time.InPhysicsStep = false;
            step = Time.FixedDeltaTime;
        }
    }

    private void ClearStarted()
    {
        // started components leave the pending list; ones enabled during the starts wait for the next frame
        _pendingStart.RemoveWhere(static c => c.Started || !c.EnabledCalled, s_startSlot);
    }

    /// <summary>
    /// Gives a component its started call if it has not had it; true when it is still enabled afterwards. A component
    /// enabled by another's started call is on the lists before the frame pass, and must still start first.
    /// </summary>
    private static bool EnsureStarted(Component c)
    {
        if (!c.Started && c.EnabledCalled)
        {
            c.Started = true;
            c.OnStarted();
        }
        return c.EnabledCalled;
    }

    private static void CallSystem(SceneSystem s, Action<SceneSystem> call)
    {
        try
        {
            call(s);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }
}
