using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using RoomBoxer.App.Hosting;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Rendering;
using RoomBoxer.Game.Scenes;

namespace RoomBoxer.App.Rendering;

/// <summary>
/// Draws every program in every state the frames use, a few pixels each, behind the loading view before the game
/// starts. A software GL (llvmpipe) builds a program's machine code anew the first time the program meets a new
/// state: the target's formats, blending, depth writes, culling, the bound textures' formats and samplers. Each
/// build takes it 20 to 120 ms on the drawing thread; made here, none of them lands in the middle of a fight.
/// </summary>
/// <remarks>
/// Everything is drawn through the code that draws the real frames (a renderer of its own on the window's
/// programs, shadow map and smoothing pass; the HUD and the screens), so the states match whatever that code sets.
/// The warm-up scene is stepped aside from the game's: the game's scene and random numbers are untouched. A camera
/// that draws into a target of its own (the sandbox's snap camera) is left cold: below the high level its target's
/// formats differ from the window's, and warming them would double the warm-up for a developer's tool. The first
/// run on a machine pays for the builds (4 to 5 s on a busy machine); the GL keeps them on disk, so later runs
/// take about half a second.
/// </remarks>
internal static class GpuWarmUp
{
    /// <summary>
    /// Frames drawn with the whole scene, after one frame for each group of it (each group meets a share of the new
    /// states, so the loading view turns between them): they move the figures (the shadow map then restores what
    /// they covered from its cache), mend a patch of the shadow cache and show the pause menu's other pages.
    /// </summary>
    private const int WholeFrames = 3;

    /// <summary>Text sizes drawn from every atlas of the game's typeface.</summary>
    private static readonly int[] s_textSizes = [10, 13, 16, 19, 24, 30, 36, 44, 56, 72, 96, 120];

    /// <summary>
    /// Shows the frame and keeps the window answering, as the frame loop does: raylib's EndDrawing would also take
    /// its own screenshot on F12, which the game never wants.
    /// </summary>
    private static void Show()
    {
        Rlgl.DrawRenderBatchActive();
        Raylib.SwapScreenBuffer();
        Raylib.PollInputEvents();
    }

    /// <summary>Runs the warm-up in the open window and logs how long it took.</summary>
    public static void Run(RenderFeatures features, GameFont font)
    {
        var watch = Stopwatch.StartNew();
        var screens = new ScreenDrawer(font);
        // the loading view first: it stays on screen while the GL builds its programs
        Raylib.BeginDrawing();
        screens.DrawLoading(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), 0);
        Show();
        Scene.RunAside(scene => DrawFrames(scene, features, font, screens, watch));
        Log.InfoFormat("[Renderer] GPU warm-up: {0:0} ms", watch.Elapsed.TotalMilliseconds);
    }

    /// <summary>
    /// Mends a few texels of the shadow cache as a frame does when a cached part moves: a clear inside a scissor is
    /// drawn as a quad by its own program, which nothing else builds. The game's renderer draws its cache afresh.
    /// </summary>
    private static void MendShadowCache(ShadowMap? shadows, int width, int height)
    {
        if (shadows is null)
        {
            return;
        }
        var lamp = RaylibConvert.ToRaylib(WarmUpScene.Lamp);
        shadows.BeginCache(lamp, new TexelRect(0, 0, 4, 4));
        shadows.Begin(lamp);
        shadows.End(width, height);
    }

    private static void DrawFrames(Scene scene, RenderFeatures features, GameFont font, ScreenDrawer screens, Stopwatch watch)
    {
        var warm = WarmUpScene.Build(scene);
        using var renderer = new SceneRenderer(features) { Font = font, LampPosition = WarmUpScene.Lamp };
        var hud = new HudDrawer(font);
        var menu = new PauseMenu();
        var model = new HudModel
        {
            EnemyHealthFraction = 0.5f,
            IntroStarted = true,
            IntroHint = "Look at the orb",
            Music = "Warm-up",
            Bpm = 120f,
            Status = "Loading",
            Progress = 0.5f,
            BeatPulse = 1f,
        };
        var info = new HudInfo { ShowDeveloper = true, WorldLines = ["Warm-up"], WorldControls = ["Warm-up"] };
        menu.Open();
        for (int frame = -warm.Groups; frame < WholeFrames; frame++)
        {
            warm.ShowOnly(frame < 0 ? frame + warm.Groups : null);
            int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
            double now = watch.Elapsed.TotalSeconds;
            Raylib.BeginDrawing();
            if (frame == 2)
            {
                MendShadowCache(features.Shadows, width, height);
            }
            renderer.Draw(scene, width, height);
            info.ShowHelp = frame == 1;
            hud.Draw(model, info, width, height, now);
            screens.DrawStart(width, height, now, null);
            screens.DrawPause(menu, width, height, null, hud);
            for (int i = 0; i < s_textSizes.Length; i++)
            {
                font.Draw("Ag", new Vector2(4f * i, 0f), s_textSizes[i], HudDrawer.Ink);
            }
            // over all of it: the player sees only the loading view
            screens.DrawLoading(width, height, now);
            Show();
            if (frame < 0)
            {
                continue;
            }
            warm.Move(frame);
            // the pause menu's other pages: the music page (a page of text lines), then the help
            if (frame == 1)
            {
                menu.Activate();
            }
            menu.Move(frame == 0 ? 1 : 2);
            menu.Activate();
        }
    }
}
