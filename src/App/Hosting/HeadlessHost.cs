using System.Diagnostics;
using RoomBoxer.App.Cli;

namespace RoomBoxer.App.Hosting;

/// <summary>Runs the scene without a window or audio device: fixed 90 Hz frames, paced in real time unless unpaced.</summary>
public static class HeadlessHost
{
    /// <summary>The fixed frame time.</summary>
    public const float FrameSeconds = 1f / 90f;

    /// <summary>Runs until the frame or time limit (or forever); returns the exit code.</summary>
    internal static int Run(IHostedWorld world, PlayOptions options, FrameStats stats, CancellationToken cancel)
    {
        var pacer = options.Unpaced ? null : new Pacer(FrameSeconds);
        int frameLimit = Limit(options);
        var replay = (world as RoomBoxer.App.Sandbox.SandboxWorld)?.Replay;
        var watch = new Stopwatch();
        for (int frame = 1; frame <= frameLimit && !cancel.IsCancellationRequested && replay is not { IsFinished: true }; frame++)
        {
            watch.Restart();
            world.Scene.Step(replay?.NextFrameSeconds ?? FrameSeconds);
            double update = watch.Elapsed.TotalMilliseconds;
            world.AfterFrame();
            stats.Add(update, 0, GC.GetAllocatedBytesForCurrentThread());
            pacer?.Wait();
        }
        return ExitCodes.Ok;
    }

    /// <summary>The frame count after which a run stops (int.MaxValue: no limit).</summary>
    public static int Limit(PlayOptions options)
    {
        int limit = options.Frames ?? int.MaxValue;
        if (options.Seconds is double s)
        {
            limit = (int)Math.Min(limit, Math.Ceiling(s / FrameSeconds));
        }
        return limit;
    }
}
