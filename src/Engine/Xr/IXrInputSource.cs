namespace RoomBoxer.Engine.Xr;

/// <summary>Feeds the emulated headset: the desktop rig, a test script, or a real device.</summary>
public interface IXrInputSource
{
    /// <summary>
    /// Fills <paramref name="frame"/> for the frame about to run. Pressed and released start empty; everything
    /// else keeps last frame's values.
    /// </summary>
    /// <param name="frame">The frame to fill.</param>
    /// <param name="deltaSeconds">Real seconds since the last poll.</param>
    void Poll(XrInputFrame frame, float deltaSeconds);
}
