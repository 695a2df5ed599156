/*
 * Checks how alerts travel from makers to the receivers on agents, and what an agent does with
 * them. A maker searches for colliders on the receiver layer around its centre, and the receiver
 * it finds passes the alert to its agent, whose regular-alert event a Counter records. Most tests
 * build agents through the Agent helper, run a frame or two so that components are started, and
 * then cast by hand. The last test covers the trackers and the collector that describe where a
 * target's dangerous limbs are.
 */
using System.Numerics;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Physics;
using RoomBoxer.Game.Tests.Ai.Agents;
using TovikGames.TovikAISystem.Shared;
using TovikGames.TovikAISystem.Systems.Addons;
using TovikGames.TovikAISystem.Systems.Main;

namespace RoomBoxer.Game.Tests.Ai.Defence;

public class AlertTests
{
    /// <summary>
    /// A layer index, not a mask. Volumes are put on it directly, while makers need it shifted into
    /// a bit, as in 1 &lt;&lt; ReciverLayer; mixing the two up would make the search look on other
    /// layers.
    /// </summary>
    private const int ReciverLayer = 23;

    /// <summary>An agent at <paramref name="at"/> with its alert volume: one trigger capsule and a receiver.</summary>
    private static (EnemyBehaviour Agent, AIAlertReciver Reciver, Counter Alerts) Agent(AgentRig rig, Vector3 at, Action<EnemyBehaviour>? configure = null)
    {
        var agent = rig.Build(at, configure);
        var volume = rig.Scene.CreateObject("alert volume", rig.Base);
        volume.Layer = ReciverLayer;
        volume.Transform.LocalPosition = new Vector3(0f, 0.9f, 0f);
        volume.AddComponent(new CapsuleCollider { Radius = 0.3f, Height = 1.8f, IsTrigger = true });
        var reciver = volume.AddComponent(new AIAlertReciver { AI = agent });
        var counter = new Counter();
        // The event may be unset on a freshly built agent, so it is created before the listener is
        // added. An event that a configure callback has set is kept.
        agent.onRegularAlert ??= new BoundEvent();
        agent.onRegularAlert.AddListener(() => counter.N++);
        return (agent, reciver, counter);
    }

    /// <summary>
    /// A class rather than an int, so that the listener and the returned tuple share one object and
    /// the test sees counts that change after Agent has returned.
    /// </summary>
    private sealed class Counter
    {
        public int N;
    }

    /// <summary>
    /// Gives the maker a centre object of its own, so its position does not depend on an agent even
    /// when one is passed as its behaviour.
    /// </summary>
    private static AIAlertMaker Maker(AgentRig rig, Vector3 at, AIAlertMaker.aType type, EnemyBehaviour? behaviour = null)
    {
        var centre = rig.Scene.CreateObject("alert centre");
        centre.Transform.Position = at;
        return centre.AddComponent(new AIAlertMaker { alertTryType = type, AILayer = 1 << ReciverLayer, center = centre.Transform, behaviour = behaviour });
    }

    [Fact]
    public void ALookAlertReachesEveryListeningAgentInRangeIncludingItsOwnButNotADisabledOne()
    {
        using var rig = new AgentRig(build: false);
        var own = Agent(rig, new Vector3(0f, 0f, 0f));
        var near = Agent(rig, new Vector3(2f, 0f, 0f));
        var off = Agent(rig, new Vector3(-2f, 0f, 0f));
        var far = Agent(rig, new Vector3(9f, 0f, 0f));
        // the maker sits on the first agent, its centre a metre in front of the agent's feet
        var maker = Maker(rig, new Vector3(0f, 1f, 1f), AIAlertMaker.aType.Look, own.Agent);
        // The agents must have started before one is disabled. Its volume stays in the scene and
        // in range, so it is the agent's state that has to stop the alert.
        rig.Scene.Run(2);
        off.Agent.Disable(false, false);
        maker.castSelectedType();
        // The distant agent at 9 m shows that the radius limits the search; the sender's own agent
        // is counted on purpose.
        Assert.Equal((1, 1, 0, 0), (own.Alerts.N, near.Alerts.N, off.Alerts.N, far.Alerts.N));
    }

    [Fact]
    public void ACheckAlertGoesToARandomReceiverCountAndABadCountSendsNone()
    {
        using var rig = new AgentRig(build: false);
        // Four agents stand at x = −1.5, −0.5, 0.5 and 1.5, two metres ahead, all within reach of
        // the maker.
        var agents = Enumerable.Range(0, 4).Select(i => Agent(rig, new Vector3(i - 1.5f, 0f, 2f))).ToArray();
        var maker = Maker(rig, new Vector3(0f, 1f, 0f), AIAlertMaker.aType.Check);
        rig.Scene.Run(2);
        var picked = new HashSet<int>();
        for (int round = 1; round <= 12; round++)
        {
            maker.castSelectedType();
            // The counters are cumulative, so a total equal to the round number means that this
            // cast reached exactly one of the four.
            Assert.Equal(round, agents.Sum(a => a.Alerts.N));
            picked.UnionWith(Enumerable.Range(0, 4).Where(i => agents[i].Alerts.N > 0));
        }
        Assert.True(picked.Count > 1, "the one receiver is drawn at random");

        // With equal bounds the pair gives no usable count. Both casts must send nothing, leaving
        // the total at 12, and they share a single warning.
        maker.minMaxCheckRecivers = (2, 2);
        maker.castSelectedType();
        maker.castSelectedType();
        Assert.Equal(12, agents.Sum(a => a.Alerts.N));
        Assert.Single(rig.Log.Of(LogLevel.Warning), m => m.Contains("minMaxCheckRecivers"));
    }

    [Fact]
    public void AChaseAlertFromAnAgentWithoutATargetPassesNoneSoNoReceiverChasesTheSender()
    {
        using var rig = new AgentRig(p => p.targetDetectionType = targetDetection.dynamic, build: false);
        var sender = Agent(rig, new Vector3(0f, 0f, 0f));
        var dynamicReciver = Agent(rig, new Vector3(2f, 0f, 0f));
        rig.Scene.Run(2);
        // Under dynamic detection an agent that has found no one holds its own base as target.
        // Passing that on unfiltered would send the receivers after the sender, which is what the
        // assertions below rule out.
        Assert.Same(sender.Agent.NavMeshBase, sender.Agent.target);
        var maker = rig.Scene.CreateObject("maker").AddComponent(new AIAlertMaker
        {
            alertTryType = AIAlertMaker.aType.Chase, AILayer = 1 << ReciverLayer, behaviour = sender.Agent, center = sender.Agent.NavMeshBase,
        });
        maker.castSelectedType();
        // The receiver still starts its chase; only the target is withheld.
        Assert.True(dynamicReciver.Agent.chasing);
        Assert.NotSame(sender.Agent.NavMeshBase, dynamicReciver.Agent.target);

        // a sender that has someone passes them on
        using var rig2 = new AgentRig(p => p.targetDetectionType = targetDetection.dynamic, build: false);
        var seer = Agent(rig2, new Vector3(0f, 0f, 0f));
        var joiner = Agent(rig2, new Vector3(2f, 0f, 0f));
        rig2.Scene.Run(2);
        // Set by hand after the first frames, so the sender holds a real target at the moment of
        // the cast and the receiver must end up with the same transform.
        seer.Agent.target = rig2.Target;
        rig2.Scene.CreateObject("maker").AddComponent(new AIAlertMaker
        {
            alertTryType = AIAlertMaker.aType.Chase, AILayer = 1 << ReciverLayer, behaviour = seer.Agent,
        }).castSelectedType();
        Assert.Same(rig2.Target, joiner.Agent.target);
    }

    [Fact]
    public void AMakerThatCannotSearchOrHasNoAgentForAChaseWarnsOnceAndSendsNothing()
    {
        using var rig = new AgentRig(build: false);
        var listener = Agent(rig, new Vector3(0f, 0f, 0f), a => a.wantAttackTarget = true);
        // Three makers, each spoiled in one way: no room for search results, no search radius, and
        // a chase without an agent to take the target from.
        var noBuffer = Maker(rig, new Vector3(0f, 1f, 1f), AIAlertMaker.aType.Look);
        noBuffer.maxColliders = 0;
        var noRadius = Maker(rig, new Vector3(0f, 1f, 1f), AIAlertMaker.aType.Look);
        noRadius.radius = 0f;
        var noAgent = Maker(rig, new Vector3(0f, 1f, 1f), AIAlertMaker.aType.Chase);
        rig.Scene.Run(2);
        // The list holds each maker twice, so six casts with three warnings show that a maker
        // warns on its first failure and stays quiet on the second.
        foreach (var maker in new[] { noBuffer, noRadius, noAgent, noBuffer, noRadius, noAgent })
        {
            maker.castSelectedType();
        }
        Assert.Equal(0, listener.Alerts.N);
        Assert.False(listener.Agent.chasing);
        Assert.Equal(3, rig.Log.Of(LogLevel.Warning).Count(m => m.StartsWith("AIAlertMaker")));
    }

    [Fact]
    public void AReceiverKeepsToItsAcceptanceFlagsAndDropsNonFiniteDangers()
    {
        using var rig = new AgentRig(p => { p.defenceMode = defenceM.whenPatrolingJustStartChaseElseBlock; }, build: false);
        var a = Agent(rig, Vector3.Zero);
        rig.Scene.Run(2);
        // Look is the only kind refused. The check alert that follows uses the same position and
        // is counted, so the flag, not the point, is what stopped the first one.
        a.Reciver.changeAcceptance(chase: true, look: false, check: true, danger: true);
        a.Reciver.reciveLookAlert(new Vector3(0f, 0f, 3f));
        Assert.Equal(0, a.Alerts.N);
        a.Reciver.reciveCheckAlert(new Vector3(0f, 0f, 3f));
        Assert.Equal(1, a.Alerts.N);
        // a danger to a patrolling agent of this profile starts its chase, unless it cannot be read
        a.Reciver.reciveDangerAlert(new Vector3(float.NaN, 0f, 0f), Vector3.One);
        Assert.False(a.Agent.chasing);
        Assert.Single(rig.Log.Of(LogLevel.Warning), m => m.Contains("non-finite"));
        // The same kind of call with finite vectors does start the chase, which shows that the NaN
        // direction alone caused the earlier refusal.
        a.Reciver.reciveDangerAlert(-Vector3.UnitZ, new Vector3(0f, 1f, 1f));
        Assert.True(a.Agent.chasing);
    }

    [Theory]
    [InlineData(0f, 3)]
    [InlineData(5f, 0)]
    public void AVelocityDangerMakerAlertsOnEveryCheckWhileItsBodyIsFasterThanTheThreshold(float threshold, int alerts)
    {
        using var rig = new AgentRig(build: false);
        Agent(rig, Vector3.Zero);
        var ball = rig.Scene.CreateObject("ball");
        ball.Transform.Position = new Vector3(0f, 1f, 1f);
        // Gravity is off so that the body keeps the velocity set below; a falling ball would gain
        // speed on its own and blur the comparison with the threshold.
        var body = ball.AddComponent(new Rigidbody { UseGravity = false, IsKinematic = false });
        ball.AddComponent(new SphereCollider { Radius = 0.05f, IsTrigger = true });
        var maker = ball.AddComponent(new dangerAlertMaker
        {
            detectionType = dangerAlertMaker.detectionT.velocity, overVelocityTry = threshold, radius = 3f, AILayer = 1 << ReciverLayer,
        });
        rig.Scene.Run(1);
        // A speed of 0.01 m/s is above a threshold of 0 and below one of 5, yet hardly moves the
        // ball, so it stays in range. Three frames then give three alerts or none.
        body.Velocity = new Vector3(0f, 0f, -0.01f);
        rig.Scene.Run(3);
        Assert.Equal(alerts, maker.alertsSent);
    }

    [Fact]
    public void ADangerMakerIgnoresANonFiniteStrikeAndOnlyReachesTaggedReceivers()
    {
        using var rig = new AgentRig(build: false);
        var a = Agent(rig, Vector3.Zero);
        rig.Scene.Run(1);
        var maker = rig.Scene.CreateObject("fist").AddComponent(new dangerAlertMaker { radius = 3f, AILayer = 1 << ReciverLayer });
        // An infinite direction is refused before it counts as sent, with one warning.
        maker.castAlert(new Vector3(float.PositiveInfinity, 0f, 0f));
        Assert.Equal(0, maker.alertsSent);
        Assert.Single(rig.Log.Of(LogLevel.Warning), m => m.Contains("non-finite"));
        // The receiver does not carry this tag yet, so a valid strike reaches no one and
        // alertsSent stays at 0. Once the tag matches, the same strike counts as one.
        maker.AITag = "Boss";
        maker.castAlert(-Vector3.UnitZ);
        Assert.Equal(0, maker.alertsSent);
        a.Reciver.SceneObject.Tag = "Boss";
        maker.castAlert(-Vector3.UnitZ);
        Assert.Equal(1, maker.alertsSent);
    }

    [Fact]
    public void TheMidDangerPositionAveragesOnlyTheDangerousTrackers()
    {
        using var log = Log.Capture();
        using var scene = AiFixture.NewScene();
        // Places the object before adding the tracker, so that a tracker that is dangerous on
        // start already stands at its test position.
        TransformDangerTracker Tracker(Vector3 at, bool dangerous)
        {
            var o = scene.CreateObject("fist");
            o.Transform.Position = at;
            return o.AddComponent(new TransformDangerTracker { dangerousOnStart = dangerous });
        }
        var a = Tracker(Vector3.Zero, true);
        var b = Tracker(new Vector3(2f, 0f, 0f), true);
        var calm = Tracker(new Vector3(50f, 0f, 0f), false);
        var lost = Tracker(new Vector3(float.NaN, 0f, 0f), true);
        var player = scene.CreateObject("player").Transform;
        var collector = scene.CreateObject("hands").AddComponent(new TransformDangerCollector { detector = player, trackers = new[] { a, calm, lost, b } });
        // Only a and b count: (0 + 2) / 2 = 1. Including the calm tracker at x = 50 would give
        // about 17.3, and the lost one would turn the mean into NaN, so it is skipped with a
        // warning.
        Assert.Equal(new Vector3(1f, 0f, 0f), collector.getMidDangerPos());
        Assert.Single(log.Of(LogLevel.Warning), m => m.Contains("non-finite"));
        a.disable();
        b.disable();
        lost.disable();
        // With no dangerous tracker left the answer is null, which callers can tell apart from a
        // danger at the origin.
        Assert.Null(collector.getMidDangerPos());
        Assert.True(collector.compareDetectors(player));
        // A null detector must not match, so an agent without a target does not pick up this
        // collector.
        Assert.False(collector.compareDetectors(null));
    }
}
