/*
 * Covers the repeating timedEvent and the ScreenShoot component: its file names, the shots it
 * refuses and the one it takes. The shot tests replace the static Camera.RenderService with
 * FakeRenderer or null and write to a temporary folder. Because that service is shared state, each
 * test remembers the previous one and puts it back in its finally block, where the folder is
 * deleted too.
 */
using System.Numerics;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Rendering;
using TovikGames.Useful;

namespace RoomBoxer.Game.Tests.Util;

public class TimedComponentTests
{
    [Fact]
    public void ATimedEventFiresAtOnceAndThenEveryIntervalAndAnEmptyOneKeepsRunning()
    {
        using var scene = new Scene();
        int calls = 0;
        var timed = new timedEvent { timedRepeteSec = 0.5f };
        timed.call.AddListener(() => calls++);
        scene.CreateObject("dropper").AddComponent(timed);
        // Has no listener and keeps its default interval; it passes as long as the run does not
        // throw.
        scene.CreateObject("empty").AddComponent(new timedEvent());
        // Ending at 1.2 s stays well clear of the calls at 1.0 and 1.5 s, so rounding in the
        // summed steps cannot change the count.
        scene.RunSeconds(1.2f, 0.01f);
        Assert.Equal(3, calls); // 0, 0.5 and 1.0 s
    }

    [Fact]
    public void APictureTakenWithinTheSameSecondGetsANumberInsteadOfOverwritingTheFirst()
    {
        string folder = Directory.CreateTempSubdirectory("snaps").FullName;
        try
        {
            var at = new DateTime(2026, 12, 25, 3, 4, 5);
            string first = ScreenShoot.FreePath(folder, 64, 32, at);
            Assert.EndsWith("/snap_64X32_2026-12-25-03-04-05.png", first, StringComparison.Ordinal);
            // FreePath only picks a name that no file has yet, so a file must really exist before
            // the next call moves on to _2.
            File.WriteAllBytes(first, new byte[1]);
            Assert.EndsWith("_2.png", ScreenShoot.FreePath(folder, 64, 32, at), StringComparison.Ordinal);
            File.WriteAllBytes(ScreenShoot.FreePath(folder, 64, 32, at), new byte[1]);
            Assert.EndsWith("_3.png", ScreenShoot.FreePath(folder, 64, 32, at), StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private sealed class FakeRenderer : ICameraRenderService
    {
        public bool Render(Camera camera, RenderTexture target)
        {
            var rgba = new byte[target.Width * target.Height * 4];
            // Each byte is 200, alpha included, so a rendered pixel reads 200/255 in each channel
            // wherever it is sampled.
            Array.Fill(rgba, (byte)200);
            target.WriteRgba32TopDown(rgba);
            return true;
        }
    }

    /// <summary>
    /// Each row breaks just one condition and leaves the others valid, so a refusal can only come
    /// from that one. The first column is used as the failure message.
    /// </summary>
    public static TheoryData<string, int, bool, bool> Shots => new()
    {
        // what is wrong, width, with a camera, with a renderer
        { "no camera", 8, false, true },
        { "no size", 0, true, true },
        { "headless", 8, true, false },
    };

    [Theory]
    [MemberData(nameof(Shots))]
    public void AShotThatCannotBeTakenWritesNothingAndSaysNoShotTaken(string what, int width, bool withCamera, bool withRenderer)
    {
        string folder = Directory.CreateTempSubdirectory("snaps").FullName;
        var previous = Camera.RenderService;
        Camera.RenderService = withRenderer ? new FakeRenderer() : null;
        try
        {
            using var log = Log.Capture();
            using var scene = new Scene();
            var cam = scene.CreateObject("snap cam").AddComponent(new Camera());
            // The camera object exists in all cases; only the reference to it is left out when
            // withCamera is false.
            var shooter = scene.CreateObject("shooter").AddComponent(new ScreenShoot { SnapCam = withCamera ? cam : null, dimensions = (width, 4), folder = folder });
            Assert.Null(shooter.TakeShot());
            Assert.True(Directory.GetFiles(folder).Length == 0, what);
            Assert.DoesNotContain("Shot Taken", log.Messages);
            // The level is a lower bound, so a refusal may be a warning or an error, but there
            // must be just one from this component.
            Assert.Single(log.Entries, e => e.Level >= LogLevel.Warning && e.Message.StartsWith("[ScreenShoot]", StringComparison.Ordinal));
        }
        finally
        {
            Camera.RenderService = previous;
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void AShotWithARendererWritesThePngAndSaysShotTaken()
    {
        string folder = Directory.CreateTempSubdirectory("snaps").FullName;
        var previous = Camera.RenderService;
        Camera.RenderService = new FakeRenderer();
        try
        {
            using var log = Log.Capture();
            using var scene = new Scene();
            var cam = scene.CreateObject("snap cam").AddComponent(new Camera());
            var shooter = scene.CreateObject("shooter").AddComponent(new ScreenShoot { SnapCam = cam, dimensions = (8, 4), folder = folder });
            string path = shooter.TakeShot()!;
            var picture = Texture2D.DecodePng(File.ReadAllBytes(path));
            Assert.Equal((8, 4), (picture.Width, picture.Height));
            // Reads the file back from disk: 200/255 is about 0.784 and must survive the PNG
            // encoding.
            Assert.Equal(200f / 255f, picture.GetPixel(3, 2).X, 4);
            Assert.Contains("Shot Taken", log.Messages);
            // After a shot the camera's object is left switched off.
            Assert.False(cam.SceneObject.ActiveSelf);
        }
        finally
        {
            Camera.RenderService = previous;
            Directory.Delete(folder, recursive: true);
        }
    }
}
