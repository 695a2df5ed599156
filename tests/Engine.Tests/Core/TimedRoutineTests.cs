/*
 * Checks how a TimedRoutine, which runs one action at its start and another once Seconds have
 * passed, behaves when the same object is started more than once. The tests get a scene and a
 * component from MakeScene, take one 0.1 s step, then start routines on the component and advance
 * the scene by hand. Expected frame numbers come from counting those steps, so adding or removing
 * a step shifts them.
 */
using RoomBoxer.Engine.Core;

namespace RoomBoxer.Engine.Tests.Core;

public class TimedRoutineTests
{
    private sealed class Host : Component
    {
    }

    /// <summary>
    /// Hands over a live scene that the caller must dispose, which the tests do with a using
    /// variable.
    /// </summary>
    private static (Scene Scene, Host Host) MakeScene()
    {
        var scene = new Scene();
        var host = scene.CreateObject("host").AddComponent<Host>();
        return (scene, host);
    }

    [Fact]
    public void EachStartRunsBothActionsOnceOnTheSameHandleAndWaitsItsOwnLength()
    {
        var (scene, host) = MakeScene();
        using var _ = scene;
        var log = new List<string>();
        var timed = new TimedRoutine(() => log.Add($"begin {scene.Time.FrameCount}"), () => log.Add($"end {scene.Time.FrameCount}"));
        scene.Step(0.1f);
        // Three steps of 0.1 s fill this wait, so a begin in frame 1 ends in frame 4. The second
        // run starts in frame 8 with 0.2 s and ends in frame 10, so the length is read afresh at
        // the start.
        timed.Seconds = 0.3f;
        var first = host.StartRoutine(timed);
        scene.Run(5, 0.1f);
        // enough finished routines for the scheduler to drop the handle from its list before it is started again
        for (int i = 0; i < 8; i++)
        {
            host.StartRoutine(Enumerable.Empty<object>().GetEnumerator());
        }
        scene.Run(2, 0.1f);
        timed.Seconds = 0.2f;
        var second = host.StartRoutine(timed);
        scene.Run(5, 0.1f);
        Assert.Same(first, second);
        Assert.False(second.IsRunning);
        Assert.False(second.WasStopped);
        Assert.Equal(new[] { "begin 1", "end 4", "begin 8", "end 10" }, log);
    }

    [Fact]
    public void StartingAgainMidWaitDropsThePendingEndAndAStopRunsItOnlyWhenAsked()
    {
        var (scene, host) = MakeScene();
        using var _ = scene;
        int plainEnds = 0, guardedEnds = 0;
        var plain = new TimedRoutine(null, () => plainEnds++) { Seconds = 1f };
        var guarded = new TimedRoutine(null, () => guardedEnds++, endWhenStopped: true) { Seconds = 1f };
        scene.Step(0.1f);
        host.StartRoutine(plain);
        host.StartRoutine(guarded);
        scene.Run(3, 0.1f);
        // a restart stops the running one: the plain body's end is dropped, the guarded one's runs as a finally would
        host.StartRoutine(plain);
        // The two counters part here: stopping runs the end action only for the routine built with
        // endWhenStopped.
        host.StartRoutine(guarded);
        Assert.Equal((0, 1), (plainEnds, guardedEnds));
        host.StopAllRoutines();
        Assert.Equal((0, 2), (plainEnds, guardedEnds));
        var again = host.StartRoutine(plain);
        Assert.True(again.IsRunning);
        Assert.False(again.WasStopped);
        // Twelve steps cover 1.2 s, enough for the 1 s wait to finish normally.
        scene.Run(12, 0.1f);
        Assert.Equal((1, 2), (plainEnds, guardedEnds));
    }

    [Fact]
    public void ARoutineWaitingOnAReusedHandleResumesWhenTheCurrentRunEnds()
    {
        var (scene, host) = MakeScene();
        using var _ = scene;
        var timed = new TimedRoutine(null, null) { Seconds = 0.2f };
        scene.Step(0.1f);
        host.StartRoutine(timed);
        scene.Run(4, 0.1f);
        int? resumed = null;
        System.Collections.IEnumerator Waiter(Routine r)
        {
            yield return r;
            resumed = scene.Time.FrameCount;
        }
        // The second run starts in frame 5 on a handle that has already finished once. Its 0.2 s
        // end in frame 7, where the waiter must resume.
        var handle = host.StartRoutine(timed);
        host.StartRoutine(Waiter(handle));
        scene.Run(4, 0.1f);
        Assert.Equal(7, resumed);
    }

    [Fact]
    public void ABodyThatStartsItselfAgainFromItsEndRunsTheNewRunToItsEnd()
    {
        var (scene, host) = MakeScene();
        using var _ = scene;
        int begins = 0, ends = 0;
        // Declared before it is built because the end action captures the variable and starts the
        // same object.
        TimedRoutine? timed = null;
        timed = new TimedRoutine(() => begins++, () =>
        {
            // Only the first end starts a new run; without this test the routine would restart
            // itself for ever.
            if (++ends == 1)
            {
                host.StartRoutine(timed!);
            }
        }) { Seconds = 0.2f };
        scene.Step(0.1f);
        host.StartRoutine(timed);
        scene.Run(10, 0.1f);
        Assert.Equal((2, 2), (begins, ends));
        Assert.Equal(0, scene.Routines.RunningCount);
    }
}
