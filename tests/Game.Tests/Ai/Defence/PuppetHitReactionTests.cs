/*
 * Checks how a hit, a grab or a loss of balance changes a puppet's pin and muscle weights and
 * switches the agent beside the controller off and on. NewRig wires the fake agent, health,
 * puppet, balance behaviour, controller and damage taker together by hand and runs one frame. The
 * tests then call the controller directly, raise balance events, or go through the taker, which
 * lowers the health and passes the hit on. Recovery follows scene time, so the timing tests step
 * the scene to just before and just after the expected moment.
 */
using System.Numerics;
using RoomBoxer.Engine.Animation.Ragdoll;
using RoomBoxer.Engine.Core;
using TovikGames.TovikAISystem.Systems.Integrations;
using TovikGames.TovikAISystem.Systems.Main;

namespace RoomBoxer.Game.Tests.Ai.Defence;

public class PuppetHitReactionTests
{
    private sealed record Rig(Scene Scene, PuppetMaster Puppet, BehaviourPuppet Balance, FakeAgent Agent, HealthHandeler Health,
        PuppetBehaviourController Controller, PuppetDamageTaker Taker);

    // a puppet with no bodies is enough: the controller only reads and writes its weights and balance events
    private static Rig NewRig(bool withPuppet = true, float health = 100f)
    {
        var scene = AiFixture.NewScene();
        var obj = scene.CreateObject("agent");
        var agent = obj.AddComponent(new FakeAgent());
        var h = obj.AddComponent(new HealthHandeler { health = health });
        var puppetObj = scene.CreateObject("puppet");
        var puppet = puppetObj.AddComponent(new PuppetMaster());
        var balance = puppetObj.AddComponent(new BehaviourPuppet { Puppet = puppet });
        // Without references the controller has nothing to drive, but the Rig still carries the
        // puppet and balance made above. A test on such a rig can't expect their weights to follow
        // the controller.
        var controller = obj.AddComponent(withPuppet
            ? new PuppetBehaviourController { puppet = puppet, puppetBehaviour = balance }
            : new PuppetBehaviourController());
        var part = scene.CreateObject("forearm");
        var taker = part.AddComponent(new PuppetDamageTaker { unpinner = controller, healthHandeler = h });
        // This frame lets start-up finish, after which startHealth already holds the full health.
        // A test that wants another damage scale has to call setupForDamage after NewRig.
        scene.Run(1);
        return new Rig(scene, puppet, balance, agent, h, controller, taker);
    }

    /// <summary>
    /// The hits are measured against a scale of 100. 50 is a half hit and empties the pin, 500 is
    /// beyond the scale and empties both weights, and -10 still lowers them but leaves enough pin
    /// to stay standing.
    /// </summary>
    public static TheoryData<float, float, float, float, bool> Hits => new()
    {
        // damage, pin, muscle, recovery seconds, knocked down
        { 50f, 0f, 0.4f, 0.8f, true },
        { -10f, 0.5f, 0.7f, 0.4f, false },
        { 500f, 0f, 0f, 2f, true },
    };

    [Theory]
    [MemberData(nameof(Hits))]
    public void AHitLowersTheWeightsByTheDamageAndTheRestWeightsReturnAfterTheRecoveryTime(float damage, float pin, float muscle, float recovery, bool down)
    {
        var r = NewRig(health: 1000f);
        // The health is 1000 but the scale becomes 100, so 50 counts as a half hit and not as a
        // twentieth.
        r.Controller.setupForDamage(100f);
        r.Controller.damageUpPin(damage);
        Assert.Equal(pin, r.Puppet.PinWeight, 3);
        Assert.Equal(muscle, r.Puppet.MuscleWeight, 3);
        Assert.Equal(down, r.Controller.isKnockedDown());
        Assert.Equal(down ? 1 : 0, r.Agent.Disables);
        // The two runs bracket the recovery. For 0.8 s the weights must still be low at 0.75 s and
        // back at rest by 0.85 s.
        r.Scene.RunSeconds(recovery - 0.05f);
        Assert.True(r.Controller.damaged);
        Assert.Equal(pin, r.Puppet.PinWeight, 3);
        r.Scene.RunSeconds(0.1f);
        Assert.False(r.Controller.damaged);
        Assert.Equal((1f, 1f), (r.Puppet.PinWeight, r.Puppet.MuscleWeight));
        r.Scene.Dispose();
    }

    [Fact]
    public void ASecondHitBeforeTheRecoveryOnlyPostponesItByTheHitCount()
    {
        var r = NewRig(health: 1000f);
        r.Controller.setupForDamage(100f);
        r.Controller.damageUpPin(50f);
        // The first hit alone would recover after 0.8 s, so its recovery is still pending when the
        // second one lands.
        r.Scene.RunSeconds(0.5f);
        r.Controller.damageUpPin(10f);
        // not lowered again: the second hit's small loss would not have shown on a pin already at 0, the muscle shows it
        Assert.Equal(0.4f, r.Puppet.MuscleWeight, 3);
        // 0.1 is the second hit's share of the scale, 10 of 100. The wait is the curve value
        // there, times 2, times the two hits, and it runs from the second hit.
        float curve = r.Controller.damageTimeFromDamage.Evaluate(0.1f);
        float due = 2f * curve * 2f;
        r.Scene.RunSeconds(due - 0.05f);
        Assert.True(r.Controller.damaged);
        Assert.Equal(2, r.Controller.invokedTries);
        r.Scene.RunSeconds(0.1f);
        Assert.Equal((false, 0), (r.Controller.damaged, r.Controller.invokedTries));
        Assert.Equal(1f, r.Puppet.PinWeight);
        r.Scene.Dispose();
    }

    [Fact]
    public void GrabbedWeightsHoldUntilTheLastGrabberLetsGoAndAStrayReleaseCountsNothing()
    {
        var r = NewRig();
        // A release with no grab before it must leave the count at 0. At -1 the next grab would
        // only bring it back to 0 and not hold the puppet.
        r.Controller.UnGrab();
        Assert.Equal(0, r.Controller.grabbers);
        r.Controller.Grab();
        r.Controller.Grab();
        Assert.Equal((0.4f, 0.5f), (r.Puppet.PinWeight, r.Puppet.MuscleWeight));
        r.Controller.damageUpPin(0f);
        r.Scene.RunSeconds(1f);
        // the hit took the grabbed pin of 0.4 to 0, and the recovery leaves a grabbed puppet loose
        Assert.Equal(0f, r.Puppet.PinWeight, 3);
        // Two grabs need two releases. The first leaves the puppet held and its pin below rest,
        // the second restores both weights at once, without a recovery wait.
        r.Controller.UnGrab();
        Assert.True(r.Controller.grabbed);
        Assert.NotEqual(1f, r.Puppet.PinWeight);
        r.Controller.UnGrab();
        Assert.False(r.Controller.grabbed);
        Assert.Equal((1f, 1f, 0), (r.Puppet.PinWeight, r.Puppet.MuscleWeight, r.Controller.grabbers));
        r.Scene.Dispose();
    }

    [Fact]
    public void LosingBalanceSwitchesTheAgentOffUntilItGetsUpAndADeadPuppetNoLongerSwitches()
    {
        var r = NewRig(health: 30f);
        // No hit is involved here: the controller learns of the fall through the balance
        // behaviour.
        r.Balance.Unpin();
        Assert.Equal((1, true), (r.Agent.Disables, r.Controller.isKnockedDown()));
        r.Balance.OnRegainBalance.Invoke();
        Assert.Equal((1, false), (r.Agent.Enables, r.Controller.isKnockedDown()));
        // 40 is more than the 30 health left, so this hit kills. A lost balance after that must
        // not add a second Disable.
        r.Taker.Damage(40f, Vector3.Zero, null);
        Assert.Equal(PuppetState.Dead, r.Puppet.State);
        r.Balance.OnLoseBalance.Invoke();
        Assert.Equal(1, r.Agent.Disables);
        r.Taker.Damage(10f, Vector3.Zero, null);
        // The destruction of the taker is checked only after a full frame has passed.
        r.Scene.Run(1);
        Assert.True(r.Taker.IsDestroyed);
        r.Scene.Dispose();
    }

    [Fact]
    public void TheTakerScalesItsHitsAndFeedsTheFullHealthAsTheDamageScale()
    {
        var r = NewRig(health: 200f);
        Assert.Equal(200f, r.Controller.startHealth);
        r.Taker.hitDamageMultipyer = 2f;
        int hits = 0;
        r.Taker.onHit.AddListener(() => hits++);
        r.Taker.Damage(50f, Vector3.Zero, 1);
        // 100 of 200 is a half hit
        Assert.Equal((100f, 1), (r.Health.health, hits));
        Assert.Equal(0.4f, r.Puppet.MuscleWeight, 3);
        r.Scene.Dispose();
    }

    [Fact]
    public void BadSetUpWarnsOrCountsAsOneAndNeverStopsTheHealth()
    {
        using var log = Log.Capture();
        var bare = NewRig(withPuppet: false);
        Assert.Single(log.Of(LogLevel.Warning), m => m.Contains("no puppet"));
        bare.Taker.Damage(30f, Vector3.Zero, null);
        bare.Scene.RunSeconds(1f);
        Assert.Equal(70f, bare.Health.health);
        bare.Scene.Dispose();

        var zero = NewRig();
        // A scale of 0 would mean dividing by zero; it counts as 1 instead. A damage of 0.5 is
        // then a half hit, with the same weights as 50 of 100.
        zero.Controller.setupForDamage(0f);
        zero.Controller.damageUpPin(0.5f);
        Assert.Equal((0f, 0.4f), (zero.Puppet.PinWeight, MathF.Round(zero.Puppet.MuscleWeight, 3)));

        var unset = zero.Scene.CreateObject("loose part").AddComponent(new PuppetDamageTaker());
        zero.Scene.Run(1);
        Assert.Single(log.Of(LogLevel.Error), m => m == "healthHandeler not assighned in AIDamageTaker");
        zero.Scene.Dispose();
    }

    [Fact]
    public void AnAgentKnockedDownDuringASightLossBlockCanStillLoseItsTargetAfterGettingUp()
    {
        using var rig = new RoomBoxer.Game.Tests.Ai.Agents.AgentRig();
        var controller = rig.Agent.SceneObject.AddComponent(new PuppetBehaviourController());
        rig.Target.Position = new Vector3(0f, 1.6f, 3f);
        rig.Agent.startChase();
        // an attack or additional action holds the sight for a while; the fall cancels what would have given it back
        rig.Agent.canLooseSightA = false;
        rig.Agent.canLooseSightAA = false;
        controller.knockDown();
        Assert.False(rig.Agent.isActive());
        controller.getUp();
        // The target is now far out of sight. If the fall had left both sight flags false, the
        // agent would still be chasing after 4 s.
        rig.Target.Position = new Vector3(0f, 1.6f, 100f);
        rig.Scene.RunSeconds(4f);
        Assert.False(rig.Agent.chasing);
    }
}
