namespace RoomBoxer.Engine.Xr.RoomModel;

/// <summary>How the emulated device's room capture (room setup) answers a request.</summary>
public enum SceneCaptureBehaviour
{
    /// <summary>Launches, stores the room-setup model and reports success after <see cref="SceneDevice.CaptureSeconds"/>.</summary>
    Completes,

    /// <summary>The capture cannot be launched: the request returns false.</summary>
    Refused,

    /// <summary>Launches and reports an unexpected error after <see cref="SceneDevice.CaptureSeconds"/>.</summary>
    Fails,

    /// <summary>Launches and never reports back.</summary>
    NeverReports,
}
