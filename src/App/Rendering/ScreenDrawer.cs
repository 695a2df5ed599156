using System.Numerics;
using Raylib_cs;
using RoomBoxer.App.Hosting;

namespace RoomBoxer.App.Rendering;

/// <summary>Draws the full-window screens: the loading view, the start screen over the room and the pause menu.</summary>
internal sealed class ScreenDrawer
{
    private const int EntryHeight = 54;
    private const int MenuWidth = 420;
    private readonly GameFont _font;

    public ScreenDrawer(GameFont font) => _font = font;

    /// <summary>What the pause menu's pages show besides the entries.</summary>
    public string MusicPage = "";
    public string RoomPage = "";

    /// <summary>Until the room has loaded: a dark backdrop with the title and a turning marker, never a black void.</summary>
    public void DrawLoading(int width, int height, double now)
    {
        Raylib.DrawRectangleGradientV(0, 0, width, height, new Color(24, 30, 46, 255), new Color(8, 9, 14, 255));
        Title(width, height / 2 - 90);
        float a = (float)(now * 240.0 % 360.0);
        var c = new Vector2(width / 2f, height / 2f + 40);
        Raylib.DrawRing(c, 16, 22, a, a + 270, 24, HudDrawer.Accent);
        Centered("Loading the room…", height / 2 + 80, 22, HudDrawer.Dim, width);
    }

    /// <summary>
    /// Until the intro starts: the title and the first instruction over the room, or what holds the intro up (the
    /// room still being scanned, a room that cannot be fought in) when <paramref name="introHint"/> says so.
    /// </summary>
    public void DrawStart(int width, int height, double now, string? introHint)
    {
        Raylib.DrawRectangleGradientV(0, 0, width, height / 3, new Color(0, 0, 0, 170), new Color(0, 0, 0, 0));
        Title(width, 40);
        byte glow = (byte)(170 + 85 * (0.5 + 0.5 * Math.Sin(now * 3.0)));
        var hint = introHint is null or "Look at the orb" ? "Look at the orb to begin" : introHint;
        var m = _font.Measure(hint, 30);
        float y = height * 0.68f;
        Raylib.DrawRectangleRounded(new Rectangle((width - m.X) / 2 - 24, y - 12, m.X + 48, m.Y + 24), 0.4f, 8, HudDrawer.Panel);
        _font.Draw(hint, new Vector2((width - m.X) / 2, y), 30, new Color((byte)255, glow, (byte)90, (byte)255));
        Centered("click to capture the mouse  ·  Esc menu  ·  F1 help", (int)(y + m.Y + 24), 16, HudDrawer.Dim, width);
    }

    /// <summary>The pause menu; returns the entry under <paramref name="pointer"/>, or -1.</summary>
    public int DrawPause(PauseMenu menu, int width, int height, Vector2? pointer, HudDrawer hud)
    {
        Raylib.DrawRectangle(0, 0, width, height, new Color(6, 8, 14, 185));
        if (menu.Shown == PauseMenu.Page.Help)
        {
            hud.DrawHelp(width, height);
            Centered("Esc or click to go back", height - 60, 16, HudDrawer.Dim, width);
            return -1;
        }
        Centered("Paused", height / 2 - 200, 44, HudDrawer.Ink, width);
        if (menu.Shown != PauseMenu.Page.Main)
        {
            string page = menu.Shown == PauseMenu.Page.Music ? MusicPage : RoomPage;
            var lines = page.Split('\n');
            for (int i = 0; i < lines.Length; i++)
            {
                Centered(lines[i], height / 2 - 110 + i * 30, i == 0 ? 24 : 18, i == 0 ? HudDrawer.Accent : HudDrawer.Ink, width);
            }
            Centered("Esc or click to go back", height / 2 - 110 + lines.Length * 30 + 30, 16, HudDrawer.Dim, width);
            return -1;
        }
        int hovered = -1;
        int x = (width - MenuWidth) / 2, y0 = height / 2 - 130;
        for (int i = 0; i < PauseMenu.Entries.Length; i++)
        {
            var r = new Rectangle(x, y0 + i * (EntryHeight + 8), MenuWidth, EntryHeight);
            if (pointer is Vector2 p && Raylib.CheckCollisionPointRec(p, r))
            {
                hovered = i;
            }
            bool on = i == menu.Selected;
            Raylib.DrawRectangleRounded(r, 0.3f, 8, on ? new Color(255, 196, 64, 235) : new Color(30, 34, 46, 230));
            var m = _font.Measure(PauseMenu.Entries[i], 24);
            _font.Draw(PauseMenu.Entries[i], new Vector2(x + (MenuWidth - m.X) / 2, r.Y + (EntryHeight - m.Y) / 2), 24, on ? new Color(20, 20, 24, 255) : HudDrawer.Ink);
        }
        Centered("↑ ↓ and Enter, or click   ·   Esc resumes", y0 + PauseMenu.Entries.Length * (EntryHeight + 8) + 16, 16, HudDrawer.Dim, width);
        return hovered;
    }

    private void Title(int width, int y)
    {
        const string title = "RoomBoxer";
        var m = _font.Measure(title, 64);
        _font.Draw(title, new Vector2((width - m.X) / 2 + 3, y + 3), 64, new Color(0, 0, 0, 150));
        _font.Draw(title, new Vector2((width - m.X) / 2, y), 64, HudDrawer.Ink);
        Centered("box to the beat in your own room", y + 74, 20, HudDrawer.Accent, width);
    }

    private void Centered(string text, int y, float size, Color color, int width)
    {
        var m = _font.Measure(text, size);
        _font.Draw(text, new Vector2((width - m.X) / 2, y), size, color);
    }
}
