/*
 * Checks the components that choose which agent runs: a switcher that picks an entry by target
 * distance, a disabler that turns an agent off when the player is far away, and an alert receiver
 * that follows the switcher's current agent. Most tests use fake agents whose distance is set by
 * hand and whose counters show each Disable and Enable. The switcher makes its first choice when
 * it is added to its object, so its list must be complete by then, while later changes of distance
 * need the scene to run.
 */
using System.Numerics;
using RoomBoxer.Engine.Core;
using TovikGames.TovikAISystem.Shared;
using TovikGames.TovikAISystem.Systems.Addons;

namespace RoomBoxer.Game.Tests.Ai.Defence;

public class SwitchingTests
{
    /// <summary>
    /// The vector holds the lower and upper distance between which the entry should be the active
    /// one.
    /// </summary>
    private static behaviourSwitcher.switchInfo Entry(Component c, float x, float y) => new() { switchablesContainer = c, inBetweenActivate = new Vector2(x, y) };

    // a ranged set-up for afar and a melee one for close, as the switcher character has
    private static (Scene, behaviourSwitcher, FakeAgent Near, FakeAgent Far) NearFar(int firstActive = 0)
    {
        // Both agents exist before the switcher, since its entries point at them. The ranges meet
        // at 5, so the margin around that border decides when they change over.
        var scene = AiFixture.NewScene();
        var near = scene.CreateObject("melee").AddComponent(new FakeAgent());
        var far = scene.CreateObject("ranged").AddComponent(new FakeAgent());
        var switcher = scene.CreateObject("switcher").AddComponent(new behaviourSwitcher
        {
            firstActive = firstActive,
            switchablesContainer = new[] { Entry(near, 0f, 5f), Entry(far, 5f, 100f) },
        });
        return (scene, switcher, near, far);
    }

    [Theory]
    [InlineData(5.1f, false)]
    [InlineData(5.3f, true)]
    public void TheDistanceMustClearTheMarginBeforeTheNextEntryTakesOverWithTheOldState(float distance, bool switches)
    {
        var (scene, switcher, near, far) = NearFar();
        using var _ = scene;
        // The fake hands this value back from Disable. Finding the same value in far.Received
        // proves that the switcher carries the old agent's state over to the new one.
        near.State = new info(true, near.Transform, 3);
        // Both cases lie past the border at 5. 5.1 is still inside the margin and keeps the melee
        // entry, 5.3 is clear of it and switches.
        near.Distance = distance;
        scene.Run(2);
        Assert.Equal(switches, switcher.current.switchablesContainer == far);
        Assert.Equal(switches, far.Active);
        Assert.Equal(!switches, near.Active);
        if (switches)
        {
            Assert.Equal(new info(true, near.Transform, 3), far.Received);
            Assert.Equal(1, far.Enables);
        }
    }

    [Fact]
    public void ASelfEntryIsRemovedWithAnErrorAndTheFirstActiveEntryIsTheOneGiven()
    {
        using var log = Log.Capture();
        using var scene = AiFixture.NewScene();
        var a = scene.CreateObject("a").AddComponent(new FakeAgent());
        var b = scene.CreateObject("b").AddComponent(new FakeAgent());
        var obj = scene.CreateObject("switcher");
        // The list is assigned afterwards because the switcher has to appear in it, which an
        // object initializer can't express.
        var switcher = new behaviourSwitcher { firstActive = 2 };
        // the self entry sits in front of the intended first one, so removing it shifts the list
        switcher.switchablesContainer = new[] { Entry(a, 0f, 5f), Entry(switcher, 0f, 1f), Entry(b, 5f, 100f) };
        obj.AddComponent(switcher);
        Assert.Single(log.Of(LogLevel.Error), m => m == "same swichable as self detected on index 1 removing");
        Assert.Equal(2, switcher.switchablesContainer.Length);
        // Index 2 was meant for b in the list as given. After the removal b sits at index 1, so
        // the switcher has to adjust its index to still find it.
        Assert.Same(b, switcher.current.switchablesContainer);
        Assert.Equal((false, true), (a.Active, b.Active));
        // The starting entry must not be switched off and on again during set-up.
        Assert.Equal(0, b.Disables);
        Assert.Equal(new ISwitchable[] { a, b }, switcher.getLowerSwitchers());
    }

    [Fact]
    public void EnableWithNoMatchingRangeLeavesEveryEntryOffWhileTheSwitcherReportsActive()
    {
        var (scene, switcher, near, far) = NearFar();
        using var _ = scene;
        scene.Run(1);
        switcher.Disable(true, false);
        Assert.False(switcher.isActive());
        // 200 is above both ranges, 0 to 5 and 5 to 100. The far agent still reports 0, which
        // would match the melee range, so the result rests on the near agent's distance being the
        // one read.
        near.Distance = 200f;
        switcher.Enable(null);
        Assert.True(switcher.isActive());
        Assert.Equal((false, false), (near.Active, far.Active));
    }

    [Fact]
    public void BadListsReportAnErrorAndStaySafe()
    {
        using var log = Log.Capture();
        using var scene = AiFixture.NewScene();
        var empty = scene.CreateObject("empty").AddComponent(new behaviourSwitcher());
        scene.Run(1);
        Assert.False(empty.isActive());

        // Index 7 is outside a list of two, so the switcher reports an error and starts with entry
        // 0. With the empty list's error that makes the two counted below.
        var (s2, switcher, near, far) = NearFar(firstActive: 7);
        using var __ = s2;
        Assert.Same(near, switcher.current.switchablesContainer);
        Assert.Equal((true, false), (near.Active, far.Active));
        Assert.Equal(2, log.Of(LogLevel.Error).Count());
    }

    [Fact]
    public void TheDistanceDisablerChecksEveryFrameAtZeroIntervalWithAHysteresisBand()
    {
        using var log = Log.Capture();
        using var scene = AiFixture.NewScene();
        var player = scene.CreateObject("player").Transform;
        var agentObj = scene.CreateObject("agent");
        var agent = agentObj.AddComponent(new FakeAgent());
        agentObj.AddComponent(new AIDistanceDisabeler { player = player, behaviourTransform = agentObj.Transform });
        scene.Run(1);
        // √909 ≈ 30.15 switches off, √891 ≈ 29.85 back on; in between nothing changes
        var steps = new (float X, bool Active)[] { (30.1f, true), (30.2f, false), (29.9f, false), (29.8f, true), (30.1f, true) };
        // Traced with squares: 30.1 gives 906, below 909, and stays on; 30.2 gives 912 and
        // switches off; 29.9 gives 894, above 891, and stays off; 29.8 gives 888 and switches on.
        // The last 30.1 is inside the band again and changes nothing, which leaves one Disable and
        // one Enable.
        foreach (var (x, active) in steps)
        {
            player.Position = new Vector3(x, 0f, 0f);
            scene.Run(1);
            Assert.Equal(active, agent.Active);
        }
        Assert.Equal((1, 1), (agent.Disables, agent.Enables));

        // With no switchable on its object the disabler turns itself off as soon as it is added,
        // and warns once.
        var lonely = scene.CreateObject("nothing to switch").AddComponent(new AIDistanceDisabeler { player = player });
        Assert.False(lonely.Enabled);
        Assert.Single(log.Of(LogLevel.Warning), m => m.Contains("nothing to switch"));
    }

    [Fact]
    public void TheReceiverFollowsTheActiveAgentWithThatEntrysAcceptance()
    {
        using var rig = new RoomBoxer.Game.Tests.Ai.Agents.AgentRig(build: false);
        var melee = rig.Build(Vector3.Zero);
        var ranged = rig.Build(Vector3.Zero);
        var reciver = rig.Scene.CreateObject("alert volume").AddComponent(new AIAlertReciver());
        var switcher = rig.Scene.CreateObject("switcher").AddComponent(new behaviourSwitcher
        {
            reciver = reciver,
            switchablesContainer = new[]
            {
                Entry(melee, 0f, 5f) with { reciveChaseAlert = true, reciveLookAlert = true, reciveCheckAlert = true, reciveDangerAlert = true },
                Entry(ranged, 5f, 100f) with { reciveChaseAlert = true, reciveLookAlert = true },
            },
        });
        // The receiver is already set before any frame has run, since the switcher hands over its
        // first agent when it is added.
        Assert.Same(melee, reciver.AI);
        // Both agents stand at the origin, so the target is about 20 away from either and falls
        // into the ranged entry's 5 to 100.
        rig.Target.Position = new Vector3(0f, 1.6f, 20f);
        rig.Scene.Run(2);
        Assert.Same(ranged, switcher.current.switchablesContainer);
        Assert.Same(ranged, reciver.AI);
        // Check and danger must go back to false. The melee entry accepted them, and flags left
        // over from it would let the ranged agent react to alerts its entry refuses.
        Assert.Equal((true, true, false, false), (reciver.chase, reciver.look, reciver.check, reciver.danger));
    }
}
