using System.Globalization;
using System.Net.Sockets;

namespace RoomBoxer.App.Hosting;

/// <summary>Tells whether a window can be opened before trying.</summary>
/// <remarks>
/// The native window layer crashes the process when it cannot reach the X server named by DISPLAY (a stale
/// DISPLAY after ssh, a virtual screen that has gone), so the server is dialled here first.
/// </remarks>
public static class DisplayCheck
{
    /// <summary>The message when no display is available.</summary>
    public const string NoDisplayMessage =
        "roomboxer: no display available; run with --headless, or under a virtual screen: xvfb-run -a -s \"-screen 0 1280x720x24\" roomboxer";

    /// <summary>
    /// On Linux: true when the X server named by DISPLAY answers, or (without DISPLAY) a Wayland socket exists;
    /// true elsewhere.
    /// </summary>
    public static bool HasDisplay()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return true;
        }
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(display))
        {
            return CanReachX11(display);
        }
        string? wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(wayland))
        {
            return false;
        }
        string runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR") ?? "";
        return File.Exists(Path.IsPathRooted(wayland) ? wayland : Path.Combine(runtime, wayland));
    }

    /// <summary>True when an X server answers at <paramref name="display"/> ("[host]:N[.screen]").</summary>
    public static bool CanReachX11(string display)
    {
        ArgumentNullException.ThrowIfNull(display);
        int colon = display.LastIndexOf(':');
        if (colon < 0)
        {
            return false;
        }
        string host = display[..colon];
        string number = display[(colon + 1)..];
        int dot = number.IndexOf('.');
        if (dot >= 0)
        {
            number = number[..dot];
        }
        if (!int.TryParse(number, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n > 59535)
        {
            return false;
        }
        if (host.Length == 0 || host == "unix")
        {
            string path = $"/tmp/.X11-unix/X{n}";
            // The server listens on the socket file and, on Linux, on the same name in the abstract namespace.
            return Connects(new UnixDomainSocketEndPoint(path)) || Connects(new UnixDomainSocketEndPoint("\0" + path));
        }
        try
        {
            using var tcp = new TcpClient();
            return tcp.ConnectAsync(host, 6000 + n).Wait(TimeSpan.FromSeconds(2)) && tcp.Connected;
        }
        catch (Exception e) when (e is SocketException or AggregateException or ArgumentException)
        {
            return false;
        }
    }

    private static bool Connects(UnixDomainSocketEndPoint endpoint)
    {
        try
        {
            using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            socket.Connect(endpoint);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }
}
