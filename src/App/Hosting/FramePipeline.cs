using System.Diagnostics;

namespace RoomBoxer.App.Hosting;

/// <summary>
/// Orders the window's frames so that the main thread and the GL work at the same time. A software GL bins on the
/// calling thread and rasterises on its own threads once the frame is flushed; showing the frame waits for that
/// raster. So each frame is drawn and flushed, then the next frame's input is polled and its update runs while the
/// GL still rasterises, and only then is the frame shown:
/// <c>update 1 | draw 1, flush, poll, update 2, show 1 | wait | draw 2, flush, poll, update 3, show 2 | …</c>
/// </summary>
/// <remarks>
/// Input polled after frame N was drawn drives update N+1, as it would with the poll after the swap; what
/// changes is that update N+1 runs before frame N is shown instead of after it. A frame's figures cover its loop
/// iteration without the wait for the next frame: the update it ran (the next frame's, and the first frame's
/// too for frame 1) and the rest of its busy time.
/// </remarks>
internal sealed class FramePipeline(IFrameStages stages, Func<double>? clockMs = null)
{
    private readonly Func<double> _clockMs = clockMs ?? StopwatchMs();

    /// <summary>Runs frames from 1 until the run or the window ends them; returns the last frame drawn.</summary>
    public int Run()
    {
        double start = _clockMs();
        double update = Timed(1);
        for (int frame = 1; ; frame++)
        {
            stages.Draw(frame);
            stages.Submit();
            bool next = stages.GoesOn(frame);
            if (next)
            {
                stages.Poll();
                next = !stages.WindowClosing;
            }
            if (next)
            {
                update += Timed(frame + 1);
            }
            stages.Present();
            double busy = _clockMs() - start;
            stages.Record(frame, update, busy - update);
            if (!next)
            {
                return frame;
            }
            stages.Pace();
            start = _clockMs();
            update = 0;
        }
    }

    private double Timed(int frame)
    {
        double before = _clockMs();
        stages.Update(frame);
        return _clockMs() - before;
    }

    private static Func<double> StopwatchMs()
    {
        var watch = Stopwatch.StartNew();
        return () => watch.Elapsed.TotalMilliseconds;
    }
}
