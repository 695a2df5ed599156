/*
 * Pins down when routines and delayed calls run, what wakes a waiting routine and what ends one.
 * MakeScene gives each test a scene with one Host, whose StartRoutine runs an iterator up to its
 * first yield before returning, and stepping the scene does the rest. Most tests use frames of
 * 0.01 s, so waits can be read as frame counts. The later tests cover early endings, where
 * suspended iterators must be disposed so that their finally blocks run.
 */
using System.Collections;
using RoomBoxer.Engine.Core;

namespace RoomBoxer.Engine.Tests.Core;

public class RoutineTests
{
    private sealed class Host : Component
    {
        public int Fired;

        public void Fire() => Fired++;
    }

    /// <summary>
    /// The caller owns the scene and must dispose it, which the tests do with a using variable.
    /// </summary>
    private static (Scene Scene, Host Host) MakeScene()
    {
        var scene = new Scene();
        var host = scene.CreateObject("host").AddComponent<Host>();
        return (scene, host);
    }

    [Fact]
    public void FirstStepRunsAtOnceAndANullYieldWaitsExactlyOneFrame()
    {
        var (scene, host) = MakeScene();
        using var _ = scene;
        var frames = new List<int>();
        IEnumerator Body()
        {
            frames.Add(scene.Time.FrameCount);
            yield return null;
            frames.Add(scene.Time.FrameCount);
            yield return null;
            frames.Add(scene.Time.FrameCount);
        }
        scene.Step(0.01f);
        // Frame 1 is already over, so the first entry is made inside this call with frame count 1.
        // Each null yield then moves the body on by one frame, to 2 and 3, and the third frame of
        // the run finds it finished.
        host.StartRoutine(Body());
        Assert.Equal(new[] { 1 }, frames);
        scene.Run(3, 0.01f);
        Assert.Equal(new[] { 1, 2, 3 }, frames);
    }

    /// <summary>
    /// Each frame lasts 0.01 s of real time and 0.01 s times the scale of scaled time. In the last
    /// case a frame adds 0.0025 s, so 0.5 s takes 200 frames scaled but 50 real.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 100)]
    [InlineData(0.5f, 1f, 200)]
    [InlineData(0.25f, 0.5f, 200)]
    public void ScaledWaitsStretchWithTheTimeScaleAndRealWaitsDoNot(float timeScale, float seconds, int expectedFrames)
    {
        var (scene, host) = MakeScene();
        using var _ = scene;
        scene.Time.TimeScale = timeScale;
        int? scaledDone = null;
        int? realDone = null;
        IEnumerator Scaled()
        {
            yield return Wait.ForSeconds(seconds);
            scaledDone = scene.Time.FrameCount;
        }
        IEnumerator Real()
        {
            yield return Wait.ForRealSeconds(seconds);
            realDone = scene.Time.FrameCount;
        }
        host.StartRoutine(Scaled());
        host.StartRoutine(Real());
        // 400 frames is twice the longest expected wait, so a wait that ends late is caught with
        // its wrong frame number and not just as null.
        scene.Run(400, 0.01f);
        Assert.Equal(expectedFrames, scaledDone);
        Assert.Equal((int)MathF.Round(seconds * 100), realDone);
    }

    [Fact]
    public void RoutinesWaitForConditionsEndOfFramePhysicsStepsAndEachOther()
    {
        var (scene, host) = MakeScene();
        using var _ = scene;
        var trace = new List<string>();
        bool flag = false;
        IEnumerator Inner()
        {
            yield return Wait.Until(() => flag);
            trace.Add("inner");
        }
        IEnumerator Outer()
        {
            // Yielding the Routine makes Outer wait until Inner has ended.
            yield return host.StartRoutine(Inner());
            trace.Add("outer");
            yield return Wait.EndOfFrame;
            trace.Add("end-of-frame");
            yield return Wait.PhysicsStep;
            trace.Add($"physics {scene.PhysicsStepCount}");
        }
        // With steps as long as the frames, every frame brings a physics step for the last wait to
        // resume on.
        scene.Time.FixedDeltaTime = 0.01f;
        var outer = host.StartRoutine(Outer());
        scene.Run(3, 0.01f);
        Assert.Empty(trace);
        // Once the condition holds, a single frame carries the chain through three stages: Inner
        // ends, Outer goes on in the same frame, and its end-of-frame wait is met before Step
        // returns. The physics wait begins too late for this frame's step and is met by the next
        // one.
        flag = true;
        scene.Step(0.01f);
        long steps = scene.PhysicsStepCount;
        Assert.Equal(new[] { "inner", "outer", "end-of-frame" }, trace);
        scene.Step(0.01f);
        Assert.Equal($"physics {steps + 1}", trace.Last());
        Assert.False(outer.IsRunning);
    }

    [Fact]
    public void RoutinesSurviveDisablingButStopWhenTheObjectIsDeactivatedOrDestroyed()
    {
        var (scene, host) = MakeScene();
        using var _ = scene;
        int ticks = 0;
        IEnumerator Tick()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }
        var r = host.StartRoutine(Tick());
        host.Enabled = false;
        scene.Run(2, 0.01f);
        // One tick came from the start itself and two from the frames, so a disabled component
        // keeps its routines going.
        Assert.Equal(3, ticks);
        host.SceneObject.SetActive(false);
        scene.Run(2, 0.01f);
        Assert.Equal(3, ticks);
        Assert.False(r.IsRunning);
        r.Stop(); // stopping a finished routine is harmless
        // An inactive object can't start new routines either.
        Assert.Throws<InvalidOperationException>(() => host.StartRoutine(Tick()));
    }

    [Fact]
    public void StopAllAndStopFromInsideTheRoutine()
    {
        var (scene, host) = MakeScene();
        using var _ = scene;
        int a = 0;
        Routine? self = null;
        IEnumerator StopsItself()
        {
            a++;
            yield return null;
            // The yield before this line matters: the first part of the body runs inside
            // StartRoutine, when self has not been assigned yet.
            self!.Stop();
            // Stop does not cut off code that is already executing. The body runs on to its next
            // yield, which brings a to 2, and is never resumed to add 100.
            a++;
            yield return null;
            a += 100;
        }
        IEnumerator Forever()
        {
            while (true)
            {
                yield return null;
            }
        }
        self = host.StartRoutine(StopsItself());
        var forever = host.StartRoutine(Forever());
        scene.Run(3, 0.01f);
        Assert.Equal(2, a);
        host.StopAllRoutines();
        Assert.False(forever.IsRunning);
        // WasStopped tells a routine that was stopped from one that ran to its end.
        Assert.True(forever.WasStopped);
    }

    [Fact]
    public void DelayedCallsRunOnceByNameAndCanBeCancelled()
    {
        var (scene, host) = MakeScene();
        using var _ = scene;
        // Without an explicit name the call is registered under the method's name, which is how
        // IsInvoking finds it below.
        host.Invoke(host.Fire, 0.05f);
        host.Invoke("other", () => host.Fired += 10, 0.05f);
        Assert.True(host.IsInvoking(nameof(Host.Fire)));
        host.CancelInvoke("other");
        Assert.False(host.IsInvoking("other"));
        // Four frames reach 0.04 s, short of the 0.05 s delay, and two more pass it. The cancelled
        // call would have added 10.
        scene.Run(4, 0.01f);
        Assert.Equal(0, host.Fired);
        scene.Run(2, 0.01f);
        Assert.Equal(1, host.Fired);
        Assert.False(host.IsInvoking(nameof(Host.Fire)));
        // First due after 0.01 s and then every 0.02 s, so five frames hold calls at 0.01, 0.03
        // and 0.05 s. Three more on top of the earlier one make 4.
        host.InvokeRepeating("rep", host.Fire, 0.01f, 0.02f);
        scene.Run(5, 0.01f);
        Assert.Equal(4, host.Fired);
    }

    /// <summary>
    /// The ways a routine can end before its iterator is done. All but OuterThrows stop it from
    /// outside the normal flow, while OuterThrows lets the body fail by itself.
    /// </summary>
    public enum Ending
    {
        Stop,
        StopAll,
        StopFromInside,
        Deactivate,
        Destroy,
        OuterThrows,
    }

    [Theory]
    [InlineData(Ending.Stop)]
    [InlineData(Ending.StopAll)]
    [InlineData(Ending.StopFromInside)]
    [InlineData(Ending.Deactivate)]
    [InlineData(Ending.Destroy)]
    [InlineData(Ending.OuterThrows)]
    public void A_routine_that_ends_early_runs_the_finally_blocks_of_every_iterator_inner_first(Ending ending)
    {
        var (scene, host) = MakeScene();
        using var _ = scene;
        using var log = Log.Capture();
        var finallies = new List<string>();
        Routine? routine = null;
        bool stopInside = false;
        IEnumerator Inner()
        {
            try
            {
                while (true)
                {
                    if (stopInside)
                    {
                        // Stops the routine while this iterator is still executing. It goes on to
                        // the yield below, and the finally blocks have run by the time the step
                        // returns.
                        host.StopRoutine(routine);
                    }
                    yield return null;
                }
            }
            finally
            {
                finallies.Add("inner");
            }
        }
        IEnumerator Outer()
        {
            try
            {
                // Yields a bare iterator, not a Routine, so Inner runs nested within the same
                // routine. Ending that routine must therefore dispose both iterators, the inner
                // one first.
                yield return Inner();
            }
            finally
            {
                finallies.Add("outer");
            }
        }
        IEnumerator Throws()
        {
            try
            {
                yield return null;
                throw new InvalidOperationException("boom");
            }
            finally
            {
                finallies.Add("throws");
            }
        }
        routine = host.StartRoutine(ending == Ending.OuterThrows ? Throws() : Outer());
        scene.Run(2, 0.01f);
        // the throwing routine has already ended in its second frame; the others are suspended, nothing ran yet
        Assert.Equal(ending == Ending.OuterThrows ? new[] { "throws" } : Array.Empty<string>(), finallies);
        switch (ending)
        {
            case Ending.Stop:
                routine.Stop();
                break;
            case Ending.StopAll:
                host.StopAllRoutines();
                break;
            case Ending.StopFromInside:
                stopInside = true;
                scene.Step(0.01f);
                break;
            case Ending.Deactivate:
                host.SceneObject.SetActive(false);
                break;
            case Ending.Destroy:
                // Destroy is carried out in the following step, so that step is needed before the
                // checks. Deactivation above needs none.
                scene.Destroy(host.SceneObject);
                scene.Step(0.01f);
                break;
        }
        Assert.False(routine.IsRunning);
        Assert.Equal(ending == Ending.OuterThrows ? new[] { "throws" } : new[] { "inner", "outer" }, finallies);
        // stopping again, or the scene ending, runs nothing twice
        routine.Stop();
        // Further frames and a second Stop must leave the count unchanged: one block for Throws,
        // two for Inner and Outer.
        scene.Run(2, 0.01f);
        Assert.Equal(ending == Ending.OuterThrows ? 1 : 2, finallies.Count);
    }

    [Fact]
    public void A_routine_that_finishes_normally_runs_its_finally_once_and_a_throwing_finally_is_logged()
    {
        var (scene, host) = MakeScene();
        using var _ = scene;
        using var log = Log.Capture();
        int done = 0;
        IEnumerator Once()
        {
            try
            {
                yield return null;
            }
            finally
            {
                done++;
            }
        }
        IEnumerator BadFinally()
        {
            try
            {
                yield return null;
            }
            finally
            {
                throw new InvalidOperationException("finally failed");
            }
        }
        var once = host.StartRoutine(Once());
        var bad = host.StartRoutine(BadFinally());
        // Stopping a suspended iterator runs its finally block, which throws here. The exception
        // must not leave Stop, or the test would end at this line; it goes to the log as an error.
        bad.Stop();
        scene.Run(3, 0.01f);
        // The routine finished by itself in the first frame, so this late Stop must not run its
        // finally block a second time.
        once.Stop();
        Assert.Equal(1, done);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("finally failed"));
    }
}
