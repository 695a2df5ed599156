namespace RoomBoxer.App.Hosting;

/// <summary>Tells whether a window can be opened before trying.</summary>
public static class DisplayCheck
{
    /// <summary>The message when no display is available.</summary>
    public const string NoDisplayMessage =
        "roomboxer: no display available; run with --headless, or under a virtual screen: xvfb-run -a -s \"-screen 0 1280x720x24\" roomboxer";

    /// <summary>False on Linux when neither an X11 nor a Wayland display is set; true elsewhere.</summary>
    public static bool HasDisplay()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return true;
        }
        return !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
    }
}
