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
/// start screen or pause menu over it, and saves screenshots. <see cref="FramePipeline"/> orders these stages so
/// the next frame's update runs while the GL still rasterises this one; raylib's EndDrawing is never called (its
/// own timing, poll and F12 picture would come on top of the loop's).
/// </summary>
internal sealed class WindowHostLoop : IFrameStages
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
        _pauseWhenLoaded = _options.Show == "pause";
        _pacer = _options.Unpaced ? null : new Pacer(HeadlessHost.FrameSeconds);
        _frameLimit = _options.Frames ?? int.MaxValue;
        _cancel = cancel;
        _clock.Restart();

        new FramePipeline(this).Run();

        if (_passes is not null)
        {
            stderr.WriteLine(_passes.ToJson());
        }
        // A screenshot that was asked for and not written is a failed run, not a quiet success.
        if (_options.ScreenshotPath is string wanted && (_shotSaved != true || _shotsTaken < _options.ScreenshotFrames.Distinct().Count()))
        {
            stderr.WriteLine(_shotSaved is null || _shotSaved == true
                ? $"roomboxer: the run ended before frame {_options.ScreenshotFrame}; no screenshot was saved to {wanted}"
                : $"roomboxer: could not write the screenshot {wanted}");
            return ExitCodes.Failed;
        }
        return ExitCodes.Ok;
    }

    // the run's state between the frame's stages
    private readonly Stopwatch _clock = new();
    private Pacer? _pacer;
    private int _frameLimit;
    private CancellationToken _cancel;
    private double _lastFrameStart;
    private string? _shownProblem;
    private bool _pauseWhenLoaded;
    private bool _importing;
    private bool? _shotSaved;
    private int _shotsTaken;
    private bool _quit;
    // what the update of the frame to draw next measured and asked for
    private double _now;
    private bool _screenshotNow;

    void IFrameStages.Update(int frame)
    {
        // the next frame's update runs while this frame is still being drawn: its time is no pass of this one
        _passes?.Pause();
        double now = _clock.Elapsed.TotalSeconds;
        // long frames count in full up to a quarter second, so the beat clock keeps to the music, which the
        // sound device plays on real time (physics caps its own share of a long frame)
        float dt = frame == 1 || _options.Unpaced ? HeadlessHost.FrameSeconds : (float)Math.Min(now - _lastFrameStart, 0.25);
        _lastFrameStart = now;
        // a replay steps with the frame times it was recorded with, whatever this machine's clock says
        dt = _sandbox?.Replay?.NextFrameSeconds ?? dt;
        _now = now;

        // with a bot or a replay at the controls the keyboard and mouse only reach the window's own keys
        FollowCursorLock();
        _input.Read(_sandbox?.Bot is null && _sandbox?.Replay is null && !_world.ScriptedInput ? _world.Desktop.Input : _ignoredInput);
        _screenshotNow = false;
        var keys = _input.HostKeys;
        for (int k = 0; k < keys.Count; k++)
        {
            _quit |= OnKey(keys[k], ref _screenshotNow);
        }
        if (_input.FreeClick is { } click)
        {
            _quit |= OnClick(click);
        }
        if (Raylib.IsFileDropped())
        {
            Show(WindowHost.ImportDropped(_world), now, 6);
        }
        if (!ReferenceEquals(_log.LastProblem, _shownProblem) && _log.LastProblem is string problem && frame > 1)
        {
            // a dropped file that cannot be read (or any other trouble) shows on the HUD; the game carries on
            Show(problem, now, 6);
        }
        _shownProblem = _log.LastProblem;

        if (_pauseWhenLoaded && RoomLoaded)
        {
            // the room arrives on the game's clock: pausing before it is in would keep the loading view up
            _pauseWhenLoaded = false;
            Apply(_menu.Back());
        }

        _world.Scene.Step(dt);
        // the controller's start button mutes the music (the game's muter); the gamepad's select opens the menu
        if (Raylib.IsGamepadAvailable(0) && Raylib.IsGamepadButtonPressed(0, GamepadButton.MiddleLeft))
        {
            _sandbox?.ToggleMenu();
        }
        _world.AfterFrame();

        // the HUD's figures are read from the game here, while the GL still draws the frame before
        bool loading = _sandbox?.Import is { IsLoading: true };
        if (_importing && !loading && _sandbox?.Import is { } done)
        {
            Show(done.Status, now, 6);
        }
        _importing = loading;
        Fill(dt, loading, now);
        _passes?.Resume();
    }

    void IFrameStages.Draw(int frame)
    {
        double now = _now;
        _passes?.BeginFrame();
        int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
        Raylib.BeginDrawing();
        _info.UpdateMs = _stats.LastUpdateMs;
        _info.DrawMs = _stats.LastDrawMs;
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
            _shotSaved = _shotSaved is null ? saved : _shotSaved.Value && saved;
            _shotsTaken++;
        }
        if (_screenshotNow)
        {
            // raylib's own F12 picture is never taken: it lives in EndDrawing, which this loop does not call
            string path = Path.GetFullPath($"roomboxer-{DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture)}.png");
            Show(WindowHost.Save(path) ? $"Screenshot saved: {path}" : "Screenshot failed", now, 4);
        }
        _passes?.Mark(PassTimes.Pass.Hud);
    }

    void IFrameStages.Submit() => SceneRenderer.Flush();

    bool IFrameStages.GoesOn(int frame) =>
        frame < _frameLimit && !_quit && !_cancel.IsCancellationRequested && _sandbox?.Replay is not { IsFinished: true }
        && !(_options.Seconds is double limit && _world.Scene.Time.UnscaledTimeSinceStart >= limit);

    void IFrameStages.Poll() => Raylib.PollInputEvents();

    bool IFrameStages.WindowClosing => Raylib.WindowShouldClose();

    void IFrameStages.Present()
    {
        Raylib.SwapScreenBuffer();
        _passes?.Mark(PassTimes.Pass.Swap);
    }

    void IFrameStages.Record(int frame, double updateMs, double drawMs)
    {
        _passes?.EndFrame(_renderer.DrawCalls, _renderer.CacheRebuilds, _renderer.CacheRepairs);
        _passes?.Note(updateMs, _renderer.TextRenders, _renderer.MeshUploads);
        _stats.Add(updateMs, drawMs, GC.GetAllocatedBytesForCurrentThread());
    }

    void IFrameStages.Pace() => _pacer?.Wait();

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
}
