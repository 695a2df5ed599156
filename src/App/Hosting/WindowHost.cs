using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using RoomBoxer.App.Audio;
using RoomBoxer.App.Cli;
using RoomBoxer.App.Rendering;
using RoomBoxer.App.Sandbox;
using RoomBoxer.Engine.Audio;
using RoomBoxer.Engine.Rendering.Ui;
using RoomBoxer.Engine.Xr;

namespace RoomBoxer.App.Hosting;

/// <summary>
/// Runs the scene in a raylib window: reads the devices into the desktop rig, steps the scene by the real frame
/// time, draws it with the HUD, saves screenshots and hands dropped audio files to the importer.
/// </summary>
internal static class WindowHost
{
    public static int Run(SandboxWorld world, PlayOptions options, FrameStats stats, LogCounter log, TextWriter stderr, CancellationToken cancel)
    {
        RaylibLog.Install();
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(options.Width, options.Height, "RoomBoxer");
        if (!Raylib.IsWindowReady())
        {
            stderr.WriteLine(DisplayCheck.NoDisplayMessage);
            return ExitCodes.Failed;
        }
        try
        {
            if (options.Fullscreen)
            {
                Raylib.ToggleFullscreen();
            }
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetTargetFPS(0);
            using var features = RenderFeatures.Build(options.Quality, out string? error);
            if (features is null)
            {
                stderr.WriteLine($"roomboxer: the renderer cannot start: {error}");
                return ExitCodes.Failed;
            }
            using var renderer = new SceneRenderer(features);
            using var sink = RaylibAudioSink.Open();
            world.Scene.GetSystem<AudioSystem>().UseSink(sink);
            int code = Loop(world, options, stats, log, renderer, stderr, cancel);
            stats.AudioUnderruns = (sink as RaylibAudioSink)?.Underruns ?? 0;
            return code;
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private static int Loop(SandboxWorld world, PlayOptions options, FrameStats stats, LogCounter log, SceneRenderer renderer, TextWriter stderr, CancellationToken cancel)
    {
        var input = new RaylibInput();
        input.Capture();
        var hud = new HudInfo { Room = world.RoomName, Music = world.MusicName };
        var pacer = options.Unpaced ? null : new Pacer(HeadlessHost.FrameSeconds);
        var device = world.Scene.GetSystem<XrDevice>();
        var watch = new Stopwatch();
        int frameLimit = options.Frames ?? int.MaxValue;
        string? message = null;
        double messageUntil = 0;
        var clock = Stopwatch.StartNew();
        double lastFrameStart = 0;
        string? shownProblem = null;
        bool importing = false;
        bool? shotSaved = null;

        for (int frame = 1; frame <= frameLimit && !cancel.IsCancellationRequested && !Raylib.WindowShouldClose(); frame++)
        {
            double now = clock.Elapsed.TotalSeconds;
            float dt = frame == 1 || options.Unpaced ? HeadlessHost.FrameSeconds : (float)Math.Min(now - lastFrameStart, 0.1);
            lastFrameStart = now;

            input.Read(world.Desktop.Input);
            bool screenshotNow = false;
            foreach (var key in input.HostKeys)
            {
                switch (key)
                {
                    case KeyboardKey.F1:
                        hud.ShowHelp = !hud.ShowHelp;
                        break;
                    case KeyboardKey.F12:
                        screenshotNow = true;
                        break;
                    case KeyboardKey.Tab:
                        world.ToggleMenu();
                        break;
                    case KeyboardKey.Escape:
                        input.Release();
                        break;
                }
            }
            if (input.FreeClick is { } click && !ClickUi(world, click))
            {
                input.Capture();
            }
            if (Raylib.IsFileDropped())
            {
                (message, messageUntil) = (ImportDropped(world), now + 6);
            }

            if (!ReferenceEquals(log.LastProblem, shownProblem) && log.LastProblem is string problem && frame > 1)
            {
                // A dropped file that cannot be read (or any other trouble) shows on the HUD; the game carries on.
                (message, messageUntil) = (problem, now + 6);
            }
            shownProblem = log.LastProblem;

            watch.Restart();
            world.Scene.Step(dt);
            // the controller's start button mutes the music (the game's muter); the gamepad's select opens the menu
            if (Raylib.IsGamepadAvailable(0) && Raylib.IsGamepadButtonPressed(0, GamepadButton.MiddleLeft))
            {
                world.ToggleMenu();
            }
            double update = watch.Elapsed.TotalMilliseconds;
            world.AfterFrame();

            watch.Restart();
            int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
            Raylib.BeginDrawing();
            renderer.LampPosition = world.LampPosition;
            renderer.Pointer = input.Captured ? null : Raylib.GetMousePosition();
            renderer.Draw(world.Scene, width, height);
            Fill(hud, world, device, stats, input);
            // While a dropped file loads its progress shows; when it is done its outcome shows for a while.
            bool loading = world.Import is { IsLoading: true };
            if (importing && !loading && world.Import is { } done)
            {
                (message, messageUntil) = (done.Status, now + 6);
            }
            importing = loading;
            hud.Message = loading ? world.Import!.Status : now < messageUntil ? message : null;
            hud.Progress = loading ? world.Import!.Progress : null;
            HudDrawer.Draw(hud, width, height);
            if (options.ScreenshotPath is string shot && frame == options.ScreenshotFrame)
            {
                shotSaved = Save(shot);
            }
            if (screenshotNow)
            {
                string path = Path.GetFullPath($"roomboxer-{DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture)}.png");
                (message, messageUntil) = (Save(path) ? $"Screenshot saved: {path}" : "Screenshot failed", now + 4);
            }
            Raylib.EndDrawing();
            double draw = watch.Elapsed.TotalMilliseconds;
            stats.Add(update, draw, GC.GetAllocatedBytesForCurrentThread());

            if (options.Seconds is double limit && world.Scene.Time.UnscaledTimeSinceStart >= limit)
            {
                break;
            }
            pacer?.Wait();
        }
        // A screenshot that was asked for and not written is a failed run, not a quiet success.
        if (options.ScreenshotPath is string wanted && shotSaved != true)
        {
            stderr.WriteLine(shotSaved is null
                ? $"roomboxer: the run ended before frame {options.ScreenshotFrame}; no screenshot was saved to {wanted}"
                : $"roomboxer: could not write the screenshot {wanted}");
            return ExitCodes.Failed;
        }
        return ExitCodes.Ok;
    }

    private static void Fill(HudInfo hud, SandboxWorld world, XrDevice device, FrameStats stats, RaylibInput input)
    {
        hud.Health = world.Health;
        hud.MaxHealth = world.MaxHealth;
        hud.ShieldUp = world.Player?.ShieldUp ?? false;
        hud.TimeScale = world.Player?.TimeScale ?? 1f;
        hud.Music = world.MusicName;
        hud.UpdateMs = stats.LastUpdateMs;
        hud.DrawMs = stats.LastDrawMs;
        hud.Bpm = world.Music?.Bpm ?? 0f;
        hud.LeftVibration = device.GetVibration(XrHand.Left);
        hud.RightVibration = device.GetVibration(XrHand.Right);
        hud.HandTracking = device.HandTracking;
        hud.Guarding = world.Desktop.Guarding;
        hud.CursorCaptured = input.Captured;
    }

    private static bool ClickUi(SandboxWorld world, System.Numerics.Vector2 point)
    {
        if (world.Menu is { } menu && menu.IsActiveAndEnabled && menu.RenderMode == CanvasRenderMode.ScreenSpace)
        {
            return menu.ClickAt(point);
        }
        return false;
    }

    private static string ImportDropped(SandboxWorld world)
    {
        var files = Raylib.GetDroppedFiles();
        if (files.Length == 0)
        {
            return "Nothing was dropped";
        }
        if (world.Import is null)
        {
            return "No music player to import into";
        }
        // dropped together: they join the playlist in this order and the first plays
        _ = world.Import.Import(files);
        return files.Length == 1 ? $"Importing {Path.GetFileName(files[0])}" : $"Importing {files.Length} files";
    }

    private static bool Save(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            bool ok = Raylib.ExportImage(image, path);
            if (!ok)
            {
                RoomBoxer.Engine.Core.Log.ErrorFormat("[Screenshot] Could not write {0}", path);
            }
            return ok;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
