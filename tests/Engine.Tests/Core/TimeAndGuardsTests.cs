/*
 * Covers how frame time turns into physics steps, and how the engine stands up to bad arguments,
 * throwing listeners and failing log sinks. StepCounter records how often the physics callback ran
 * and which step length it saw, so time scale and stalls can be checked by counting. The remaining
 * tests provoke a failure and then show that the rest of the work still goes on, reading the
 * errors from a captured or added log.
 */
using RoomBoxer.Engine.Core;

namespace RoomBoxer.Engine.Tests.Core;

public class TimeAndGuardsTests
{
    private sealed class StepCounter : Component
    {
        public int Steps;
        public float SeenDelta;

        protected internal override void OnPhysicsStep()
        {
            Steps++;
            SeenDelta = Time.DeltaTime;
        }
    }

    /// <summary>
    /// The run lasts 90 × 1/90 = 1 s of real time, so the expected count is the scale divided by
    /// the step length: 0.5 / 0.02 = 25. At scale 0 no step runs, which is why SeenDelta is only
    /// checked for positive counts.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.02f, 50)]
    [InlineData(0.5f, 0.02f, 25)]
    [InlineData(0.5f, 0.01f, 50)]
    [InlineData(0f, 0.02f, 0)]
    public void PhysicsStepsFollowScaledTimeAtTheStepLength(float scale, float step, int expectedSteps)
    {
        using var scene = new Scene();
        var counter = scene.CreateObject("c").AddComponent<StepCounter>();
        scene.Time.TimeScale = scale;
        scene.Time.FixedDeltaTime = step;
        scene.Run(90, 1f / 90f);
        Assert.Equal(expectedSteps, counter.Steps);
        if (expectedSteps > 0)
        {
            Assert.Equal(step, counter.SeenDelta);
        }
        Assert.Equal(1.0, scene.Time.UnscaledTimeSinceStart, 4);
        Assert.Equal(scale, scene.Time.TimeSinceStart, 4);
    }

    [Theory]
    // a one-second stall with the cap at 1/3 s of real time: physics takes 1/3 s × the time scale
    [InlineData(1f, 16)]
    [InlineData(0.5f, 8)]
    [InlineData(0.25f, 4)]
    public void AStallIsCappedInRealTimeForPhysicsOnly(float scale, int expectedSteps)
    {
        using var scene = new Scene();
        var counter = scene.CreateObject("c").AddComponent<StepCounter>();
        scene.Time.TimeScale = scale;
        scene.Time.FixedDeltaTime = 0.02f;
        scene.Time.MaximumDeltaTime = 1f / 3f;
        scene.Step(1f);
        // Only whole steps count: 1/3 s / 0.02 s = 16.7 gives 16, and at half speed 8.3 gives 8.
        Assert.Equal(expectedSteps, counter.Steps);
        // the frame's own time is not capped, so frame clocks stay with music that played on
        Assert.Equal(scale, scene.Time.FrameDeltaTime, 5);
        Assert.Equal(scale, scene.Time.TimeSinceStart, 5);
    }

    [Fact]
    public void BadArgumentsAreRefusedWithoutHarm()
    {
        using var scene = new Scene();
        Assert.Throws<ArgumentOutOfRangeException>(() => scene.Time.FixedDeltaTime = -0.01f);
        Assert.Throws<ArgumentOutOfRangeException>(() => scene.Time.TimeScale = float.NaN);
        Assert.Throws<ArgumentOutOfRangeException>(() => scene.Step(-1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => scene.CreateObject("x").Layer = 32);
        var comp = new StepCounter();
        scene.CreateObject("a").AddComponent(comp);
        // A component belongs to one object, so attaching it to a second is refused.
        Assert.Throws<InvalidOperationException>(() => scene.CreateObject("b").AddComponent(comp));
        scene.Step(0.01f);
        // The refused negative value left the default step length in place, and the scene could
        // still step.
        Assert.Equal(0.02f, scene.Time.FixedDeltaTime);
    }

    [Fact]
    public void BoundEventsCallInOrderAndSurviveAThrowingListener()
    {
        using var log = Log.Capture();
        var calls = new List<int>();
        var e = new BoundEvent<int>();
        e.AddListener(x => calls.Add(x));
        e.AddListener(_ => throw new InvalidOperationException("bad listener"));
        // Kept in a variable because RemoveListener needs the same delegate that was added.
        Action<int> third = x => calls.Add(x * 10);
        e.AddListener(third);
        e.Invoke(2);
        e.RemoveListener(third);
        e.Invoke(3);
        // The throwing listener stands between the other two, yet 20 still follows 2. It fails
        // once per Invoke, which gives the two logged errors.
        Assert.Equal(new[] { 2, 20, 3 }, calls);
        Assert.Equal(2, log.Of(LogLevel.Error).Count);
    }

    private sealed class BrokenSink : ILogSink
    {
        public void Write(in LogEntry entry) => throw new IOException("console closed");
    }

    [Fact]
    public void ABrokenLogSinkNeitherStopsTheFrameNorTheOtherSinks()
    {
        var broken = new BrokenSink();
        var memory = new MemoryLogSink();
        // Added ahead of the memory sink, so its exception would keep entries from that sink if it
        // were not contained.
        Log.AddSink(broken);
        Log.AddSink(memory);
        try
        {
            using var scene = new Scene();
            var journal = new List<string>();
            // The error thrown in this frame call is what makes the log write to both sinks in the
            // middle of a frame.
            scene.CreateObject("bad").AddComponent(new Recorder { Journal = journal, Label = "bad", OnFrameDo = _ => throw new InvalidOperationException("boom") });
            scene.CreateObject("good").AddComponent(new Recorder { Journal = journal, Label = "good" });
            scene.Step(0.01f);
            Assert.Contains("good.frame", journal);
            Assert.Contains(memory.Entries, e => e.Message.Contains("boom"));
        }
        finally
        {
            // Sinks are registered on the static Log and outlast the scene, so they are removed
            // even when an assertion fails; otherwise the broken one would stay in use for later
            // tests.
            Log.RemoveSink(broken);
            Log.RemoveSink(memory);
        }
    }
}
