/*
 * Covers damage, immunity, death and ragdoll hand-over for HealthHandeler and the DamageTaker that
 * passes hits on to it. Most tests get the pair from AiFixture.Target, run one frame so the
 * components start, then call Damage and compare the health left with the callbacks that came.
 * Tests about warnings or errors capture the log before the scene is made, so messages from the
 * setup count too.
 */
using System.Numerics;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Physics;
using TovikGames.TovikAISystem.Systems.Addons;
using TovikGames.TovikAISystem.Systems.Main;

namespace RoomBoxer.Game.Tests.Ai;

public class HealthTests
{
    [Fact]
    public void AnImmuneHealthIgnoresDamageAndStunsWhileItsTakerStillReportsTheHit()
    {
        using var scene = AiFixture.NewScene();
        var (health, taker, _) = AiFixture.Target(scene, Vector3.Zero);
        int takerHits = 0, healthHits = 0;
        taker.onHit.AddListener(() => takerHits++);
        health.onHit.AddListener(() => healthHits++);
        scene.Run(1);
        // Immunity lasts 1 s and the hit lands at once, so only the taker's event fires. The later
        // run of 1.1 s takes the clock past the end, and the same 30 damage then leaves 70.
        health.timedImmunity(1f);
        taker.Damage(30f, Vector3.Zero, 2);
        Assert.Equal(100f, health.health);
        Assert.Equal((1, 0), (takerHits, healthHits));
        scene.RunSeconds(1.1f);
        taker.Damage(30f, Vector3.Zero, null);
        Assert.Equal(70f, health.health);
    }

    [Fact]
    public void ExactlyZeroKillsWithoutTheHitCallsAndAThrowingKillHandlerLeavesNoDeathHalfDone()
    {
        using var log = Log.Capture();
        using var scene = AiFixture.NewScene();
        var (health, _, _) = AiFixture.Target(scene, Vector3.Zero, health: 40f);
        var doomed = scene.CreateObject("dies with it");
        health.onDeathDestroy = new EngineObject[] { doomed };
        var calls = new List<string>();
        health.hit += () => calls.Add("hit");
        // The throwing handler is added before the recording one, so "kill" in the list proves
        // that a failing handler does not stop those after it, nor the onDie event and the
        // destruction.
        health.kill += () => throw new InvalidOperationException("broken handler");
        health.kill += () => calls.Add("kill");
        health.onDie.AddListener(() => calls.Add("onDie"));
        scene.Run(1);
        // 40 - 15 = 25 is an ordinary hit and records "hit"; 25 - 25 = 0 kills and records only
        // "kill" and "onDie". Zero therefore counts as dead, not as the last living value.
        health.Damage(15f, null);
        health.Damage(25f, null);
        scene.Run(1);
        Assert.Equal(new[] { "hit", "kill", "onDie" }, calls);
        Assert.True(health.killed);
        Assert.Equal(0f, health.health);
        Assert.True(health.IsDestroyed);
        Assert.True(doomed.IsDestroyed);
        Assert.Single(log.Of(LogLevel.Error), m => m.Contains("broken handler"));
    }

    [Fact]
    public void AnUnkillableHealthGoesNegativeAndNeverDies()
    {
        using var scene = AiFixture.NewScene();
        var (health, _, _) = AiFixture.Target(scene, Vector3.Zero, health: 10f);
        health.killable = false;
        int deaths = 0;
        health.onDie.AddListener(() => deaths++);
        scene.Run(1);
        // 10 - 15 = -5, then -5 - 15 = -20: the health is not clamped at zero, and the second hit
        // still counts below it.
        health.Damage(15f, null);
        health.Damage(15f, null);
        Assert.Equal(-20f, health.health);
        Assert.Equal(0, deaths);
        Assert.False(health.killed);
    }

    [Fact]
    public void NonFiniteDamageIsIgnoredWithOneWarning()
    {
        using var log = Log.Capture();
        using var scene = AiFixture.NewScene();
        var (health, _, _) = AiFixture.Target(scene, Vector3.Zero);
        scene.Run(1);
        // Three bad values in a row leave the health as it was and share a single warning; a NaN
        // let through would spoil every later subtraction.
        health.Damage(float.NaN, null);
        health.Damage(float.PositiveInfinity, null);
        health.Damage(float.NegativeInfinity, null);
        Assert.Equal(100f, health.health);
        Assert.Single(log.Of(LogLevel.Warning));
    }

    [Fact]
    public void ATakerWithoutHealthRemovesItselfAndNeverReportsAHit()
    {
        using var log = Log.Capture();
        using var scene = AiFixture.NewScene();
        var obj = scene.CreateObject("orphan");
        var taker = obj.AddComponent(new DamageTaker());
        int hits = 0;
        taker.onHit.AddListener(() => hits++);
        scene.Run(1);
        // The message is compared letter by letter, so its spelling is part of what the test holds
        // fixed.
        Assert.Contains("healthHandeler not assighned in AIDamageTaker", log.Messages);
        taker.Damage(5f, null, null);
        scene.Run(1);
        Assert.True(taker.IsDestroyed);
        // Only the component goes; the object that carried it stays in the scene.
        Assert.False(obj.IsDestroyed);
        Assert.Equal(0, hits);
    }

    [Fact]
    public void TheSliderShowsTheHealthAndTheRagdollTakesOverAtDeath()
    {
        using var scene = AiFixture.NewScene();
        var limb = scene.CreateObject("limb");
        var body = limb.AddComponent(new Rigidbody());
        var col = limb.AddComponent(new SphereCollider { Radius = 0.1f });
        var activator = limb.AddComponent(new ragdollActivator { ragdollConnections = new[] { new ragdollActivator.connection(body, col) } });
        var slider = scene.CreateObject("bar").AddComponent(new RoomBoxer.Engine.Rendering.Ui.UiSlider { MaxValue = 50f });
        var health = scene.CreateObject("dummy").AddComponent(new HealthHandeler { health = 50f, helthSlider = slider, ragdollActivator = activator });
        scene.Run(1);
        Assert.Equal(50f, slider.Value);
        // While the dummy lives, the limb is kinematic and its collider is off; death flips both.
        Assert.True(body.IsKinematic);
        Assert.False(col.Enabled);
        health.Damage(20f, null);
        // 50 - 20 = 30, and 30 of the slider's maximum of 50 is 0.6.
        Assert.Equal(0.6f, slider.Fraction, 4);
        health.Damage(40f, null);
        // 30 - 40 = -10, yet the bar stops at its lower end, 0.
        Assert.Equal(0f, slider.Value);
        Assert.False(body.IsKinematic);
        Assert.True(col.Enabled);
    }
}
