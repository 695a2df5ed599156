using System.Globalization;
using Raylib_cs;
using RoomBoxer.Engine.Xr;

namespace RoomBoxer.App.Rendering;

/// <summary>Draws the HUD: health, frame time, music and tempo, controller vibration, crosshair, help overlay and messages.</summary>
internal static class HudDrawer
{
    /// <summary>The controls, as the help overlay lists them.</summary>
    public static readonly string[] Controls =
    {
        "Mouse            look (click to capture the cursor, Esc releases it)",
        "W A S D / arrows walk inside the room",
        "Left / right click  left / right punch at the crosshair",
        "Space            guard: both hands in front of the face",
        "G / H            left / right grip",
        "M                menu (start) button: mutes and unmutes the music",
        "Tab              menu: playlist (1 / 2 next / previous song)",
        "T                toggle hand tracking",
        "1 2 3 4          buttons One, Two, Three, Four",
        "Gamepad          sticks walk and look, triggers punch, bumpers grip,",
        "                 A B X Y buttons, Start mute, Select menu, left stick guard",
        "Drop files       add audio files to the playlist; the first plays",
        "F1 help   F12 screenshot   close the window to quit",
    };

    private static readonly Color Panel = new(10, 12, 18, 170);
    private static readonly Color Text = new(235, 235, 240, 255);
    private static readonly Color Dim = new(170, 175, 185, 255);

    public static void Draw(HudInfo hud, int width, int height)
    {
        Raylib.DrawRectangle(10, 10, 330, 128, Panel);
        int y = 18;
        Raylib.DrawText("Health", 20, y, 18, Text);
        float f = hud.MaxHealth > 0 ? Math.Clamp(hud.Health / hud.MaxHealth, 0f, 1f) : 0f;
        Raylib.DrawRectangle(100, y + 2, 200, 14, new Color(60, 20, 20, 255));
        Raylib.DrawRectangle(100, y + 2, (int)(200 * f), 14, new Color(220, 50, 50, 255));
        Raylib.DrawText(hud.Health.ToString("0", CultureInfo.InvariantCulture), 306, y, 18, Text);
        y += 24;
        Raylib.DrawText(string.Create(CultureInfo.InvariantCulture, $"Frame {hud.UpdateMs + hud.DrawMs:0.0} ms (update {hud.UpdateMs:0.0}, draw {hud.DrawMs:0.0})"), 20, y, 16, Text);
        y += 22;
        string tempo = hud.Bpm > 0 ? string.Create(CultureInfo.InvariantCulture, $"{hud.Bpm:0} BPM") : "tempo ?";
        Raylib.DrawText(Fit($"Music: {hud.Music}, {tempo}", 300, 16), 20, y, 16, Text);
        y += 22;
        DrawVibration("L", hud.LeftVibration, 20, y);
        DrawVibration("R", hud.RightVibration, 180, y);
        y += 22;
        string mode = (hud.HandTracking ? "hand tracking" : "controllers") + (hud.Guarding ? ", guard" : "") + (hud.ShieldUp ? ", SHIELD" : "")
            + (hud.TimeScale < 0.999f ? string.Create(CultureInfo.InvariantCulture, $" | slow x{hud.TimeScale:0.00}") : "");
        Raylib.DrawText(Fit($"{hud.Room} | {mode} | F1 help", 310, 14), 20, y, 14, Dim);

        int cx = width / 2, cy = height / 2;
        Raylib.DrawLine(cx - 8, cy, cx + 8, cy, Color.White);
        Raylib.DrawLine(cx, cy - 8, cx, cy + 8, Color.White);

        if (!hud.CursorCaptured)
        {
            const string hint = "Click to capture the mouse";
            Raylib.DrawText(hint, cx - Raylib.MeasureText(hint, 18) / 2, cy + 24, 18, Dim);
        }
        if (hud.Message is string message)
        {
            Raylib.DrawRectangle(0, height - 34, width, 34, Panel);
            Raylib.DrawText(Fit(message, width - 40, 18), 20, height - 26, 18, Text);
            if (hud.Progress is float progress)
            {
                Raylib.DrawRectangle(0, height - 4, (int)(width * Math.Clamp(progress, 0f, 1f)), 4, new Color(90, 200, 120, 255));
            }
        }
        if (hud.ShowHelp)
        {
            int w = 640, h = 40 + Controls.Length * 24;
            int x0 = (width - w) / 2, y0 = (height - h) / 2;
            Raylib.DrawRectangle(x0, y0, w, h, new Color(8, 10, 16, 225));
            Raylib.DrawText("Controls", x0 + 20, y0 + 10, 20, Text);
            for (int i = 0; i < Controls.Length; i++)
            {
                Raylib.DrawText(Controls[i], x0 + 20, y0 + 38 + i * 24, 16, Text);
            }
        }
    }

    private static void DrawVibration(string hand, XrVibration v, int x, int y)
    {
        Raylib.DrawText($"{hand} vib", x, y, 16, Text);
        Raylib.DrawRectangle(x + 55, y + 2, 90, 12, new Color(40, 40, 50, 255));
        if (v.IsOn)
        {
            int level = (int)(90 * Math.Clamp(v.Amplitude, 0f, 1f));
            byte glow = (byte)(120 + 135 * Math.Clamp(v.Frequency, 0f, 1f));
            Raylib.DrawRectangle(x + 55, y + 2, level, 12, new Color(glow, (byte)200, (byte)60, (byte)255));
        }
    }

    private static string Fit(string text, int maxWidth, int size)
    {
        if (Raylib.MeasureText(text, size) <= maxWidth)
        {
            return text;
        }
        while (text.Length > 4 && Raylib.MeasureText(text + "...", size) > maxWidth)
        {
            text = text[..^1];
        }
        return text + "...";
    }
}
