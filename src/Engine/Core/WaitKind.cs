namespace RoomBoxer.Engine.Core;

/// <summary>What a timed routine is waiting for.</summary>
public enum WaitKind
{
    /// <summary>The next frame's routine phase.</summary>
    NextFrame,
    /// <summary>A number of seconds of scaled time.</summary>
    Seconds,
    /// <summary>A number of seconds of real time.</summary>
    RealSeconds,
    /// <summary>A condition to become true (checked once a frame).</summary>
    Until,
    /// <summary>The end of the current frame.</summary>
    EndOfFrame,
    /// <summary>The end of the next physics step.</summary>
    PhysicsStep,
    /// <summary>Another routine to finish.</summary>
    Routine,
}
