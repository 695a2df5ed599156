/*
 * Checks pooling through an object's Recycler: destroying a root object that has one switches it
 * off and hands it back, and Scene.Reuse brings it to life again. Destroy only queues the work, so
 * each test runs a frame before it looks at the result. A shared journal of labelled entries
 * proves the order of callbacks, and the list `back` stands for the pool.
 */
using System.Numerics;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Physics;

namespace RoomBoxer.Engine.Tests.Core;

public class RecycleTests
{
    private sealed class Reused : Recorder
    {
        protected internal override void OnReused() => Journal.Add($"{Label}.reused");
    }

    [Fact]
    public void ADestroyedPooledObjectIsHandedBackSwitchedOffAndReusedAsAFreshOneWouldStart()
    {
        using var scene = new Scene();
        var journal = new List<string>();
        var o = scene.CreateObject("Shot");
        o.AddComponent(new Reused { Journal = journal, Label = "root" });
        scene.CreateObject("Child", o.Transform).AddComponent(new Reused { Journal = journal, Label = "child" });
        var body = o.AddComponent(new Rigidbody { UseGravity = false });
        var back = new List<SceneObject>();
        o.Recycler = back.Add;
        scene.Run(1);
        body.Velocity = new Vector3(3f, 0f, 0f);
        bool late = false;
        o.GetComponent<Reused>()!.Invoke("late", () => late = true, 0.5f);
        scene.Destroy(o, 1f);
        // Both destroys are pending at once: this one takes effect in the next frame, while the
        // timed one would fall due in the middle of the second use.
        scene.Destroy(o);
        journal.Clear();

        scene.Run(1);
        Assert.Equal(new[] { o }, back);
        Assert.False(o.IsDestroyed);
        Assert.False(o.ActiveSelf);
        Assert.Equal(new[] { "root.disabled", "child.disabled" }, journal.Where(e => !e.EndsWith(".frame") && !e.EndsWith(".after") && !e.EndsWith(".physics")));

        journal.Clear();
        scene.Reuse(o, new Vector3(1f, 2f, 3f), Quaternion.Identity);
        // OnReused reaches the whole hierarchy before any component is enabled, so a component can
        // reset itself before others see it active.
        Assert.Equal(new[] { "root.reused", "child.reused", "root.enabled", "child.enabled" }, journal);
        Assert.Equal(new Vector3(1f, 2f, 3f), o.Transform.Position);
        Assert.Equal(Vector3.Zero, body.Velocity);
        journal.Clear();
        scene.Run(1);
        Assert.Equal(new[] { "root.started", "child.started" }, journal.Where(e => e.EndsWith(".started")));

        // the timed destroy and the delayed call of the last use are gone with it
        scene.RunSeconds(1.5f);
        Assert.True(o.ActiveSelf);
        Assert.False(late);
        Assert.Single(back);
        // An object still in use can't be reused.
        Assert.Throws<InvalidOperationException>(() => scene.Reuse(o, Vector3.Zero, Quaternion.Identity));
    }

    [Fact]
    public void AnObjectWithoutRecyclerOrUnderAParentIsDestroyedAsUsual()
    {
        using var scene = new Scene();
        var back = new List<SceneObject>();
        var plain = scene.CreateObject("Plain");
        var parent = scene.CreateObject("Parent");
        var child = scene.CreateObject("Child", parent.Transform);
        // The child has a Recycler, yet being under a parent rules out the hand-back, so it is
        // really destroyed and `back` stays empty.
        child.Recycler = back.Add;
        scene.Destroy(plain);
        scene.Destroy(child);
        scene.Run(1);
        Assert.True(plain.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.Empty(back);
    }
}
