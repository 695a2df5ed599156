namespace RoomBoxer.Engine.Xr.RoomModel;

/// <summary>
/// The emulated headset's scene storage and room setup: what a <see cref="SceneManager"/> loads and captures.
/// </summary>
/// <remarks>
/// A device with a <see cref="StoredModel"/> loads it straight away. A device without one answers a load with
/// "no scene model", which sends the game to the room capture; the capture stands in for the system's room setup
/// and stores <see cref="RoomSetupModel"/> (the room the user picks) before reporting. The remaining settings make
/// the device misbehave the ways a real one can, so every loading path can be driven headless.
/// Main thread only.
/// </remarks>
public sealed class SceneDevice
{
    /// <summary>The scene model on the device; null when the user has never run room setup.</summary>
    public SceneModel? StoredModel { get; set; }

    /// <summary>What a completed room capture stores; null means the user cancelled room setup.</summary>
    public SceneModel? RoomSetupModel { get; set; }

    /// <summary>How many of the coming load requests the device refuses (a busy runtime) before accepting one.</summary>
    public int LoadRequestsToRefuse { get; set; }

    /// <summary>How a room capture request is answered.</summary>
    public SceneCaptureBehaviour CaptureBehaviour { get; set; } = SceneCaptureBehaviour.Completes;

    /// <summary>Game-time seconds the room capture takes before it reports; 0 reports on the next frame.</summary>
    public float CaptureSeconds { get; set; } = 0.5f;

    /// <summary>Load requests made so far, refused ones included.</summary>
    public int LoadRequests { get; internal set; }

    /// <summary>Room capture requests made so far, refused ones included.</summary>
    public int CaptureRequests { get; internal set; }
}
