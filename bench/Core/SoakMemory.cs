using System.Globalization;
using Playspace;
using RoomBoxer.Engine.Core;
using RoomBoxer.Game.Scenes;

namespace RoomBoxer.Benchmarks.Core;

/// <summary>
/// <c>soak-memory [FRAMES]</c>: steps the default game headless, unpaced, and prints the managed heap after a full
/// collection at ten points of the run, so growth shows as bytes per game minute rather than as a feeling.
/// </summary>
public static class SoakMemory
{
    public static int Run(string[] args)
    {
        const float frame = 1f / 90f;
        int frames = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 162_000;
        using var scene = new Scene("Soak");
        var channels = new GameChannels();
        DefaultScene.Build(scene, channels, new DefaultSceneOptions { Room = BuiltInRooms.Load(BuiltInRooms.DefaultName), CaptureSeconds = 0f });
        scene.Run(900, frame);
        long first = Heap();
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "after 10 s of game time: {0:f2} MB", first / 1048576.0));
        for (int step = 1; step <= 10; step++)
        {
            scene.Run(frames / 10, frame);
            long now = Heap();
            double minutes = (900 + (double)frames * step / 10) / 90 / 60;
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "after {0:f1} min: {1:f2} MB ({2:+0.00;-0.00} MB), {3} scene objects", minutes, now / 1048576.0, (now - first) / 1048576.0, scene.AllObjects(true).Count()));
            if (step == 10 && args.Length > 1)
            {
                foreach (var group in scene.AllObjects(true).GroupBy(o => o.Name).OrderByDescending(g => g.Count()).Take(8))
                    Console.WriteLine($"  {group.Count()} × {group.Key}");
            }
        }
        return 0;
    }

    private static long Heap()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(true);
    }
}
