using RoomBoxer.App.Cli;

namespace RoomBoxer.App.Hosting;

/// <summary>Runs a world in the host its options ask for (window or headless), with Ctrl+C ending the run cleanly.</summary>
internal static class HostedRun
{
    /// <summary>Runs <paramref name="world"/> until its frames, seconds or the user end it; the scene quits afterwards.</summary>
    public static int Run(IHostedWorld world, PlayOptions options, FrameStats stats, LogCounter log, TextWriter stderr)
    {
        using var cancel = new CancellationTokenSource();
        ConsoleCancelEventHandler onCancel = (_, e) =>
        {
            // the run ends at the next frame, so the statistics and recordings are still written
            e.Cancel = true;
            cancel.Cancel();
        };
        Console.CancelKeyPress += onCancel;
        try
        {
            return options.Headless
                ? HeadlessHost.Run(world, options, stats, cancel.Token)
                : WindowHost.Run(world, options, stats, log, stderr, cancel.Token);
        }
        finally
        {
            Console.CancelKeyPress -= onCancel;
            world.Scene.Quit();
        }
    }
}
