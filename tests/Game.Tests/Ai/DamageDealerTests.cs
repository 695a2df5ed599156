/*
 * Drives the three ways of dealing damage, a touch by a dealer, an impact and a stab, by calling
 * their entry points directly instead of waiting for physics contacts. AiFixture supplies the
 * scene, the target and the dealer, and a test runs one frame after creating components before it
 * hits anything. Results are read from the target's health, so the expected numbers are worked
 * from the tuning set in the test.
 */
using System.Numerics;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Mathematics;
using RoomBoxer.Engine.Physics;
using TovikGames.TovikAISystem.Systems.Main;

namespace RoomBoxer.Game.Tests.Ai;

public class DamageDealerTests
{
    [Fact]
    public void AWeakenedFollowUpHitNeverHealsAndTheWindowEnds()
    {
        using var scene = AiFixture.NewScene();
        var (health, _, box) = AiFixture.Target(scene, Vector3.Zero);
        // The hits take 100 to 90, then to 90 again because the weakened one is held at zero, and
        // then to 80. The last comes 1.1 s later, past the 1 s window, so it counts in full.
        var dealer = AiFixture.Dealer(scene, 10f, d => { d.afterHitDamageTime = 1f; d.afterHitDmgMultiplyer = 0.5f; d.afterHitDmgReduce = 8f; });
        scene.Run(1);
        dealer.filterCol(box, Vector3.Zero);
        dealer.filterCol(box, Vector3.Zero);
        // 10 × 0.5 − 8 would be −3, a heal
        Assert.Equal(90f, health.health);
        scene.RunSeconds(1.1f);
        dealer.filterCol(box, Vector3.Zero);
        Assert.Equal(80f, health.health);
    }

    [Theory]
    [InlineData(0f, 0f, 100f)]    // counting velocity without a push measures no speed: nothing
    [InlineData(5f, 0f, 100f)]    // a resting hand on a resting body: below the threshold
    [InlineData(5f, 7f, 89.5f)]   // a 7 m/s punch: 30 × 7 / 20
    public void ACountedHitNeedsAPushToMeasureItsSpeed(float force, float handSpeed, float expectedHealth)
    {
        using var scene = AiFixture.NewScene();
        var (health, _, box) = AiFixture.Target(scene, Vector3.Zero, body: true);
        // The force decides whether speed is measured, 3 m/s is the least that counts, and 20 m/s
        // is the divisor that gives full damage. The last row therefore loses 10.5 of its 100
        // health.
        var dealer = AiFixture.Dealer(scene, 30f, d => { d.countVelocity = true; d.force = force; d.velocityTreshold = 3f; d.maxCountedVelocity = 20f; });
        scene.Run(1);
        dealer.vel = new Vector3(0f, 0f, handSpeed);
        dealer.filterCol(box, Vector3.Zero);
        Assert.Equal(expectedHealth, health.health, 3);
    }

    [Fact]
    public void BadTuningIsAnErrorAtCreationAndDealsNothing()
    {
        using var log = Log.Capture();
        using var scene = AiFixture.NewScene();
        var (health, taker, box) = AiFixture.Target(scene, Vector3.Zero);
        var dealer = AiFixture.Dealer(scene, 10f, d => d.maxCountedVelocity = 0f);
        var impact = scene.CreateObject("thrown").AddComponent(new CollisionDamager { takerHolder = taker, maxVelCounted = -1f, vel = new Vector3(40f, 0f, 0f) });
        var blade = scene.CreateObject("blade");
        // The tip stays at its parent's position, so the blade has zero length; that is the stab's
        // bad tuning, beside the dealer's zero and the impact's negative velocity limit.
        var tip = scene.CreateObject("tip", blade.Transform);
        var stab = blade.AddComponent(new StabDamager { tip = tip.Transform, bladeStart = blade.Transform });
        scene.Run(1);
        dealer.filterCol(box, Vector3.Zero);
        impact.calculateLayerSpecifics(box.SceneObject);
        stab.startStab();
        Assert.Equal(100f, health.health);
        // Three errors for three badly tuned components, though all three are also asked to do
        // damage afterwards, so the attempts themselves log no further errors.
        Assert.Equal(3, log.Of(LogLevel.Error).Count);
    }

    public static TheoryData<int, float> LayerCases => new()
    {
        { 5, 2f },   // on A's layer
        { 6, 3f },   // on B's only
        { 7, 1f },   // on neither: multiplier 1, once
    };

    [Theory]
    [MemberData(nameof(LayerCases))]
    public void AnImpactTakesTheFirstMatchingLayersMultiplier(int layer, float multiplier)
    {
        using var scene = AiFixture.NewScene();
        var (health, taker, _) = AiFixture.Target(scene, Vector3.Zero, health: 1000f);
        var impact = taker.SceneObject.AddComponent(new CollisionDamager
        {
            layerSettings = new[] { new layerSetting { layer = LayerMask.FromLayers(5), DamageMult = 2f }, new layerSetting { layer = LayerMask.FromLayers(6, 5), DamageMult = 3f } },
        });
        var other = scene.CreateObject("floor");
        other.Layer = layer;
        scene.Run(1);
        impact.vel = new Vector3(0f, -30f, 0f);
        impact.calculateLayerSpecifics(other);
        // At 30 m/s an impact is worth 100 before the multiplier, so layer 5 leaves 800, layer 6
        // leaves 700 and layer 7 leaves 900.
        Assert.Equal(1000f - 100f * multiplier, health.health, 3);
        // An impact at 14 m/s must add nothing, so health is compared with the same value as
        // before.
        impact.vel = new Vector3(0f, -14f, 0f);
        impact.calculateLayerSpecifics(other);
        Assert.Equal(1000f - 100f * multiplier, health.health, 3);
    }

    [Fact]
    public void AStabCountsOnlyTheDepthGainedStartsFromZeroAgainAndStopsWhenItsTakerIsGone()
    {
        using var scene = AiFixture.NewScene();
        var (health, taker, _) = AiFixture.Target(scene, Vector3.Zero, health: 1000f);
        var blade = scene.CreateObject("blade");
        blade.Transform.Position = new Vector3(-1f, 0f, 0f);
        var tip = scene.CreateObject("tip", blade.Transform);
        tip.Transform.LocalPosition = new Vector3(1f, 0f, 0f);
        // 1 m blade: full damage 100 per metre, flat curve
        var stab = blade.AddComponent(new StabDamager { tip = tip.Transform, bladeStart = blade.Transform, fullStabDamage = 100f, damageToStabPerRefresh = Curve.Constant(0f, 1f, 1f), refreshTime = 0.5f });
        scene.Run(1);
        // the tip sits 0.5 m inside the box, whose surface nearest the blade start is at x = −0.5
        stab.startStab();
        // Half a metre of depth at 100 per metre costs 50, and it is charged at once by startStab,
        // before any refresh.
        Assert.Equal(950f, health.health, 3);
        // Pulling back to 0.2 m deep spans one 0.5 s refresh and must cost nothing.
        tip.Transform.LocalPosition = new Vector3(0.7f, 0f, 0f);
        scene.RunSeconds(0.55f);
        Assert.Equal(950f, health.health, 3);
        // The tip is now 0.7 m deep. Only the 0.2 m beyond the earlier deepest point of 0.5 m is
        // charged, giving 930; measuring from the last depth of 0.2 m would have charged 50.
        tip.Transform.LocalPosition = new Vector3(1.2f, 0f, 0f);
        scene.RunSeconds(0.5f);
        Assert.Equal(930f, health.health, 3);
        // The wait after ending is longer than a refresh, so a stab that kept ticking would show
        // up in the next sum. The new stab charges its full 0.5 m again, 930 to 880.
        stab.endStab();
        scene.RunSeconds(0.6f);
        tip.Transform.LocalPosition = new Vector3(1f, 0f, 0f);
        stab.startStab();
        Assert.Equal(880f, health.health, 3);
        // The stab is still running when its taker is destroyed, and 1.1 s gives it two refreshes
        // in which to touch the missing object.
        scene.Destroy(taker);
        scene.RunSeconds(1.1f);
        Assert.Equal(880f, health.health, 3);
    }
}
