using System.Numerics;
using Raylib_cs;
using RoomBoxer.App.Rendering;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Rendering;
using static RoomBoxer.App.Rendering.RaylibConvert;

namespace RoomBoxer.App.Tests;

[Collection("Display")]
public sealed class RendererPixelTests
{
    private const int Width = 480, Height = 320;

    [GlFact]
    public void ShadowsDarkenTheFloorUnderTheBoxAndAntiAliasingSoftensEdges()
    {
        using var session = OpenWithScene(out var scene);

        var (high, highPoints) = Render(scene, RenderQuality.High);
        var (low, _) = Render(scene, RenderQuality.Low);

        // a floor patch the box hides from the lamp, against one as far from the lamp that it does not
        float shaded = Luma(high, highPoints.Shaded), open = Luma(high, highPoints.Open);
        Assert.True(shaded < 0.5f * open, $"shadowed floor {shaded:F1}, open floor {open:F1}");

        // across the tilted box's edge a hard edge steps straight from wall to box; a smoothed one passes through in-between colours
        int soft = Ramps(high, highPoints.Edge), hard = Ramps(low, highPoints.Edge);
        Assert.True(soft >= hard + 8, $"in-between pixels along the edge: {soft} smoothed, {hard} without smoothing");
    }

    [GlFact]
    public void PlaneProjectedTexturesShowTheirPatternAcrossTheFloorAndTheWall()
    {
        using var session = OpenWithScene(out var scene);
        var (pixels, _) = Render(scene, RenderQuality.Low);

        // the boards and the plaster vary both ways across each surface (here about 1.3 and 0.47 levels a pixel at
        // the least): a texture laid on the wrong plane smears into streaks (0.7 and 0.28), one not sampled is flat (0.2)
        foreach (var (name, at, least) in new[] { ("floor", new Vector3(-1.2f, 0f, 1.0f), 0.9f), ("wall", new Vector3(-0.8f, 1.0f, 2.45f), 0.36f) })
        {
            var (across, down) = Variation(pixels, ScreenPoint(scene, at));
            Assert.True(across > least && down > least, $"{name}: mean step {across:F2} along rows, {down:F2} along columns");
        }
    }

    [GlFact]
    public void CachedShadowsOfStillCastersMatchAFreshDrawAndFollowACasterThatMoves()
    {
        using var session = OpenWithScene(out var scene);
        using var high = new HighRenderer();
        var renderer = high.Renderer;

        // casters no physics moves (this scene has no bodies) go into the cache at first sight, not after a second
        // of being drawn afresh every frame; the picture then stays as it was drawn from the new cache
        var fresh = Frames(renderer, scene, 1);
        Assert.True(renderer.CacheJoins > 0, "the still casters were not drawn into the cache in the first frame");
        var cached = Frames(renderer, scene, StaticCasters.StillFrames + 2);
        int worst = Worst(fresh, cached);
        Assert.True(worst <= 2, $"the cached shadows differ from fresh ones by up to {worst} levels");

        // the box moves away: the floor it shaded is lit in the very next frame, no stale shadow stays in the cache
        var shaded = ShadedPoint(scene);
        float before = Luma(cached, shaded);
        scene.Find("Box")!.Transform.Position = new Vector3(-1.6f, 0.25f, 0.8f);
        float after = Luma(Frames(renderer, scene, 1), shaded);
        Assert.True(after > 1.6f * before, $"floor where the box stood: {before:F1} shaded, {after:F1} once it moved");
    }

    [GlFact]
    public void AMovingCasterLeavesNoShadowBehindOverTheCachedOnes()
    {
        using var session = OpenWithScene(out var scene);
        using var high = new HighRenderer();
        var renderer = high.Renderer;

        // the box never stands still, so it is drawn over the cached floor and wall every frame
        var box = scene.Find("Box")!.Transform;
        for (int frame = 0; frame < StaticCasters.StillFrames + 4; frame++)
        {
            box.Position = new Vector3(0.02f * (frame % 5), 0.25f, 0f);
            Frames(renderer, scene, 1);
        }
        Assert.True(renderer.CacheJoins > 0, "the still casters were never cached");

        foreach (var to in new[] { new Vector3(-1.6f, 0.25f, 0.8f), new Vector3(0.3f, 0.25f, 0.1f) })
        {
            box.Position = to;
            var kept = Frames(renderer, scene, 1);
            int worst = Worst(kept, FreshDraw(scene));
            Assert.True(worst <= 2, $"with the box moved to {to} the picture differs from a fresh draw by up to {worst} levels");
        }
    }

    [GlFact]
    public void TheCacheMendsOnlyWhatChangedAndStillMatchesAFreshDraw()
    {
        using var session = OpenWithScene(out var scene);
        using var high = new HighRenderer();
        var renderer = high.Renderer;
        var box = scene.Find("Box")!.Transform;
        Frames(renderer, scene, StaticCasters.StillFrames + 2);
        int rebuilds = renderer.CacheRebuilds;

        // the cached box moves into the tilted one, comes to rest there (joining the cache), then leaves again:
        // each time the region it left is cleared and the casters over it (floor, wall, the tilted box) drawn again
        foreach (var (to, frames) in new[] { (new Vector3(1.05f, 0.25f, 0.6f), 1), (new Vector3(1.05f, 0.25f, 0.6f), StaticCasters.StillFrames + 2), (new Vector3(-0.9f, 0.25f, -0.2f), 1) })
        {
            int joins = renderer.CacheJoins;
            box.Position = to;
            var kept = Frames(renderer, scene, frames);
            Assert.Equal(frames > 1, renderer.CacheJoins > joins);
            int worst = Worst(kept, FreshDraw(scene));
            Assert.True(worst <= 2, $"box at {to} after {frames} frames: the picture differs from a fresh draw by up to {worst} levels");
        }
        Assert.Equal(rebuilds, renderer.CacheRebuilds);
        Assert.True(renderer.CacheRepairs >= 2, $"{renderer.CacheRepairs} regions mended");
    }

    private static int Worst(Color[] a, Color[] b)
    {
        int worst = 0;
        for (int i = 0; i < a.Length; i++)
        {
            worst = Math.Max(worst, Math.Max(Math.Abs(a[i].R - b[i].R), Math.Max(Math.Abs(a[i].G - b[i].G), Math.Abs(a[i].B - b[i].B))));
        }
        return worst;
    }

    [GlFact]
    public void AMovingCasterCastsFromItsCoarseSurfaceWhenItHasAValidOne()
    {
        using var session = OpenWithScene(out var scene);
        var box = scene.Find("Box")!;
        // on a figure's layer the box is a moving caster in every frame, as the bodies that carry coarse surfaces are
        box.Layer = RoomBoxer.Game.Scenes.GameLayers.Enemy;
        var mesh = box.GetComponent<MeshFilter>()!.Mesh!;
        var full = mesh.Triangles;
        // the whole surface again; a list naming vertices the mesh lacks (ignored: the mesh itself casts); one
        // triangle of a side, which hides nothing from the lamp
        foreach (var (coarse, shaded) in new[] { (full, true), (new[] { 0, 1, mesh.VertexCount }, true), (full[..3], false) })
        {
            mesh.CoarseTriangles = coarse;
            var (pixels, points) = Render(scene, RenderQuality.High);
            float under = Luma(pixels, points.Shaded), open = Luma(pixels, points.Open);
            Assert.True(shaded == under < 0.5f * open, $"coarse list of {coarse.Length / 3} triangles: floor under the box {under:F1}, open floor {open:F1}");
        }
    }

    [GlTheory]
    [InlineData(RenderQuality.High)]   // blended in by the smoothing pass
    [InlineData(RenderQuality.Medium)] // a rectangle drawn over the picture
    public void AFullViewTintBlendsEveryPixelTowardsItsColourByItsAlpha(RenderQuality quality)
    {
        using var session = OpenWithScene(out var scene);
        var (plain, points) = Render(scene, quality);
        var tint = new RoomBoxer.Engine.Mathematics.Color(0.15f, 0.45f, 1f, 0.5f);
        var holder = scene.CreateObject("Tint");
        holder.AddComponent<MeshFilter>().Mesh = Primitives.Box();
        holder.AddComponent<MeshRenderer>().SharedMaterial = new RoomBoxer.Engine.Rendering.Material(ShaderKind.OverlayTint, "Tint") { Color = tint };
        var (tinted, _) = Render(scene, quality);
        var want = ToRaylib(tint);
        foreach (var at in new[] { points.Open, points.Shaded, points.Edge, new Vector2(3, 3) })
        {
            var before = plain[(int)at.Y * Width + (int)at.X];
            var after = tinted[(int)at.Y * Width + (int)at.X];
            float a = want.A / 255f;
            int worst = Math.Max(Math.Abs(after.R - (int)MathF.Round(before.R * (1 - a) + want.R * a)),
                Math.Max(Math.Abs(after.G - (int)MathF.Round(before.G * (1 - a) + want.G * a)), Math.Abs(after.B - (int)MathF.Round(before.B * (1 - a) + want.B * a))));
            Assert.True(worst <= 2, $"at {at}: {before} tinted to {after}, off by {worst} levels");
        }
    }

    [GlFact]
    public void AMissingOrDamagedFontFallsBackToTheBuiltInOneWithOneWarning()
    {
        using var session = OffscreenSession.Open(64, 64, out string? error);
        Assert.True(session is not null, error);
        var sink = new ListSink();
        Log.AddSink(sink);
        try
        {
            foreach (var bytes in new[] { null, new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 } })
            {
                sink.Lines.Clear();
                using var font = GameFont.Load(bytes, "Test.ttf");
                Assert.True(font.IsFallback);
                Assert.Single(sink.Lines, l => l.Contains("Test.ttf"));
                Assert.True(font.Measure("+X", 20).X > 0f);
            }
            using var real = GameFont.Load(RoomBoxer.Game.Content.Fonts.BuiltInFonts.Read(RoomBoxer.Game.Content.Fonts.BuiltInFonts.Regular), "DejaVuSans.ttf");
            Assert.False(real.IsFallback);
        }
        finally
        {
            Log.RemoveSink(sink);
        }
    }

    private static (Color[] Pixels, Points Points) Render(Scene scene, RenderQuality quality)
    {
        using var features = RenderFeatures.Build(quality, out string? error);
        Assert.True(features is not null, error);
        Assert.Equal(quality, features!.Quality);
        using var renderer = new SceneRenderer(features) { LampPosition = ReferenceScene.Lamp };
        // the second frame is read: the first uploads meshes and textures
        var pixels = Frames(renderer, scene, 2);
        var points = new Points(ShadedPoint(scene), ScreenPoint(scene, new Vector3(0.52f, 0f, 0.2f)), ScreenPoint(scene, new Vector3(1.1f, 0.9f, 0.6f)));
        return (pixels, points);
    }

    /// <summary>The reference scene in a hidden window, one frame stepped.</summary>
    private static OffscreenSession OpenWithScene(out Scene scene)
    {
        var session = OffscreenSession.Open(Width, Height, out string? error);
        Assert.True(session is not null, error);
        scene = ReferenceScene.Build();
        scene.Step(1f / 90f);
        return session!;
    }

    /// <summary>A renderer at the high quality with the reference lamp, and the features it draws with.</summary>
    private sealed class HighRenderer : IDisposable
    {
        private readonly RenderFeatures _features;

        public HighRenderer()
        {
            var built = RenderFeatures.Build(RenderQuality.High, out string? error);
            Assert.True(built is not null, error);
            _features = built!;
            Renderer = new SceneRenderer(_features) { LampPosition = ReferenceScene.Lamp };
        }

        public SceneRenderer Renderer { get; }

        public void Dispose()
        {
            Renderer.Dispose();
            _features.Dispose();
        }
    }

    /// <summary>What a renderer that has cached nothing yet draws of <paramref name="scene"/>.</summary>
    private static Color[] FreshDraw(Scene scene)
    {
        using var high = new HighRenderer();
        return Frames(high.Renderer, scene, 2);
    }

    /// <summary>Draws <paramref name="count"/> frames; the pixels of the last.</summary>
    private static Color[] Frames(SceneRenderer renderer, Scene scene, int count)
    {
        Color[] pixels = Array.Empty<Color>();
        for (int frame = 0; frame < count; frame++)
        {
            Raylib.BeginDrawing();
            renderer.Draw(scene, Width, Height);
            pixels = OffscreenSession.ReadScreen(out _, out _);
            Raylib.EndDrawing();
        }
        return pixels;
    }

    /// <summary>A floor point the box hides from the lamp, on the screen.</summary>
    private static Vector2 ShadedPoint(Scene scene) => ScreenPoint(scene, new Vector3(0f, 0f, -0.31f));

    private static Vector2 ScreenPoint(Scene scene, Vector3 world)
    {
        var cam = scene.FindSystem<RenderWorld>()!.MainCamera!;
        var view = new Camera3D(ToRaylib(cam.Transform.Position), ToRaylib(cam.Transform.Position + cam.Transform.Forward), ToRaylib(cam.Transform.Up), cam.FieldOfView, CameraProjection.Perspective);
        return Raylib.GetWorldToScreenEx(ToRaylib(world), view, Width, Height);
    }

    private readonly record struct Points(Vector2 Shaded, Vector2 Open, Vector2 Edge);

    /// <summary>Mean brightness of a 5 × 5 patch round <paramref name="at"/>.</summary>
    private static float Luma(Color[] pixels, Vector2 at)
    {
        float sum = 0f;
        for (int dy = -2; dy <= 2; dy++)
        {
            for (int dx = -2; dx <= 2; dx++)
            {
                var c = pixels[((int)at.Y + dy) * Width + (int)at.X + dx];
                sum += 0.299f * c.R + 0.587f * c.G + 0.114f * c.B;
            }
        }
        return sum / 25f;
    }

    /// <summary>Mean brightness step between neighbours along the rows and along the columns of a 24 × 24 patch round <paramref name="at"/>.</summary>
    private static (float Across, float Down) Variation(Color[] pixels, Vector2 at)
    {
        float across = 0f, down = 0f;
        for (int y = (int)at.Y - 12; y < (int)at.Y + 12; y++)
        {
            for (int x = (int)at.X - 12; x < (int)at.X + 12; x++)
            {
                float m = L(pixels[y * Width + x]);
                across += MathF.Abs(L(pixels[y * Width + x + 1]) - m);
                down += MathF.Abs(L(pixels[(y + 1) * Width + x]) - m);
            }
        }
        return (across / 576f, down / 576f);

        static float L(Color c) => 0.299f * c.R + 0.587f * c.G + 0.114f * c.B;
    }

    /// <summary>Pixels in rows round <paramref name="centre"/> whose brightness lies well between both neighbours': steps of an edge's ramp.</summary>
    private static int Ramps(Color[] pixels, Vector2 centre)
    {
        int count = 0;
        for (int y = (int)centre.Y - 40; y <= (int)centre.Y + 40; y++)
        {
            for (int x = (int)centre.X - 60; x <= (int)centre.X + 60; x++)
            {
                float l = L(pixels[y * Width + x - 1]), m = L(pixels[y * Width + x]), r = L(pixels[y * Width + x + 1]);
                if ((m - l > 12f && r - m > 12f) || (l - m > 12f && m - r > 12f))
                {
                    count++;
                }
            }
        }
        return count;

        static float L(Color c) => 0.299f * c.R + 0.587f * c.G + 0.114f * c.B;
    }

    private sealed class ListSink : ILogSink
    {
        public List<string> Lines { get; } = new();

        public void Write(in LogEntry entry)
        {
            if (entry.Level == LogLevel.Warning) Lines.Add(entry.Message);
        }
    }
}
