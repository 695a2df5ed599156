/*
 * Drives a scene whose callbacks, routines and systems change the very lists and trees the engine
 * is going through, then checks that nothing is skipped, run twice or left behind. Host turns its
 * disabled and destroyed callbacks into delegates, so a test can inject work in the middle of a
 * teardown, and Forever supplies a routine that ends only when it is stopped. Tests mostly build a
 * small scene, trigger the change, step a few frames and compare a journal or counter.
 * Deactivation and DestroyImmediate act at once, while Destroy waits for the next step.
 */
using System.Collections;
using System.Numerics;
using RoomBoxer.Engine.Core;

namespace RoomBoxer.Engine.Tests.Core;

/// <summary>Callbacks that change the hierarchy, routines and delayed calls while the engine is walking them.</summary>
public class ReentrancyTests
{
    private sealed class Host : Component
    {
        /// <summary>
        /// Receives the Host itself, so an object initializer can supply a handler before the
        /// variable holding the component is assigned.
        /// </summary>
        public Action<Host>? Disabled;
        public Action<Host>? Destroyed;

        protected internal override void OnDisabled() => Disabled?.Invoke(this);

        protected internal override void OnDestroyed() => Destroyed?.Invoke(this);
    }

    /// <summary>
    /// The optional tick runs before each yield, so it counts once when the routine starts and once
    /// for each later resumption.
    /// </summary>
    private static IEnumerator Forever(Action? tick = null)
    {
        while (true)
        {
            tick?.Invoke();
            yield return null;
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ARoutineWaitingOnAnotherOfTheSameObjectDoesNotRunOnWhenTheObjectGoes(bool destroy)
    {
        using var scene = new Scene();
        var host = scene.CreateObject("host").AddComponent<Host>();
        bool resumed = false;
        var inner = host.StartRoutine(Forever());
        IEnumerator Outer()
        {
            // Yielding a Routine waits for that routine to end. Here both belong to one object, so
            // the object's end stops the awaited routine and its waiter together.
            yield return inner;
            resumed = true;
            // If the waiter were resumed when the inner routine stops, it would start a new
            // routine on an object that is going away, and the running count below would not be
            // zero.
            host.StartRoutine(Forever());
        }
        host.StartRoutine(Outer());
        scene.Step(0.01f);

        if (destroy)
        {
            scene.Destroy(host.SceneObject);
        }
        else
        {
            // Deactivation stops the routines at once, whereas the destroy above takes effect
            // during the frames that follow. Both paths must end with nothing running.
            host.SceneObject.SetActive(false);
        }
        scene.Run(3, 0.01f);

        Assert.False(resumed);
        Assert.Equal(0, scene.Routines.RunningCount);
    }

    [Fact]
    public void AWaiterOnAnotherObjectGoesOnTheFrameAfterTheAwaitedRoutineIsStopped()
    {
        using var scene = new Scene();
        var a = scene.CreateObject("a").AddComponent<Host>();
        var b = scene.CreateObject("b").AddComponent<Host>();
        int? resumedAt = null;
        var inner = a.StartRoutine(Forever());
        IEnumerator Outer()
        {
            yield return inner;
            resumedAt = scene.Time.FrameCount;
        }
        b.StartRoutine(Outer());
        scene.Step(0.01f);
        // Stopping the inner routine releases its waiter on b, but not inside this call: resumedAt
        // is still null afterwards. The first step was frame 1, so the waiter goes on in frame 2.
        a.SceneObject.SetActive(false);
        Assert.Null(resumedAt);
        scene.Step(0.01f);
        Assert.Equal(2, resumedAt);
    }

    [Fact]
    public void RoutinesAndDelayedCallsBegunWhileTheObjectIsBeingDestroyedEndWithIt()
    {
        using var scene = new Scene();
        int ticks = 0;
        int calls = 0;
        // The two handlers add work at different moments of the teardown: a routine while the host
        // is being disabled, and a zero-delay call while it is being destroyed. Cleaning up only
        // once before the callbacks would miss both.
        var host = scene.CreateObject("host").AddComponent(new Host
        {
            Disabled = h => h.StartRoutine(Forever(() => ticks++)),
            Destroyed = h => h.Invoke("late", () => calls++, 0f),
        });
        scene.Destroy(host.SceneObject);
        scene.Step(0.01f);
        // StartRoutine runs the first part of a routine at once, so the teardown itself may add a
        // tick. The count is therefore taken here, and only growth after this point would be a
        // failure.
        int ticksAtDestroy = ticks;
        scene.Run(3, 0.01f);

        Assert.Equal(ticksAtDestroy, ticks);
        Assert.Equal(0, calls);
        Assert.Equal(0, scene.Routines.RunningCount);
        Assert.Throws<InvalidOperationException>(() => host.StartRoutine(Forever()));
        // After destruction the two calls differ: StartRoutine throws, while Invoke returns
        // quietly and registers nothing.
        host.Invoke("after", () => calls++, 0f);
        Assert.False(host.IsInvoking("after"));
    }

    [Fact]
    public void AChildHungOnADyingObjectByItsCallbacksIsDestroyedWithIt()
    {
        using var scene = new Scene();
        var journal = new List<string>();
        var template = new Template("spark", r => r.AddComponent(new Recorder { Journal = journal, Label = "spark" }));
        SceneObject? spark = null;
        var host = scene.CreateObject("host").AddComponent(new Host
        {
            Disabled = h => spark = h.Instantiate(template, parent: h.Transform),
        });
        scene.DestroyImmediate(host.SceneObject);

        // The journal shows that the object was created, so this holds because a destroyed
        // SceneObject compares equal to null, not because the variable was never set.
        Assert.True(spark == null);
        Assert.Equal(new[] { "spark.created", "spark.enabled", "spark.disabled", "spark.destroyed" }, journal);
        scene.Step(0.01f);
        Assert.DoesNotContain("spark.frame", journal);
        Assert.Empty(scene.Roots);
    }

    [Fact]
    public void AChildMovedOutOfAHierarchyByAnEnabledCallIsStillEnabled()
    {
        using var scene = new Scene();
        var journal = new List<string>();
        var parent = scene.CreateObject("parent");
        // Components added below an inactive object get no created or enabled call yet. Both
        // recorders are therefore still waiting when the parent is switched on.
        parent.SetActive(false);
        var child = scene.CreateObject("child", parent.Transform);
        child.AddComponent(new Recorder { Journal = journal, Label = "child" });
        // The parent's enabled call detaches the child before the activation has reached it. The
        // child is now an active root, so it must still get its created and enabled calls.
        parent.AddComponent(new Recorder { Journal = journal, Label = "parent", OnEnabledDo = _ => child.Transform.SetParent(null) });

        parent.SetActive(true);

        Assert.Equal(new[] { "parent.created", "parent.enabled", "child.created", "child.enabled" }, journal);
        Assert.True(child.GetComponent<Recorder>()!.IsActiveAndEnabled);
    }

    [Fact]
    public void ADestroyedParentTakesNoChildren()
    {
        using var scene = new Scene();
        var dead = scene.CreateObject("dead");
        var other = scene.CreateObject("other");
        scene.DestroyImmediate(dead);

        // All three ways of attaching to a dead parent are refused, and the refusal comes without
        // side effects: no half-made child or instance turns up among the roots, and `other` keeps
        // its place there.
        Assert.Throws<ArgumentException>(() => other.Transform.SetParent(dead.Transform));
        Assert.Throws<ArgumentException>(() => scene.CreateObject("child", dead.Transform));
        Assert.Throws<ArgumentException>(() => scene.Instantiate(new Template("t", _ => { }), parent: dead.Transform));
        Assert.Same(other, Assert.Single(scene.Roots));
        Assert.Null(other.Transform.Parent);
    }

    [Fact]
    public void TheInstantiatePoseWinsOverThePoseTheTemplateGivesItsRoot()
    {
        using var scene = new Scene();
        var template = new Template("prop", r =>
        {
            r.Transform.LocalPosition = new Vector3(0, 5, 0);
            r.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 1f);
            r.Transform.LocalScale = new Vector3(2, 2, 2);
        });
        // Position and rotation given by the caller replace those set by the template, while the
        // scale of 2 stays because the call passes none. Without a pose, as in the next call, the
        // template's own position (0, 5, 0) is kept.
        var placed = scene.Instantiate(template, new Vector3(1, 0, 0), Quaternion.Identity);
        var free = scene.Instantiate(template);

        Assert.Equal(new Vector3(1, 0, 0), placed.Transform.Position);
        Assert.Equal(Quaternion.Identity, placed.Transform.Rotation);
        Assert.Equal(new Vector3(2, 2, 2), placed.Transform.LocalScale);
        Assert.Equal(new Vector3(0, 5, 0), free.Transform.Position);
    }

    [Fact]
    public void ARoutineResumedByAPhysicsStepSeesTheStepLengthAsItsDeltaTime()
    {
        using var scene = new Scene();
        var host = scene.CreateObject("host").AddComponent<Host>();
        scene.Time.FixedDeltaTime = 0.01f;
        var seen = new List<float>();
        IEnumerator Body()
        {
            while (true)
            {
                yield return Wait.PhysicsStep;
                seen.Add(scene.Time.DeltaTime);
            }
        }
        host.StartRoutine(Body());
        // Two frames of 1/30 s make about 0.0667 s, which holds six whole steps of 0.01 s. The
        // routine resumes in each of them and must read 0.01 there, not the frame's 0.033.
        scene.Run(2, 1f / 30f);

        Assert.Equal(6, seen.Count);
        Assert.All(seen, d => Assert.Equal(0.01f, d));
        Assert.False(scene.Time.InPhysicsStep);
    }

    /// <summary>
    /// Switching b off and on inside a's frame call must neither drop b from the running pass nor
    /// move it behind c, so three frames give a, b, c three times. The flag chooses between
    /// toggling the whole object and only the component.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AComponentSwitchedOffAndOnByAnEarlierOneKeepsItsFrameCallAndPlace(bool throughTheObject)
    {
        using var scene = new Scene();
        var journal = new List<string>();
        Recorder? b = null;
        scene.CreateObject("a").AddComponent(new Recorder
        {
            Journal = journal,
            Label = "a",
            OnFrameDo = _ =>
            {
                if (throughTheObject)
                {
                    b!.SceneObject.SetActive(false);
                    b.SceneObject.SetActive(true);
                }
                else
                {
                    b!.Enabled = false;
                    b.Enabled = true;
                }
            },
        });
        // Assigned after a's handler was written but before the first frame, which is when the
        // handler first reads it.
        b = scene.CreateObject("b").AddComponent(new Recorder { Journal = journal, Label = "b" });
        scene.CreateObject("c").AddComponent(new Recorder { Journal = journal, Label = "c" });
        scene.Run(3, 0.01f);

        var frames = journal.Where(x => x.EndsWith(".frame")).ToArray();
        Assert.Equal(Enumerable.Repeat(new[] { "a.frame", "b.frame", "c.frame" }, 3).SelectMany(x => x), frames);
    }

    private sealed class LateSystem : SceneSystem
    {
        public int Simulated;

        protected internal override void OnSimulate(float stepSeconds) => Simulated++;
    }

    private sealed class CreatingSystem : SceneSystem
    {
        /// <summary>
        /// Asks for the system during simulation. The first call creates it, and later calls get
        /// the same instance.
        /// </summary>
        protected internal override void OnSimulate(float stepSeconds) => Scene.GetSystem<LateSystem>();
    }

    [Fact]
    public void ASystemCreatedDuringAPhysicsStepJoinsFromTheNextPass()
    {
        using var log = Log.Capture();
        using var scene = new Scene();
        // The step length equals the frame length, so each Step holds one physics step. The first
        // creates LateSystem without simulating it and the second simulates it once, hence the
        // count of 1.
        scene.Time.FixedDeltaTime = 1f / 90f;
        scene.AddSystem(new CreatingSystem());
        scene.Step(1f / 90f);
        scene.Step(1f / 90f);
        // An exception caused by the system list growing during the pass would show up as a logged
        // error.
        Assert.Empty(log.Of(LogLevel.Error));
        Assert.Equal(1, scene.FindSystem<LateSystem>()!.Simulated);
    }

    [Fact]
    public void FindersCalledInsideAWalkOfTheHierarchyLeaveItWhole()
    {
        // the finders share a kept stack: a find in the middle of a walk must not take the walk's
        using var scene = new Scene();
        var a = scene.CreateObject("a");
        scene.CreateObject("a1", a.Transform).AddComponent<Host>();
        var b = scene.CreateObject("b");
        var walked = new List<string>();
        // AllObjects hands out objects while it walks, parents before children. The find and the
        // creation in the body therefore happen with the walk half done.
        foreach (var o in scene.AllObjects())
        {
            walked.Add(o.Name);
            Assert.Same(b, scene.Find("b"));
            // When b is reached, walked holds a, a1 and b, so the count is 3 and b1 is created.
            // The limit of 4 keeps the creation from being repeated if a broken walk returned to
            // b.
            if (o.Name == "b" && walked.Count < 4)
            {
                scene.CreateObject("b1", b.Transform).AddComponent<Host>(); // children of the current object are walked too
            }
        }
        Assert.Equal(new[] { "a", "a1", "b", "b1" }, walked);
        Assert.Equal(new[] { "a1", "b1" }, scene.FindObjectsOfType<Host>().Select(h => h.Name));
    }
}
