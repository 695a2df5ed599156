/*
 * Pins down how the beat, hit, enemy and scene-systems topics treat their subscribers: order,
 * duplicates, nesting, failure and changes made while a notification runs. The journal tests
 * register small listeners that write what they hear into one list, publish through the topic and
 * compare the list with an expected sequence. Because the listeners of a test share that list, it
 * shows the order across subscribers and not just what one of them heard. Enemy tests also need a
 * scene, because the enemies are components on scene objects.
 */
using RoomBoxer.Engine.Core;
using RoomBoxer.Game.Channels;
using RoomBoxer.Game.Enemies;
using RoomBoxer.Game.Player;

namespace RoomBoxer.Game.Tests.Channels;

public class ChannelTests
{
    private sealed class BeatListener(List<string> journal, string name) : IBeatTopicSubscriber
    {
        public void OnBeatTimer(float bpm) => journal.Add($"{name}:{bpm}");
    }

    private sealed class HitListener : IHitTopicSubscriber
    {
        public List<float> Heard { get; } = new();

        public void OnHandHitDetected(float intensity) => Heard.Add(intensity);
    }

    private sealed class EnemyListener(List<string> journal, string name) : IEnemyTopicSubscriber
    {
        public Action<EnemyHealth>? OnDestroyed { get; set; }

        public void OnEnemySpawned(EnemyHealth enemy) => journal.Add($"{name}:spawned {enemy.Name}");

        public void OnEnemyDestroyed(EnemyHealth enemy)
        {
            journal.Add($"{name}:destroyed {enemy.Name}");
            OnDestroyed?.Invoke(enemy);
        }

        public void OnUpdateHealth(EnemyHealth enemy, float amount) => journal.Add($"{name}:health {enemy.Name} {amount}");
    }

    /// <summary>An enemy whose health component starts disabled, so tests decide when it joins the channel.</summary>
    private static EnemyHealth MakeEnemy(Scene scene, string name) =>
        scene.CreateObject(name).AddComponent(new EnemyHealth { Enabled = false });

    [Fact]
    public void RegistrationIgnoresNullAndDuplicatesAndReRegisteringMovesToTheEnd()
    {
        var topic = new BeatTopic();
        var journal = new List<string>();
        var a = new BeatListener(journal, "a");
        var b = new BeatListener(journal, "b");

        topic.Register(null);
        topic.Register(a);
        topic.Register(a);
        topic.Register(b);
        topic.CallOnBeatEvent(120);
        Assert.Equal(new[] { "a:120", "b:120" }, journal);

        journal.Clear();
        // The second Deregister finds nothing to remove and must do no harm; registering again
        // then appends a behind b.
        topic.Deregister(a);
        topic.Deregister(a);
        topic.Register(a);
        topic.CallOnBeatEvent(90);
        Assert.Equal(new[] { "b:90", "a:90" }, journal);
        Assert.Equal(2, topic.SubscriberCount);
    }

    [Fact]
    public void BeatSetsBpmEvenWithoutSubscribersAndKeepsIt()
    {
        var topic = new BeatTopic();
        Assert.Equal(0f, topic.Bpm);
        topic.CallOnBeatEvent(128);
        Assert.Equal(128f, topic.Bpm);
    }

    [Theory]
    [InlineData(2f, 1.5f, 3f)]
    [InlineData(1f, 1.5f, 1.5f)]
    public void HitIntensityIsScaledByTheMultiplierForEverySubscriber(float multiplier, float intensity, float expected)
    {
        // The topic multiplies before it delivers, so 1.5 at a multiplier of 2 is heard as 3 by
        // both listeners.
        var topic = new HitDetectionTopic { Multiplier = multiplier };
        var a = new HitListener();
        var b = new HitListener();
        topic.Register(a);
        topic.Register(b);
        topic.CallHandHitEvent(intensity);
        Assert.Equal(new[] { expected }, a.Heard);
        Assert.Equal(new[] { expected }, b.Heard);
    }

    [Fact]
    public void EnemiesJoinOnceLeaveOnceAndKeepTheirOrder()
    {
        using var scene = new Scene();
        var topic = new EnemyTopic();
        var journal = new List<string>();
        topic.Register(new EnemyListener(journal, "s"));
        var e1 = MakeEnemy(scene, "e1");
        var e2 = MakeEnemy(scene, "e2");
        var e3 = MakeEnemy(scene, "e3");
        var stranger = MakeEnemy(scene, "x");

        topic.Add(e1);
        topic.Add(e1);
        topic.Add(e2);
        topic.Add(e3);
        Assert.Equal(new[] { e1, e2, e3 }, topic.Enemies);
        Assert.Equal(new[] { "s:spawned e1", "s:spawned e2", "s:spawned e3" }, journal);

        journal.Clear();
        // An enemy that was never added causes no notification on removal or on a health update,
        // and its index is -1.
        topic.Remove(stranger);
        topic.UpdateHealth(stranger, 200, 50);
        Assert.Empty(journal);
        Assert.Equal(-1, topic.GetIndex(stranger));

        // Subscribers get the health as a share of the full value: 50 of 200 arrives as 0.25.
        topic.UpdateHealth(e2, 200, 50);
        topic.Remove(e1);
        topic.Remove(e1);
        Assert.Equal(new[] { "s:health e2 0.25", "s:destroyed e1" }, journal);
        // Removing e1 closes the gap, so e2 moves from index 1 to 0 and e3 from 2 to 1; an index
        // must not be kept across a removal.
        Assert.Equal(0, topic.GetIndex(e2));
        Assert.Equal(1, topic.GetIndex(e3));
    }

    [Fact]
    public void EnemiesListIsALiveViewAndZeroFullHealthDeliversZero()
    {
        using var scene = new Scene();
        var topic = new EnemyTopic();
        // Taken before the enemy is added, so finding it in the view shows that Enemies is not a
        // snapshot.
        var view = topic.Enemies;
        var journal = new List<string>();
        topic.Register(new EnemyListener(journal, "s"));
        var e = MakeEnemy(scene, "e");
        topic.Add(e);
        Assert.Single(view);

        // 0 divided by 0 would be NaN in floating point, so a full health of 0 has to be handled
        // apart and delivers 0.
        topic.UpdateHealth(e, 0, 0);
        Assert.Equal("s:health e 0", journal[^1]);
    }

    [Fact]
    public void AnAddNestedInTheDestroyedNotificationCompletesBeforeTheNextSubscriberHearsIt()
    {
        using var scene = new Scene();
        var topic = new EnemyTopic();
        var journal = new List<string>();
        var spawner = new EnemyListener(journal, "spawner");
        var other = new EnemyListener(journal, "other");
        topic.Register(spawner);
        topic.Register(other);
        var first = MakeEnemy(scene, "first");
        var next = MakeEnemy(scene, "next");
        // Enabling an enemy adds it to the topic it holds and disabling removes it, so the topic
        // must be set before Enabled changes.
        first.EnemyTopic = topic;
        next.EnemyTopic = topic;
        first.Enabled = true;
        spawner.OnDestroyed = _ => next.Enabled = true;
        journal.Clear();

        // The removal tells spawner first, whose callback enables next; that Add runs to its end
        // for both listeners before other hears that first is gone. A listener can therefore hear
        // a spawn before the destruction that caused it.
        first.Enabled = false;

        Assert.Equal(new[]
        {
            "spawner:destroyed first",
            "spawner:spawned next",
            "other:spawned next",
            "other:destroyed first",
        }, journal);
        Assert.Equal(new[] { next }, topic.Enemies);
    }

    [Fact]
    public void AFailingHandlerEndsTheNotificationAndReachesThePublisher()
    {
        var topic = new BeatTopic();
        var journal = new List<string>();
        topic.Register(new BeatListener(journal, "a"));
        topic.Register(new ThrowingBeatListener());
        topic.Register(new BeatListener(journal, "c"));

        // The topic does not swallow the exception: it stops the walk after a and comes out of
        // CallOnBeatEvent, so c hears nothing.
        Assert.Throws<InvalidOperationException>(() => topic.CallOnBeatEvent(100));
        Assert.Equal(new[] { "a:100" }, journal);
    }

    private sealed class ThrowingBeatListener : IBeatTopicSubscriber
    {
        public void OnBeatTimer(float bpm) => throw new InvalidOperationException("handler failed");
    }

    [Fact]
    public void AHandlerThatDeregistersDuringANotificationChangesOnlyTheNextOne()
    {
        var topic = new BeatTopic();
        var journal = new List<string>();
        var b = new BeatListener(journal, "b");
        // Registered ahead of b, so its removal shifts the list while b is still waiting for its
        // turn; b must be neither skipped nor called twice.
        topic.Register(new SelfRemovingBeatListener(topic, journal, b));
        topic.Register(b);

        topic.CallOnBeatEvent(60);
        topic.CallOnBeatEvent(61);

        Assert.Equal(new[] { "remover:60", "b:60", "b:61" }, journal);
    }

    private sealed class SelfRemovingBeatListener(BeatTopic topic, List<string> journal, IBeatTopicSubscriber also) : IBeatTopicSubscriber
    {
        public void OnBeatTimer(float bpm)
        {
            journal.Add($"remover:{bpm}");
            topic.Deregister(this);
            // registering one that is already there is harmless mid-notification
            topic.Register(also);
        }
    }

    [Fact]
    public void ChangesInsideANestedNotificationLeaveTheOuterWalkAsItBeganAndReachTheNextBeat()
    {
        var topic = new BeatTopic();
        var journal = new List<string>();
        var late = new BeatListener(journal, "late");
        var gone = new BeatListener(journal, "gone");
        // Changes the list only on beat 2, which is published from inside beat 1, so both walks
        // are under way when it does.
        var swapper = new ActionBeatListener(journal, "swapper", bpm =>
        {
            if (bpm == 2)
            {
                topic.Deregister(gone);
                topic.Register(late);
            }
        });
        var republisher = new ActionBeatListener(journal, "outer", bpm =>
        {
            // Only beat 1 publishes again; without the check the nested beat would call this
            // listener without end.
            if (bpm == 1)
            {
                topic.CallOnBeatEvent(2);
            }
        });
        topic.Register(republisher);
        topic.Register(swapper);
        topic.Register(gone);

        topic.CallOnBeatEvent(1);
        // Both walks keep the subscribers they began with: gone still hears 2 and 1 after its
        // removal, and late hears neither.
        Assert.Equal(new[] { "outer:1", "outer:2", "swapper:2", "gone:2", "swapper:1", "gone:1" }, journal);

        // once no notification runs, the list changes in place and the next beat sees every change so far
        journal.Clear();
        topic.Deregister(republisher);
        topic.Register(gone);
        topic.CallOnBeatEvent(3);
        Assert.Equal(new[] { "swapper:3", "late:3", "gone:3" }, journal);
        Assert.Equal(3, topic.SubscriberCount);
    }

    private sealed class ActionBeatListener(List<string> journal, string name, Action<float> then) : IBeatTopicSubscriber
    {
        public void OnBeatTimer(float bpm)
        {
            journal.Add($"{name}:{bpm}");
            then(bpm);
        }
    }

    [Fact]
    public void SceneRegistryKeepsTheRegisteredControllerAgainstOthersDeregistering()
    {
        using var scene = new Scene();
        var topic = new SceneSystemsTopic();
        var a = scene.CreateObject("a").AddComponent(new VfxRefController { SystemsTopic = topic });
        Assert.Same(a, topic.GetManager());

        // This controller is disabled and was never registered, so its DeRegister must leave a in
        // place.
        var b = scene.CreateObject("b").AddComponent(new VfxRefController { Enabled = false });
        topic.DeRegister(b);
        Assert.Same(a, topic.GetManager());

        a.Enabled = false;
        Assert.Null(topic.GetManager());

        // Captured only now, when no controller is registered, so that the single warning is the
        // one from RemoteSlowMotion; the time scale stays at 1.
        using var log = Log.Capture();
        topic.RemoteSlowMotion(1f);
        Assert.Single(log.Of(LogLevel.Warning));
        Assert.Equal(1f, scene.Time.TimeScale);
    }
}
