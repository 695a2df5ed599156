/*
 * Acquires what a window run needs in dependency order and gives it back in reverse. Features,
 * font, renderer and audio sink are using locals inside the try block, so they are disposed before
 * the finally block closes the window they were made in. Run blocks while WindowHostLoop turns out
 * frames, then passes its exit code on. The other methods keep no state and are called by that
 * loop during its frames, so they need the window to be open.
 */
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
using RoomBoxer.Game.Content.Fonts;

namespace RoomBoxer.App.Hosting;

/// <summary>
/// Opens the raylib window and its renderer, font and sound, then hands the frames to <see cref="WindowHostLoop"/>;
/// also the window's small services (clicking the in-world menu, importing dropped files, saving a picture).
/// </summary>
internal static class WindowHost
{
    public static int Run(IHostedWorld world, PlayOptions options, FrameStats stats, LogCounter log, TextWriter stderr, CancellationToken cancel)
    {
        RaylibLog.Install();
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(options.Width, options.Height, "RoomBoxer");
        // InitWindow returns nothing, so this is where a failed start shows. It stands before the
        // try, so CloseWindow is not called for a window that never opened.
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
            // Escape belongs to the loop's help page and pause menu; with raylib's default exit
            // key it would also make WindowShouldClose true and end the run.
            Raylib.SetExitKey(KeyboardKey.Null);
            // Zero means no frame cap from raylib; the loop's own Pacer does the waiting unless
            // the run is unpaced.
            Raylib.SetTargetFPS(0);
            using var features = RenderFeatures.Build(options.Quality, out string? error);
            if (features is null)
            {
                stderr.WriteLine($"roomboxer: the renderer cannot start: {error}");
                return ExitCodes.Failed;
            }
            using var font = GameFont.Load(BuiltInFonts.Read(BuiltInFonts.Regular), BuiltInFonts.Regular);
            GpuWarmUp.Run(features, font);
            using var renderer = new SceneRenderer(features) { Font = font };
            // game cameras with a target texture (a snap camera) draw through the window's renderer
            Engine.Rendering.Camera.RenderService = new CameraSnapService(renderer, world.Scene);
            using var sink = RaylibAudioSink.Open();
            world.Scene.GetSystem<AudioSystem>().UseSink(sink);
            int code = new WindowHostLoop(world, options, stats, log, renderer, font).Run(stderr, cancel);
            // Read while the sink is still open; a sink of another type counts as 0 underruns.
            stats.AudioUnderruns = (sink as RaylibAudioSink)?.Underruns ?? 0;
            return code;
        }
        finally
        {
            // The property is static and would otherwise keep the disposed renderer and the scene
            // reachable after the run.
            Engine.Rendering.Camera.RenderService = null;
            Raylib.CloseWindow();
        }
    }

    /// <summary>
    /// False tells the loop that no menu took the click, which then recaptures the mouse if the
    /// game wants it locked and starts the intro.
    /// </summary>
    internal static bool ClickUi(IHostedWorld world, System.Numerics.Vector2 point)
    {
        if ((world as SandboxWorld)?.Menu is { } menu && menu.IsActiveAndEnabled && menu.RenderMode == CanvasRenderMode.ScreenSpace)
        {
            return menu.ClickAt(point);
        }
        return false;
    }

    internal static string ImportDropped(IHostedWorld world)
    {
        var files = Raylib.GetDroppedFiles();
        if (files.Length == 0)
        {
            return "Nothing was dropped";
        }
        if ((world as SandboxWorld)?.Import is not { } import)
        {
            return "No music player to import into";
        }
        // dropped together: they join the playlist in this order and the first plays
        _ = import.Import(files);
        return files.Length == 1 ? $"Importing {Path.GetFileName(files[0])}" : $"Importing {files.Length} files";
    }

    internal static bool Save(string path)
    {
        // raylib queues draws in a batch, so without this flush the last shapes and text would be
        // missing from the pixels read back.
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
            // The image's pixels are unmanaged memory that the garbage collector does not free.
            Raylib.UnloadImage(image);
        }
    }
}
