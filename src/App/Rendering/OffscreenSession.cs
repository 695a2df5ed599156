using System.Diagnostics;
using Raylib_cs;

namespace RoomBoxer.App.Rendering;

/// <summary>
/// A GL context for drawing without a visible window: a hidden raylib window, on a private virtual X server when
/// no display is set and Xvfb is installed. For tests and benchmarks; everything runs on the creating thread.
/// </summary>
internal sealed class OffscreenSession : IDisposable
{
    private readonly Process? _server;
    private readonly string? _previousDisplay;

    private OffscreenSession(Process? server, string? previousDisplay)
    {
        _server = server;
        _previousDisplay = previousDisplay;
    }

    /// <summary>Why no session can be opened here, or null when one can.</summary>
    public static string? Unavailable()
    {
        if (!OperatingSystem.IsLinux())
        {
            return OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? null : "no known way to open a GL context on this system";
        }
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && Hosting.DisplayCheck.HasDisplay())
        {
            return null;
        }
        return FindXvfb() is null ? "no display and no Xvfb to make one (install the xvfb package)" : null;
    }

    /// <summary>Opens a hidden <paramref name="width"/> × <paramref name="height"/> window; null with the reason when it cannot.</summary>
    public static OffscreenSession? Open(int width, int height, out string? error)
    {
        Process? server = null;
        string? previous = Environment.GetEnvironmentVariable("DISPLAY");
        if (OperatingSystem.IsLinux() && !(previous is { Length: > 0 } && Hosting.DisplayCheck.HasDisplay()))
        {
            if (FindXvfb() is not string xvfb)
            {
                error = "no display and no Xvfb";
                return null;
            }
            server = Process.Start(new ProcessStartInfo(xvfb, $"-displayfd 1 -screen 0 {width + 64}x{height + 64}x24 -nolisten tcp")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            });
            string? number = server?.StandardOutput.ReadLine();
            if (server is null || string.IsNullOrWhiteSpace(number))
            {
                server?.Kill();
                error = "Xvfb did not start";
                return null;
            }
            SetDisplay(":" + number.Trim());
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(width, height, "RoomBoxer off-screen");
        if (!Raylib.IsWindowReady())
        {
            new OffscreenSession(server, previous).Dispose();
            error = "the GL window could not be opened";
            return null;
        }
        Raylib.SetTargetFPS(0);
        error = null;
        return new OffscreenSession(server, previous);
    }

    /// <summary>The picture drawn so far in this frame (call between BeginDrawing and EndDrawing), top row first.</summary>
    public static Color[] ReadScreen(out int width, out int height)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            width = image.Width;
            height = image.Height;
            var colors = new Color[width * height];
            unsafe
            {
                var src = (Color*)Raylib.LoadImageColors(image);
                for (int i = 0; i < colors.Length; i++) colors[i] = src[i];
                Raylib.UnloadImageColors(src);
            }
            return colors;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    // the window layer reads the C environment, which Environment.SetEnvironmentVariable does not change on Unix
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetEnv(string name, string value, int overwrite);

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "unsetenv")]
    private static extern int UnsetEnv(string name);

    private static void SetDisplay(string? display)
    {
        Environment.SetEnvironmentVariable("DISPLAY", display);
        if (display is null) UnsetEnv("DISPLAY");
        else SetEnv("DISPLAY", display, 1);
    }

    private static string? FindXvfb()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin").Split(':'))
        {
            var path = Path.Combine(dir, "Xvfb");
            if (File.Exists(path)) return path;
        }
        return null;
    }

    /// <inheritdoc />
    public void Dispose()
    {
        if (Raylib.IsWindowReady())
        {
            Raylib.CloseWindow();
        }
        if (_server is not null)
        {
            try { _server.Kill(); } catch (InvalidOperationException) { }
            _server.Dispose();
            SetDisplay(_previousDisplay);
        }
    }
}
