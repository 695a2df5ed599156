using System.Globalization;
using System.Numerics;
using Raylib_cs;
using RoomBoxer.Game.Scenes;

namespace RoomBoxer.App.Rendering;

/// <summary>
/// Draws the player's HUD from the <see cref="HudModel"/>: health and shield, the enemy's health, enemies beaten,
/// the beat pulse with the music, the intro's next step, the crosshair and the status line; and on request the
/// help and the developer overlay (frame times, draw calls, room, quality, log counts).
/// </summary>
/// <remarks>Texts that change are cached by value, so a frame of HUD allocates nothing once they settle.</remarks>
internal sealed class HudDrawer
{
    /// <summary>The controls, as the help overlay lists them.</summary>
    public static readonly string[] Controls =
    {
        "Mouse              look (click to capture the cursor)",
        "W A S D / arrows   walk inside the room",
        "Left / right click left / right punch at the crosshair",
        "Space              guard: both gloves up",
        "G / H              left / right grip",
        "M                  menu (start) button: mutes the music   T  hand tracking",
        "Tab                in-world menu: playlist (1 / 2 next / previous song)",
        "1 2 3 4            buttons One, Two, Three, Four",
        "Gamepad            sticks walk and look, triggers punch, bumpers grip, Start mute, Select menu",
        "Drop files         add audio files to the playlist; the first plays",
        "Esc  pause menu    F1  help    F3  developer overlay    F12  screenshot",
    };

    public static readonly Color Panel = new(12, 14, 20, 180);
    public static readonly Color Ink = new(240, 240, 245, 255);
    public static readonly Color Dim = new(175, 180, 192, 255);
    public static readonly Color Accent = new(255, 196, 64, 255);
    private static readonly Color Health = new(226, 58, 58, 255);
    private static readonly Color HealthBack = new(70, 22, 22, 220);
    private static readonly Color Shield = new(80, 170, 255, 255);
    private static readonly Color Enemy = new(255, 140, 40, 255);

    private readonly GameFont _font;
    private readonly CachedText _health = new("{0:0}");
    private readonly CachedText _beaten = new("{0:0}");
    private readonly CachedText _bpm = new("{0:0} BPM");
    private readonly string[] _developer = new string[5];
    private double _developerUpdated = double.NegativeInfinity;
    private string _musicShown = "";
    private string _musicLine = "";
    private readonly List<QueuedText> _texts = new();

    public HudDrawer(GameFont font) => _font = font;

    /// <summary>Draws the HUD for a <paramref name="width"/> × <paramref name="height"/> window at <paramref name="now"/> seconds.</summary>
    public void Draw(HudModel model, HudInfo info, int width, int height, double now)
    {
        DrawPlayer(model);
        if (model.EnemyHealthFraction is float enemy)
        {
            DrawEnemy(enemy, width);
        }
        DrawBeaten(model.EnemiesBeaten, width);
        DrawBeat(model, width, height);

        int cx = width / 2, cy = height / 2;
        Raylib.DrawCircleLines(cx, cy, 6f, new Color(255, 255, 255, 170));
        Raylib.DrawCircle(cx, cy, 1.6f, Color.White);
        if (model.IntroStarted && model.IntroHint is string hint)
        {
            Centered(hint, cy + 70, 30, Accent, width, panel: true);
        }
        if (!info.CursorCaptured && model.TimeScale > 0f)
        {
            Centered("Click to capture the mouse", cy + 26, 18, Dim, width, panel: false);
        }
        if (model.Status is string status)
        {
            // the status bar covers what lies under it, texts as well
            FlushTexts();
            Raylib.DrawRectangle(0, height - 36, width, 36, Panel);
            Text(status, new Vector2(20, height - 28), 18, Ink);
            if (model.Progress is float progress)
            {
                Raylib.DrawRectangle(0, height - 4, (int)(width * Math.Clamp(progress, 0f, 1f)), 4, new Color(90, 200, 120, 255));
            }
        }
        if (info.ShowDeveloper)
        {
            DrawDeveloper(info, model, now, height);
        }
        for (int i = 0; i < info.WorldLines.Count; i++)
        {
            Text(info.WorldLines[i], new Vector2(26, 88 + i * 22), 18, Ink);
        }
        FlushTexts();
        if (info.ShowHelp)
        {
            DrawHelp(width, height, info.WorldControls);
        }
    }

    /// <summary>
    /// Queues a text of the HUD: the texts are drawn together after the panels under them, each atlas's in turn, so
    /// raylib's batch is not split into another draw at each change between panel and text or between atlases.
    /// </summary>
    private void Text(string text, Vector2 position, float size, Color color) => _texts.Add(new QueuedText(text, position, size, color));

    /// <summary>Draws the queued texts, grouped by atlas and in queue order within one.</summary>
    private void FlushTexts()
    {
        for (int atlas = 0; atlas < _font.AtlasCount && _texts.Count > 0; atlas++)
        {
            for (int i = 0; i < _texts.Count; i++)
            {
                var t = _texts[i];
                if (_font.AtlasIndex(t.Size) == atlas)
                {
                    _font.Draw(t.Text, t.Position, t.Size, t.Color);
                }
            }
        }
        _texts.Clear();
    }

    private readonly record struct QueuedText(string Text, Vector2 Position, float Size, Color Color);


    /// <summary>The help overlay: the controls in a panel in the middle of the window.</summary>
    public void DrawHelp(int width, int height, IReadOnlyList<string>? extra = null)
    {
        extra ??= Array.Empty<string>();
        int w = 720, h = 60 + (Controls.Length + extra.Count) * 26;
        int x0 = (width - w) / 2, y0 = (height - h) / 2;
        Raylib.DrawRectangleRounded(new Rectangle(x0, y0, w, h), 0.04f, 6, new Color(8, 10, 16, 230));
        _font.Draw("Controls", new Vector2(x0 + 24, y0 + 14), 24, Ink);
        for (int i = 0; i < Controls.Length; i++)
        {
            _font.Draw(Controls[i], new Vector2(x0 + 24, y0 + 50 + i * 26), 17, Ink);
        }
        for (int i = 0; i < extra.Count; i++)
        {
            _font.Draw(extra[i], new Vector2(x0 + 24, y0 + 50 + (Controls.Length + i) * 26), 17, Accent);
        }
    }

    private void DrawPlayer(HudModel model)
    {
        Raylib.DrawRectangleRounded(new Rectangle(14, 14, 300, 64), 0.2f, 6, Panel);
        Text("HEALTH", new Vector2(26, 20), 14, Dim);
        Bar(26, 40, 220, 16, model.PlayerHealthFraction, Health, HealthBack);
        Text(_health.For(MathF.Ceiling(model.PlayerHealth)), new Vector2(254, 36), 22, Ink);
        // the shield: a pill lit while the guard is up
        var pill = new Rectangle(118, 19, 64, 16);
        Raylib.DrawRectangleRounded(pill, 1f, 6, model.ShieldOn ? Shield : new Color(60, 64, 76, 200));
        Text("SHIELD", new Vector2(124, 19), 13, model.ShieldOn ? Color.White : Dim);
    }

    private void DrawEnemy(float fraction, int width)
    {
        int w = 360, x = (width - w) / 2;
        Raylib.DrawRectangleRounded(new Rectangle(x - 12, 14, w + 24, 50), 0.25f, 6, Panel);
        Text("ENEMY", new Vector2(x, 19), 14, Dim);
        Bar(x, 38, w, 14, fraction, Enemy, new Color(70, 40, 16, 220));
    }

    private void DrawBeaten(int beaten, int width)
    {
        Raylib.DrawRectangleRounded(new Rectangle(width - 134, 14, 120, 64), 0.2f, 6, Panel);
        Text("BEATEN", new Vector2(width - 122, 20), 14, Dim);
        Text(_beaten.For(beaten), new Vector2(width - 122, 36), 34, Ink);
    }

    private void DrawBeat(HudModel model, int width, int height)
    {
        float pulse = Math.Clamp(model.BeatPulse, 0f, 1f);
        int cx = width / 2, cy = height - 70;
        Raylib.DrawCircle(cx, cy, 9f + 9f * pulse, new Color((byte)255, (byte)196, (byte)64, (byte)(90 + 150 * pulse)));
        Raylib.DrawCircleLines(cx, cy, 22f, new Color(255, 255, 255, 120));
        float bpm = MathF.Round(model.Bpm);
        if (!ReferenceEquals(model.Music, _musicShown) || bpm != _lastBpm)
        {
            _musicShown = model.Music;
            _lastBpm = bpm;
            _musicLine = bpm > 0 ? $"{model.Music}  ·  {_bpm.For(bpm)}" : model.Music;
        }
        Centered(_musicLine, cy + 28, 15, Dim, width, panel: false);
    }

    private float _lastBpm = -1f;

    private void DrawDeveloper(HudInfo info, HudModel model, double now, int height)
    {
        // figures refresh four times a second: readable, and the strings are not rebuilt every frame
        if (now - _developerUpdated >= 0.25)
        {
            _developerUpdated = now;
            var c = CultureInfo.InvariantCulture;
            _developer[0] = string.Create(c, $"frame {info.UpdateMs + info.DrawMs:0.0} ms  (update {info.UpdateMs:0.0}, draw {info.DrawMs:0.0})");
            _developer[1] = string.Create(c, $"draw calls {info.DrawCalls}   time scale {model.TimeScale:0.##}");
            _developer[2] = $"room {info.Room}   quality {info.Quality}";
            _developer[3] = string.Create(c, $"log: {info.LogWarnings} warnings, {info.LogErrors} errors");
            _developer[4] = (info.HandTracking ? "hand tracking" : "controllers") + (info.Guarding ? ", guard" : "")
                + string.Create(c, $"   vibration L {(info.LeftVibration.IsOn ? info.LeftVibration.Amplitude : 0f):0.0} R {(info.RightVibration.IsOn ? info.RightVibration.Amplitude : 0f):0.0}");
        }
        int y0 = height - 200;
        Raylib.DrawRectangleRounded(new Rectangle(14, y0, 470, 20 + _developer.Length * 22), 0.08f, 6, Panel);
        for (int i = 0; i < _developer.Length; i++)
        {
            Text(_developer[i] ?? "", new Vector2(26, y0 + 10 + i * 22), 15, i == 0 ? Accent : Ink);
        }
    }

    private void Centered(string text, int y, float size, Color color, int width, bool panel)
    {
        var m = _font.Measure(text, size);
        float x = (width - m.X) * 0.5f;
        if (panel)
        {
            Raylib.DrawRectangleRounded(new Rectangle(x - 18, y - 8, m.X + 36, m.Y + 16), 0.3f, 6, Panel);
        }
        Text(text, new Vector2(x, y), size, color);
    }

    private static void Bar(int x, int y, int w, int h, float fraction, Color fill, Color back)
    {
        Raylib.DrawRectangleRounded(new Rectangle(x, y, w, h), 0.5f, 6, back);
        float f = Math.Clamp(fraction, 0f, 1f);
        if (f > 0f)
        {
            Raylib.DrawRectangleRounded(new Rectangle(x, y, Math.Max(h, w * f), h), 0.5f, 6, fill);
        }
    }
}
