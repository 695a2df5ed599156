using RoomBoxer.App.Cli;
using RoomBoxer.Engine.Core;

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

    /// <summary>
    /// Runs <paramref name="run"/> with the log counted and printed (warnings and errors only under --stats, so the
    /// statistics line stands alone), then, under --stats, writes the frame statistics with the figures the run added.
    /// </summary>
    public static int Counted(PlayOptions options, TextWriter stdout, Func<FrameStats, LogCounter, Dictionary<string, double>, int> run)
    {
        var counter = new LogCounter();
        var console = new ConsoleLogSink { MinimumLevel = options.Stats ? LogLevel.Warning : LogLevel.Info };
        Log.AddSink(counter);
        Log.AddSink(console);
        var stats = new FrameStats();
        var figures = new Dictionary<string, double>();
        int code;
        try
        {
            code = run(stats, counter, figures);
        }
        finally
        {
            Log.RemoveSink(console);
            Log.RemoveSink(counter);
        }
        if (options.Stats)
        {
            stats.LogErrors = counter.Errors;
            stats.LogWarnings = counter.Warnings;
            stdout.WriteLine(stats.ToJson(figures));
        }
        return code;
    }
}
