using Raylib_cs;
using RoomBoxer.App.Rendering;
using RoomBoxer.Engine.Core;
using Rng = RoomBoxer.Engine.Mathematics.Rng;
using RoomBoxer.Game.Content.Fonts;

namespace RoomBoxer.App.Tests.Rendering;

[Collection("Display")]
public sealed class GpuWarmUpTests
{
    private const int Width = 320, Height = 200;

    [GlFact]
    public void EveryMeshOfTheWarmUpSceneIsDrawn()
    {
        using var session = Open();
        using var features = Features(RenderQuality.High);
        int drawn = -1, meshes = 0;
        Scene.RunAside(scene =>
        {
            var warm = WarmUpScene.Build(scene);
            meshes = warm.MeshObjects;
            using var renderer = new SceneRenderer(features) { LampPosition = WarmUpScene.Lamp };
            Raylib.BeginDrawing();
            renderer.Draw(scene, Width, Height);
            drawn = renderer.DrawCalls;
            Raylib.EndDrawing();
        });
        // a part the view cone dropped, or one that failed to upload, would leave its programs cold; the glove is the one more
        Assert.Equal(meshes + 1, drawn);
    }

    [GlFact]
    public void TheWarmUpLeavesTheGameSceneItsRandomNumbersAndTheNextPictureAsTheyWere()
    {
        using var session = Open();
        using var features = Features(RenderQuality.High);
        using var font = GameFont.Load(BuiltInFonts.Read(BuiltInFonts.Regular), BuiltInFonts.Regular);
        var game = ReferenceScene.Build();
        game.Step(1f / 90f);
        var before = Picture(features, game);
        var generator = Rng.State;

        GpuWarmUp.Run(features, font);

        Assert.Same(game, Scene.Current);
        Assert.Equal(generator, Rng.State);
        // a state left behind (a scissor, a depth test, culling, a stale shadow cache) would show in the next frame
        var after = Picture(features, game);
        int differing = 0;
        for (int i = 0; i < before.Length; i++)
        {
            var (a, b) = (before[i], after[i]);
            if (Math.Abs(a.R - b.R) > 2 || Math.Abs(a.G - b.G) > 2 || Math.Abs(a.B - b.B) > 2) differing++;
        }
        Assert.True(differing == 0, $"{differing} pixels differ after the warm-up");
    }

    private static OffscreenSession Open()
    {
        var session = OffscreenSession.Open(Width, Height, out string? error);
        Assert.True(session is not null, error);
        return session!;
    }

    private static RenderFeatures Features(RenderQuality quality)
    {
        var features = RenderFeatures.Build(quality, out string? error);
        Assert.True(features is not null, error);
        return features!;
    }

    /// <summary>The first frame a new renderer draws of <paramref name="scene"/>: a state left behind shows in it.</summary>
    private static Color[] Picture(RenderFeatures features, Scene scene)
    {
        using var renderer = new SceneRenderer(features) { LampPosition = ReferenceScene.Lamp };
        Raylib.BeginDrawing();
        renderer.Draw(scene, Width, Height);
        var pixels = OffscreenSession.ReadScreen(out _, out _);
        Raylib.EndDrawing();
        return pixels;
    }
}
