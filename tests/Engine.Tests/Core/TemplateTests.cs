/*
 * Checks how a Template becomes live objects. Instantiate runs the template's build callback on a
 * new root, applies the pose and an optional prepare callback, and only then lets components
 * receive their created and enabled calls. Journals filled by Recorder components show that order,
 * and comparing positions shows how poses combine with parents and children. A build that throws
 * must leave the scene as it was.
 */
using System.Numerics;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Physics;

namespace RoomBoxer.Engine.Tests.Core;

public class TemplateTests
{
    private sealed class Announcer : Component
    {
        /// <summary>
        /// Static, so it outlives a single test and scene; a test must clear it before relying on
        /// its contents.
        /// </summary>
        public static readonly List<Announcer> Announced = new();
        public int Value { get; set; }

        protected internal override void OnEnabled() => Announced.Add(this);

        protected internal override void OnDisabled() => Announced.Remove(this);
    }

    [Fact]
    public void EachInstanceIsAFreshHierarchyCreatedAndEnabledBeforeInstantiateReturns()
    {
        using var scene = new Scene();
        var journal = new List<string>();
        var template = new Template("Enemy", root =>
        {
            // The build callback runs again for each instance, so the journal already holds four
            // entries the second time. Comparing with the count at entry, not with zero, keeps the
            // check valid for both.
            int before = journal.Count;
            root.AddComponent(new Recorder { Journal = journal, Label = "root" });
            var hand = root.Scene.CreateObject("Hand", root.Transform);
            hand.Transform.LocalPosition = new Vector3(0, 1, 0);
            hand.AddComponent(new Recorder { Journal = journal, Label = "hand" });
            // nothing is called while the template is being built
            Assert.Equal(before, journal.Count);
        });

        var first = scene.Instantiate(template, new Vector3(2, 0, 0), Quaternion.Identity);
        Assert.Equal(new[] { "root.created", "root.enabled", "hand.created", "hand.enabled" }, journal);
        var second = scene.Instantiate(template, new Vector3(-2, 0, 0), Quaternion.Identity);

        Assert.NotSame(first.GetComponent<Recorder>(), second.GetComponent<Recorder>());
        // The hand's local offset (0, 1, 0) adds to the root's position (2, 0, 0), so the pose
        // given to the root also moves what was built beneath it.
        Assert.Equal(new Vector3(2, 1, 0), first.Transform.Find("Hand")!.Position);
        Assert.Equal(new Vector3(-2, 1, 0), second.Transform.Find("Hand")!.Position);
        Assert.Equal("Enemy", second.Name);
    }

    [Fact]
    public void InstantiateUnderAParentPlacesTheRootInWorldSpace()
    {
        using var scene = new Scene();
        var parent = scene.CreateObject("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        // The position is meant in world space even with a parent. With the parent at x = 10, the
        // local x becomes 1 - 10 = -9.
        var obj = scene.Instantiate(new Template("t", _ => { }), new Vector3(1, 2, 3), null, parent.Transform);
        Assert.Same(parent.Transform, obj.Transform.Parent);
        Assert.Equal(new Vector3(1, 2, 3), obj.Transform.Position);
        Assert.Equal(new Vector3(-9, 2, 3), obj.Transform.LocalPosition);
    }

    [Fact]
    public void AnInactiveTemplateCreatesItsComponentsOnlyWhenActivated()
    {
        using var scene = new Scene();
        Announcer.Announced.Clear();
        // StartsActive = false holds back the enabled call until SetActive. By then Value has long
        // been set, so the component announces itself with 3.
        var obj = scene.Instantiate(new Template("t", r => r.AddComponent(new Announcer { Value = 3 })) { StartsActive = false });
        Assert.Empty(Announcer.Announced);
        obj.SetActive(true);
        Assert.Equal(3, Assert.Single(Announcer.Announced).Value);
    }

    [Fact]
    public void AFailingBuildLeavesNothingBehindAndNullTemplatesAreRefused()
    {
        using var scene = new Scene();
        Assert.Throws<ArgumentNullException>(() => scene.Instantiate(null!));
        // The build's own exception reaches the caller unwrapped, and the root made for it is
        // removed again.
        Assert.Throws<InvalidOperationException>(() => scene.Instantiate(new Template("bad", _ => throw new InvalidOperationException("no"))));
        Assert.Empty(scene.Roots);
    }

    [Fact]
    public void APreparedInstanceIsFinishedBeforeAnythingInItIsCreatedSoItsColliderStartsAtItsRealSize()
    {
        using var scene = new Scene();
        var journal = new List<string>();
        var template = new Template("Anchor", root =>
        {
            var child = root.Scene.CreateObject("Box", root.Transform);
            child.AddComponent<BoxCollider>();
        });

        // The last argument prepares this one instance after the template has built it, so the
        // child box already exists and can be scaled. The journal is still empty at the end of the
        // callback, although a recorder has just been added.
        var anchor = scene.Instantiate(template, new Vector3(1, 0, 0), Quaternion.Identity, root =>
        {
            root.AddComponent(new Recorder { Journal = journal, Label = "root" });
            root.Transform.GetChild(0).LocalScale = new Vector3(4, 1, 1);
            Assert.Empty(journal);
        });

        Assert.Equal(new[] { "root.created", "root.enabled" }, journal);
        var bounds = anchor.Transform.GetChild(0).SceneObject.GetComponent<BoxCollider>()!.Bounds;
        // The box is 4 wide because the scale was set before the collider started. Scaled later,
        // the collider would have begun at its unscaled width of 1.
        Assert.Equal(4f, bounds.Size.X, 3);
        Assert.Equal(1f, bounds.Center.X, 3);
        Assert.Throws<ArgumentNullException>(() => scene.Instantiate(template, Vector3.Zero, Quaternion.Identity, null!));
    }
}
