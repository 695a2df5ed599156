namespace RoomBoxer.Game.Player;

/// <summary>
/// One slow-motion ramp as its starter holds it. The controller reuses the ramp's body for later ramps, so the
/// handle remembers which run it was given: once that run is over it reads as ended, and stopping it cannot touch
/// a later ramp on the same body.
/// </summary>
public readonly struct SlowMotionRamp
{
    private readonly VfxRefController.RampBody? _body;
    private readonly int _run;

    internal SlowMotionRamp(VfxRefController.RampBody body, int run)
    {
        _body = body;
        _run = run;
    }

    /// <summary>True until this ramp has climbed back to normal speed or was stopped.</summary>
    public bool IsRunning => _body is not null && _body.Runs == _run && _body.IsRunning;

    /// <summary>Stops this ramp where the time scale stands (a ramp after it on the same body runs on).</summary>
    public void Stop()
    {
        if (_body is not null && _body.Runs == _run)
        {
            _body.Started?.Stop();
        }
    }
}
