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
        host.StartRoutine(Body());
        Assert.Equal(new[] { 1 }, frames);
        scene.Run(3, 0.01f);
        Assert.Equal(new[] { 1, 2, 3 }, frames);
    }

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
            yield return host.StartRoutine(Inner());
            trace.Add("outer");
            yield return Wait.EndOfFrame;
            trace.Add("end-of-frame");
            yield return Wait.PhysicsStep;
            trace.Add($"physics {scene.PhysicsStepCount}");
        }
        scene.Time.FixedDeltaTime = 0.01f;
        var outer = host.StartRoutine(Outer());
        scene.Run(3, 0.01f);
        Assert.Empty(trace);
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
        Assert.Equal(3, ticks);
        host.SceneObject.SetActive(false);
        scene.Run(2, 0.01f);
        Assert.Equal(3, ticks);
        Assert.False(r.IsRunning);
        r.Stop(); // stopping a finished routine is harmless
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
            self!.Stop();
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
        Assert.True(forever.WasStopped);
    }

    [Fact]
    public void DelayedCallsRunOnceByNameAndCanBeCancelled()
    {
        var (scene, host) = MakeScene();
        using var _ = scene;
        host.Invoke(host.Fire, 0.05f);
        host.Invoke("other", () => host.Fired += 10, 0.05f);
        Assert.True(host.IsInvoking(nameof(Host.Fire)));
        host.CancelInvoke("other");
        Assert.False(host.IsInvoking("other"));
        scene.Run(4, 0.01f);
        Assert.Equal(0, host.Fired);
        scene.Run(2, 0.01f);
        Assert.Equal(1, host.Fired);
        Assert.False(host.IsInvoking(nameof(Host.Fire)));
        host.InvokeRepeating("rep", host.Fire, 0.01f, 0.02f);
        scene.Run(5, 0.01f);
        Assert.Equal(4, host.Fired);
    }
}
