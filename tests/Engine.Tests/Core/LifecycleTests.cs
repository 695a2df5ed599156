/*
 * Pins down when a Scene calls the lifecycle methods of its components and in what order.
 * Recorders sharing one journal write down the calls, and the tests compare that list after
 * stepping the scene by hand. Recorder hooks destroy, disable or throw from inside a callback, to
 * check that the scene stays consistent when it changes during a pass. Delayed destruction and
 * component look-ups are covered as well.
 */
using RoomBoxer.Engine.Core;

namespace RoomBoxer.Engine.Tests.Core;

public class LifecycleTests
{
    [Fact]
    public void FirstFrameRunsCreatedEnabledStartedThenPhysicsFrameAndAfterAnimation()
    {
        using var scene = new Scene();
        scene.Time.FixedDeltaTime = 0.02f;
        var journal = new List<string>();
        var o = scene.CreateObject("a");
        o.AddComponent(new Recorder { Journal = journal, Label = "a" });
        Assert.Equal(new[] { "a.created", "a.enabled" }, journal);

        // A step as long as the fixed step runs physics once. OnStarted waits for this first step,
        // while created and enabled already ran inside AddComponent.
        scene.Step(0.02f);
        Assert.Equal(new[] { "a.created", "a.enabled", "a.started", "a.physics", "a.frame", "a.after" }, journal);

        journal.Clear();
        // Half a fixed step isn't enough for physics, so only the per-frame calls appear, and
        // OnStarted doesn't repeat.
        scene.Step(0.01f);
        Assert.Equal(new[] { "a.frame", "a.after" }, journal);
    }

    [Fact]
    public void DeactivatingAHierarchyDisablesParentBeforeChildrenAndReactivatingEnablesInTheSameOrder()
    {
        using var scene = new Scene();
        var journal = new List<string>();
        var parent = scene.CreateObject("p");
        var child = scene.CreateObject("c", parent.Transform);
        parent.AddComponent(new Recorder { Journal = journal, Label = "p" });
        child.AddComponent(new Recorder { Journal = journal, Label = "c" });
        journal.Clear();

        parent.SetActive(false);
        Assert.Equal(new[] { "p.disabled", "c.disabled" }, journal);
        Assert.False(child.ActiveInHierarchy);
        // The child keeps its own flag, which is why reactivating the parent is enough to enable
        // it again.
        Assert.True(child.ActiveSelf);

        journal.Clear();
        parent.SetActive(true);
        Assert.Equal(new[] { "p.enabled", "c.enabled" }, journal);
    }

    [Fact]
    public void ComponentsOnAnInactiveObjectAreCreatedOnlyWhenItIsFirstActivated()
    {
        using var scene = new Scene();
        var journal = new List<string>();
        var o = scene.CreateObject("o");
        o.SetActive(false);
        // The component is itself disabled, which separates the two conditions: activating the
        // object yields created, and enabled follows only once Enabled is set.
        var r = o.AddComponent(new Recorder { Journal = journal, Label = "o", Enabled = false });
        Assert.Empty(journal);
        o.SetActive(true);
        Assert.Equal(new[] { "o.created" }, journal);
        r.Enabled = true;
        Assert.Equal(new[] { "o.created", "o.enabled" }, journal);
    }

    [Fact]
    public void DeactivatingASiblingInsideAnEnabledCallKeepsEveryCallConsistent()
    {
        using var scene = new Scene();
        var journal = new List<string>();
        var root = scene.CreateObject("root");
        root.SetActive(false);
        var first = scene.CreateObject("first", root.Transform);
        var second = scene.CreateObject("second", root.Transform);
        // The hook runs while root is still being activated, after first is enabled and before
        // second has its turn.
        first.AddComponent(new Recorder { Journal = journal, Label = "first", OnEnabledDo = _ => second.SetActive(false) });
        second.AddComponent(new Recorder { Journal = journal, Label = "second" });

        root.SetActive(true);

        // the second object was switched off before its turn came: it is created never, enabled never
        Assert.Equal(new[] { "first.created", "first.enabled" }, journal);
        // root is active by now, so the calls that second missed arrive here.
        second.SetActive(true);
        Assert.Equal(new[] { "first.created", "first.enabled", "second.created", "second.enabled" }, journal);
    }

    [Fact]
    public void DestroyDuringTheFramePassIsDeferredToTheEndOfTheFrameAndEveryoneStillRuns()
    {
        using var scene = new Scene();
        var journal = new List<string>();
        var a = scene.CreateObject("a");
        var b = scene.CreateObject("b");
        var c = scene.CreateObject("c");
        // Destroy is deferred, so b still gets its frame call. DestroyImmediate on c below acts at
        // once, so c misses OnAfterAnimation in the same step.
        a.AddComponent(new Recorder { Journal = journal, Label = "a", OnFrameDo = r => r.Destroy(b) });
        b.AddComponent(new Recorder { Journal = journal, Label = "b" });
        c.AddComponent(new Recorder { Journal = journal, Label = "c", OnFrameDo = r => scene.DestroyImmediate(r.SceneObject) });
        scene.Step(0.01f);

        Assert.Contains("b.frame", journal);
        Assert.Equal("b.destroyed", journal.Last());
        // The == operator treats a destroyed object as null although the reference still exists,
        // which is why IsDestroyed can be read through b! below.
        Assert.True(b == null);
        Assert.True(c == null);
        Assert.True(b!.IsDestroyed);
        Assert.DoesNotContain("c.after", journal);

        journal.Clear();
        scene.Step(0.01f);
        // Physics calls depend on how the two steps add up against the fixed step and don't matter
        // here, so they are filtered out. In this step a calls Destroy on the already destroyed b
        // again, without effect.
        Assert.Equal(new[] { "a.frame", "a.after" }, journal.Where(x => !x.EndsWith(".physics")));
        Assert.Single(scene.Roots);
    }

    [Fact]
    public void DestroyingTwiceOrDestroyingNullIsHarmless()
    {
        using var scene = new Scene();
        var journal = new List<string>();
        var o = scene.CreateObject("o");
        o.AddComponent(new Recorder { Journal = journal, Label = "o" });
        scene.Destroy(o);
        scene.Destroy(o);
        scene.Destroy(null);
        scene.Step(0.01f);
        // The step has already carried out the deferred destruction, so this call meets an object
        // that is gone.
        scene.DestroyImmediate(o);
        Assert.Single(journal, "o.destroyed");
        Assert.Empty(scene.Roots);
    }

    [Fact]
    public void DelayedDestroyWaitsScaledTime()
    {
        using var scene = new Scene();
        var o = scene.CreateObject("o");
        scene.Destroy(o, 0.5f);
        // Set after the delay was requested, so the delay has to follow the scale in force while
        // it runs. The checks sit 0.05 s either side of the deadline, clear of float rounding.
        scene.Time.TimeScale = 0.5f;
        scene.Run(90, 1f / 100f); // 0.45 s scaled
        Assert.False(o == null);
        scene.Run(20, 1f / 100f); // 0.55 s scaled
        Assert.True(o == null);
    }

    [Fact]
    public void ComponentDisabledInItsOwnFrameCallGetsNoAfterAnimationCall()
    {
        using var scene = new Scene();
        var journal = new List<string>();
        var o = scene.CreateObject("o");
        o.AddComponent(new Recorder { Journal = journal, Label = "o", OnFrameDo = r => r.Enabled = false });
        journal.Clear();
        scene.Step(0.01f);
        // The exact list also relies on a default fixed step longer than 0.01 s, otherwise a
        // physics entry would appear.
        Assert.Equal(new[] { "o.started", "o.frame", "o.disabled" }, journal);
    }

    [Fact]
    public void ExceptionInACallbackIsLoggedAndTheFrameGoesOn()
    {
        using var scene = new Scene();
        using var log = Log.Capture();
        var journal = new List<string>();
        scene.CreateObject("bad").AddComponent(new Recorder { Journal = journal, Label = "bad", OnFrameDo = _ => throw new InvalidOperationException("boom") });
        // This object comes after the throwing one, so good.after shows that the exception ended
        // neither the frame pass nor the step.
        scene.CreateObject("good").AddComponent(new Recorder { Journal = journal, Label = "good" });
        scene.Step(0.01f);
        Assert.Contains("good.after", journal);
        Assert.Contains(log.Of(LogLevel.Error), m => m.Contains("boom"));
    }

    [Fact]
    public void LookUpsFollowHierarchyOrderAndSkipInactiveObjectsUnlessAsked()
    {
        using var scene = new Scene();
        var a = scene.CreateObject("a");
        var a1 = scene.CreateObject("a1", a.Transform);
        var b = scene.CreateObject("b");
        var ra = a.AddComponent(new Recorder { Label = "a" });
        var ra1 = a1.AddComponent(new Recorder { Label = "a1" });
        var rb = b.AddComponent(new Recorder { Label = "b" });
        a1.SetActive(false);

        Assert.Equal(new[] { ra, rb }, scene.FindObjectsOfType<Recorder>());
        Assert.Equal(new[] { ra, ra1, rb }, scene.FindObjectsOfType<Recorder>(includeInactive: true));
        Assert.Same(ra, a.GetComponentInChildren<Recorder>());
        // The search upwards starts at the object itself: with inactive ones included it finds
        // a1's own Recorder, otherwise it skips a1 and reaches a.
        Assert.Same(ra1, a1.GetComponentInParent<Recorder>(includeInactive: true));
        Assert.Same(ra, a1.GetComponentInParent<Recorder>());
        Assert.Equal(new[] { ra }, a.GetComponentsInChildren<Recorder>());
        Assert.Equal(new[] { ra, ra1 }, a.GetComponentsInChildren<Recorder>(includeInactive: true));
        Assert.Same(a1.Transform, a.Transform.Find("a1"));
    }
}
