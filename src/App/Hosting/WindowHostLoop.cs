using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using RoomBoxer.App.Cli;
using RoomBoxer.App.Rendering;
using RoomBoxer.App.Sandbox;
using RoomBoxer.Engine.Xr;
using RoomBoxer.Game.Music;
using RoomBoxer.Game.Scenes;

namespace RoomBoxer.App.Hosting;

/// <summary>
/// The window's frames: reads the devices into the desktop rig, steps the scene by the real frame time (frozen
/// while the pause menu is up), draws the loading view until the room is in, then the scene, the HUD and the
/// start screen or pause menu over it, and saves screenshots.
/// </summary>
internal sealed class WindowHostLoop
{
    private readonly RoomBoxer.Engine.Xr.DesktopInput _ignoredInput = new();
    private const float BeatFadePerSecond = 5f;

    private readonly IHostedWorld _world;
    // the sandbox's music, menu, room and fight; other worlds have none of them
    private readonly SandboxWorld? _sandbox;
    private readonly PlayOptions _options;
    private readonly FrameStats _stats;
    private readonly LogCounter _log;
    private readonly SceneRenderer _renderer;
    private readonly PassTimes? _passes;
    private readonly RaylibInput _input = new();
    private readonly HudModel _model = new();
    private readonly HudInfo _info = new();
    private readonly HudDrawer _hud;
    private readonly ScreenDrawer _screens;
    private readonly PauseMenu _menu = new();
    private readonly BeatMeter? _beats;
    private readonly XrDevice _device;
    private float _scaleBeforePause = 1f;
    private int _beatsSeen;
    private string? _message;
    private double _messageUntil;
    private int _raylibShots;
    private int _raylibShotChecks;

    public WindowHostLoop(IHostedWorld world, PlayOptions options, FrameStats stats, LogCounter log, SceneRenderer renderer, GameFont font)
    {
        _world = world;
        _sandbox = world as SandboxWorld;
        _options = options;
        _stats = stats;
        _log = log;
        _renderer = renderer;
        _passes = PassTimes.FromEnvironment();
        _renderer.Profile = _passes;
        _hud = new HudDrawer(font);
        _screens = new ScreenDrawer(font);
        _beats = _sandbox?.Music?.GetComponent<BeatMeter>();
        _device = world.Scene.GetSystem<XrDevice>();
        _info.Room = _sandbox?.RoomName ?? "";
        _screens.RoomPage = $"Room: {_info.Room}\nBuilt-in rooms: LivingRoomWithCouch, SmallBedroom, LShapedRoom,\nLargeStudio, SlantedRoom\nStart the game with --room NAME (or a room map file) to box in another";
    }

    public int Run(TextWriter stderr, CancellationToken cancel)
    {
        // the game fills the enemy figures itself each frame (the fighting enemy, never a waiting one); other scenes
        // follow the enemy channel
        var enemies = _sandbox?.Game is null ? _sandbox?.Channels?.Enemy : null;
        var feed = new HudEnemyFeed(_model);
        enemies?.Register(feed);
        try
        {
            return Frames(stderr, cancel);
        }
        finally
        {
            enemies?.Deregister(feed);
        }
    }

    private int Frames(TextWriter stderr, CancellationToken cancel)
    {
        _cursorWish = _world.Desktop.CursorLocked;
        if (_cursorWish)
        {
            _input.Capture();
        }
        _model.IntroStarted = _options.Show is not null;
        _info.ShowHelp = _options.Show == "help";
        _info.ShowDeveloper = _options.Show == "developer";
        bool pauseWhenLoaded = _options.Show == "pause";
        var pacer = _options.Unpaced ? null : new Pacer(HeadlessHost.FrameSeconds);
        var watch = new Stopwatch();
        int frameLimit = _options.Frames ?? int.MaxValue;
        var clock = Stopwatch.StartNew();
        double lastFrameStart = 0;
        string? shownProblem = null;
        bool importing = false;
        bool? shotSaved = null;
        int shotsTaken = 0;
        bool quit = false;

        for (int frame = 1; frame <= frameLimit && !quit && !cancel.IsCancellationRequested && !Raylib.WindowShouldClose() && _sandbox?.Replay is not { IsFinished: true }; frame++)
        {
            double now = clock.Elapsed.TotalSeconds;
            // long frames count in full up to a quarter second, so the beat clock keeps to the music, which the
            // sound device plays on real time (physics caps its own share of a long frame)
            float dt = frame == 1 || _options.Unpaced ? HeadlessHost.FrameSeconds : (float)Math.Min(now - lastFrameStart, 0.25);
            lastFrameStart = now;
            // a replay steps with the frame times it was recorded with, whatever this machine's clock says
            dt = _sandbox?.Replay?.NextFrameSeconds ?? dt;

            // with a bot or a replay at the controls the keyboard and mouse only reach the window's own keys
            FollowCursorLock();
            _input.Read(_sandbox?.Bot is null && _sandbox?.Replay is null && !_world.ScriptedInput ? _world.Desktop.Input : _ignoredInput);
            bool screenshotNow = false;
            var keys = _input.HostKeys;
            for (int k = 0; k < keys.Count; k++)
            {
                quit |= OnKey(keys[k], ref screenshotNow);
            }
            if (_input.FreeClick is { } click)
            {
                quit |= OnClick(click);
            }
            if (Raylib.IsFileDropped())
            {
                Show(WindowHost.ImportDropped(_world), now, 6);
            }
            if (!ReferenceEquals(_log.LastProblem, shownProblem) && _log.LastProblem is string problem && frame > 1)
            {
                // a dropped file that cannot be read (or any other trouble) shows on the HUD; the game carries on
                Show(problem, now, 6);
            }
            shownProblem = _log.LastProblem;

            if (pauseWhenLoaded && RoomLoaded)
            {
                // the room arrives on the game's clock: pausing before it is in would keep the loading view up
                pauseWhenLoaded = false;
                Apply(_menu.Back());
            }

            watch.Restart();
            _world.Scene.Step(dt);
            // the controller's start button mutes the music (the game's muter); the gamepad's select opens the menu
            if (Raylib.IsGamepadAvailable(0) && Raylib.IsGamepadButtonPressed(0, GamepadButton.MiddleLeft))
            {
                _sandbox?.ToggleMenu();
            }
            double update = watch.Elapsed.TotalMilliseconds;
            _world.AfterFrame();

            watch.Restart();
            _passes?.BeginFrame();
            int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
            Raylib.BeginDrawing();
            bool loading = _sandbox?.Import is { IsLoading: true };
            if (importing && !loading && _sandbox?.Import is { } done)
            {
                Show(done.Status, now, 6);
            }
            importing = loading;
            Fill(dt, loading, now);
            if (!RoomLoaded)
            {
                _screens.DrawLoading(width, height, now);
            }
            else
            {
                _renderer.LampPosition = _sandbox?.LampPosition ?? _renderer.LampPosition;
                _renderer.Pointer = _input.Captured ? null : Raylib.GetMousePosition();
                _renderer.Draw(_world.Scene, width, height);
                _info.DrawCalls = _renderer.DrawCalls;
                if (_menu.IsOpen)
                {
                    int hovered = _screens.DrawPause(_menu, width, height, Raylib.GetMousePosition(), _hud);
                    _menu.Hover(hovered);
                }
                else
                {
                    _hud.Draw(_model, _info, width, height, now);
                    if (!_model.IntroStarted)
                    {
                        _screens.DrawStart(width, height, now, _model.IntroHint);
                    }
                }
            }
            if (_options.ScreenshotPath is not null && _options.ScreenshotFrames.Contains(frame))
            {
                // every asked-for picture must be written for the run to count as a success
                bool saved = WindowHost.Save(_options.ScreenshotPathOf(frame));
                shotSaved = shotSaved is null ? saved : shotSaved.Value && saved;
                shotsTaken++;
            }
            if (screenshotNow)
            {
                string path = Path.GetFullPath($"roomboxer-{DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture)}.png");
                Show(WindowHost.Save(path) ? $"Screenshot saved: {path}" : "Screenshot failed", now, 4);
                _raylibShotChecks = 3;
            }
            _passes?.Mark(PassTimes.Pass.Hud);
            Raylib.EndDrawing();
            _passes?.Mark(PassTimes.Pass.Swap);
            _passes?.EndFrame(_renderer.DrawCalls, _renderer.CacheRebuilds, _renderer.CacheRepairs);
            _passes?.Note(update, _renderer.TextRenders, _renderer.MeshUploads);
            RemoveRaylibScreenshot();
            double draw = watch.Elapsed.TotalMilliseconds;
            _stats.Add(update, draw, GC.GetAllocatedBytesForCurrentThread());

            if (_options.Seconds is double limit && _world.Scene.Time.UnscaledTimeSinceStart >= limit)
            {
                break;
            }
            pacer?.Wait();
        }
        if (_passes is not null)
        {
            stderr.WriteLine(_passes.ToJson());
        }
        // A screenshot that was asked for and not written is a failed run, not a quiet success.
        if (_options.ScreenshotPath is string wanted && (shotSaved != true || shotsTaken < _options.ScreenshotFrames.Distinct().Count()))
        {
            stderr.WriteLine(shotSaved is null || shotSaved == true
                ? $"roomboxer: the run ended before frame {_options.ScreenshotFrame}; no screenshot was saved to {wanted}"
                : $"roomboxer: could not write the screenshot {wanted}");
            return ExitCodes.Failed;
        }
        return ExitCodes.Ok;
    }

    /// <summary>Acts on a window key; true to quit.</summary>
    private bool OnKey(KeyboardKey key, ref bool screenshot)
    {
        switch (key)
        {
            case KeyboardKey.F1:
                _info.ShowHelp = !_info.ShowHelp;
                break;
            case KeyboardKey.F3:
                _info.ShowDeveloper = !_info.ShowDeveloper;
                break;
            case KeyboardKey.F12:
                screenshot = true;
                break;
            case KeyboardKey.Tab:
                _sandbox?.ToggleMenu();
                break;
            case KeyboardKey.Escape when _info.ShowHelp && !_menu.IsOpen:
                _info.ShowHelp = false;
                break;
            case KeyboardKey.Escape:
                return Apply(_menu.Back());
            case KeyboardKey.Up:
                _menu.Move(-1);
                break;
            case KeyboardKey.Down:
                _menu.Move(1);
                break;
            case KeyboardKey.Enter or KeyboardKey.KpEnter:
                return Apply(_menu.Activate());
        }
        return false;
    }

    /// <summary>A click with the cursor free: the pause menu's, the in-world menu's, or a click that captures the mouse again.</summary>
    private bool OnClick(System.Numerics.Vector2 click)
    {
        if (_menu.IsOpen)
        {
            return Apply(_menu.Activate());
        }
        if (!WindowHost.ClickUi(_world, click))
        {
            if (_world.Desktop.CursorLocked)
            {
                _input.Capture();
            }
            // the intro needs the player's attention first: until it says it has begun, a click starts it
            _model.IntroStarted = true;
        }
        return false;
    }

    private bool _cursorWish;

    /// <summary>Locks or frees the cursor when game code changes its wish (Esc and clicks still work as before).</summary>
    private void FollowCursorLock()
    {
        bool wish = _world.Desktop.CursorLocked;
        if (wish == _cursorWish)
        {
            return;
        }
        _cursorWish = wish;
        if (!wish)
        {
            _input.Release();
        }
        else if (!_menu.IsOpen)
        {
            _input.Capture();
        }
    }

    /// <summary>Freezes or thaws the game for the menu and passes a quit on.</summary>
    private bool Apply(PauseMenu.Choice choice)
    {
        var time = _world.Scene.Time;
        if (_menu.IsOpen && time.TimeScale > 0f)
        {
            _scaleBeforePause = time.TimeScale;
            time.TimeScale = 0f;
            _input.Release();
        }
        else if (choice == PauseMenu.Choice.Resume)
        {
            time.TimeScale = _scaleBeforePause;
            if (_world.Desktop.CursorLocked)
            {
                _input.Capture();
            }
        }
        return choice == PauseMenu.Choice.Quit;
    }

    private void Show(string text, double now, double seconds) => (_message, _messageUntil) = (text, now + seconds);

    private void Fill(float dt, bool importing, double now)
    {
        _model.PlayerHealth = _sandbox?.Health ?? _world.PlayerStatus?.Health ?? _model.PlayerHealth;
        _model.EnemiesBeaten = _world.PlayerStatus?.Beaten ?? _model.EnemiesBeaten;
        _model.PlayerMaxHealth = _sandbox?.MaxHealth is > 0f and float max ? max : _model.PlayerMaxHealth;
        _model.IntroHint = _sandbox?.Flow?.Guide.Hint;
        // the intro has started once the orb has been looked at (its first step is done)
        _model.IntroStarted |= _sandbox?.Flow is not { } flow || flow.Intro.Number > 0;
        _model.ShieldOn = _sandbox?.Player?.ShieldUp ?? _world.Desktop.Guarding;
        _model.Music = _sandbox?.MusicName ?? "";
        _model.Bpm = _sandbox?.Music?.Bpm ?? 0f;
        _model.TimeScale = _world.Scene.Time.TimeScale;
        int beats = _beats?.Beats ?? 0;
        _model.BeatPulse = beats != _beatsSeen ? 1f : MathF.Max(0f, _model.BeatPulse - BeatFadePerSecond * dt * _model.TimeScale);
        _beatsSeen = beats;
        _model.Status = importing ? _sandbox!.Import!.Status : now < _messageUntil ? _message : null;
        _model.Progress = importing ? _sandbox!.Import!.Progress : null;
        // the game knows which enemy fights (not the one waiting) and counts the beaten ones itself
        if (_sandbox?.Game is { } game && _sandbox?.Channels is { } channels)
        {
            RoomBoxer.Game.Scenes.Game.GameHud.Fill(_model, game, channels);
        }
        if (!ReferenceEquals(_musicPageFor, _model.Music))
        {
            _musicPageFor = _model.Music;
            _screens.MusicPage = $"Playing: {_model.Music}\nDrop an audio file (WAV, OGG, MP3) on the window to add it to the playlist";
        }

        _info.UpdateMs = _stats.LastUpdateMs;
        _info.DrawMs = _stats.LastDrawMs;
        _info.Quality = _renderer.QualityName;
        _info.LogWarnings = _log.Warnings;
        _info.LogErrors = _log.Errors;
        _info.LeftVibration = _device.GetVibration(XrHand.Left);
        _info.RightVibration = _device.GetVibration(XrHand.Right);
        _info.HandTracking = _device.HandTracking;
        _info.Guarding = _world.Desktop.Guarding;
        _info.CursorCaptured = _input.Captured;
        _info.WorldLines = _world.HudLines;
        _info.WorldControls = _world.Controls;
    }

    private string? _musicPageFor;

    private bool RoomLoaded => _sandbox?.RoomLoaded ?? true;

    /// <summary>
    /// raylib saves a picture of its own on F12 (screenshotNNN.png in the working folder, numbered from 0 each run);
    /// the game saves its own, so that one is removed: F12 writes exactly one file. Only a file written in the
    /// last seconds counts, so an older picture of that name is left alone.
    /// </summary>
    private void RemoveRaylibScreenshot()
    {
        if (_raylibShotChecks == 0)
        {
            return;
        }
        _raylibShotChecks--;
        string path = Path.GetFullPath(string.Create(CultureInfo.InvariantCulture, $"screenshot{_raylibShots:000}.png"));
        try
        {
            if (File.Exists(path) && DateTime.Now - File.GetLastWriteTime(path) < TimeSpan.FromSeconds(3))
            {
                File.Delete(path);
                _raylibShots++;
                _raylibShotChecks = 0;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            RoomBoxer.Engine.Core.Log.WarningFormat("[Screenshot] could not remove raylib's extra picture {0}: {1}", path, e.Message);
            _raylibShotChecks = 0;
        }
    }
}
