/*
 * Checks three ways of finding something to hurt: a ray swept along a projectile's path, a shape
 * tested around a point, and collision or trigger events. Each detector passes what it finds to a
 * damage dealer, and the tests read the result from the target's health, which starts at 100. The
 * ray test has to run frames before and after the move, while the shape and collision tests call
 * the detector's methods directly.
 */
using System.Numerics;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Mathematics;
using RoomBoxer.Engine.Physics;
using TovikGames.TovikAISystem.Shared;
using TovikGames.TovikAISystem.Systems.Addons;

namespace RoomBoxer.Game.Tests.Ai;

public class DetectorTests
{
    /// <summary>
    /// Only the detector is set to destroy the object; the dealer's own destroyAfterHit is off. So
    /// when the projectile goes, the detector did it, even where a wall kept the dealer from being
    /// used.
    /// </summary>
    private static RayDamageDetector Projectile(Scene scene, Vector3 at, float damage)
    {
        var dealer = AiFixture.Dealer(scene, damage, d => d.destroyAfterHit = false);
        var obj = dealer.SceneObject;
        obj.Transform.Position = at;
        return obj.AddComponent(new RayDamageDetector
        {
            type = new damageDetection(dealer),
            targetLayer = LayerMask.FromLayers(AiFixture.TargetLayer),
            obstacleLayer = LayerMask.FromLayers(AiFixture.WallLayer),
            destroyAfterHit = true,
        });
    }

    [Theory]
    [InlineData(false, 90f)]  // open line: the target is hit, the projectile goes
    [InlineData(true, 100f)]  // a wall before the target stops the sweep: nothing hurt, the projectile still goes
    public void ASweepHitsTheFirstTargetUnlessAWallStandsBeforeIt(bool wall, float expectedHealth)
    {
        using var scene = AiFixture.NewScene();
        var (health, _, _) = AiFixture.Target(scene, new Vector3(0f, 0f, 5f));
        if (wall)
        {
            AiFixture.Wall(scene, new Vector3(0f, 0f, 3f), new Vector3(2f, 2f, 0.2f));
        }
        var ray = Projectile(scene, Vector3.Zero, 10f);
        // These frames give the sweep a starting point at the origin before the projectile moves.
        scene.Run(2);
        Assert.False(ray.IsDestroyed);
        // The jump ends behind both the wall at 3 and the target at 5. A test of the new position
        // alone would miss them; only the path between the two positions crosses them.
        ray.Transform.Position = new Vector3(0f, 0f, 8f);
        scene.Run(1);
        Assert.Equal(expectedHealth, health.health);
        Assert.True(ray.SceneObject.IsDestroyed);
    }

    [Fact]
    public void AShapeTestReportsAtMostItsBufferAndAllocatesNothingOnRepeat()
    {
        using var scene = AiFixture.NewScene();
        var healths = new List<TovikGames.TovikAISystem.Systems.Main.HealthHandeler>();
        for (int i = 0; i < 12; i++)
        {
            // The twelve targets stand from x 0 to 1.1, well inside the sphere of radius 3, so
            // range is not what spares two of them.
            healths.Add(AiFixture.Target(scene, new Vector3(i * 0.1f, 0f, 0f)).Health);
        }
        var dealer = AiFixture.Dealer(scene, 1f);
        var zone = dealer.SceneObject.AddComponent(new ShapeDamageDetector { CheckShape = ShapeDamageDetector.stype.sphere, sphereRadius = 3f });
        zone.setup(Vector3.Zero, Vector3.One, LayerMask.FromLayers(AiFixture.TargetLayer), dealer);
        scene.Run(1);
        zone.filterNearby();
        // One test reports ten colliders, so ten targets lose 1 health and two keep 100. Which ten
        // is left open, as the order of the results isn't fixed here.
        Assert.Equal(10, healths.Count(h => h.health == 99f));
        Assert.Equal(2, healths.Count(h => h.health == 100f));
    }

    [Theory]
    [InlineData(CollisonDamageDetector.dmode.collision, 1)]
    [InlineData(CollisonDamageDetector.dmode.trigger, 1)]
    [InlineData(CollisonDamageDetector.dmode.both, 2)]
    public void ACollisionDetectorCountsTheEventsOfItsMode(CollisonDamageDetector.dmode mode, int expectedHits)
    {
        using var scene = AiFixture.NewScene();
        var (health, _, box) = AiFixture.Target(scene, Vector3.Zero);
        var dealer = AiFixture.Dealer(scene, 1f);
        var detector = dealer.SceneObject.AddComponent(new CollisonDamageDetector { detectionMode = mode, type = new damageDetection(dealer) });
        scene.Run(1);
        // one body that both collides and overlaps a trigger
        detector.OnContactBegin(ContactWith(box));
        detector.OnTriggerEnter(box);
        Assert.Equal(100f - expectedHits, health.health);
    }

    [Fact]
    public void ADetectorWithoutADealerLogsItsErrorAndPassesFindingsToNothing()
    {
        using var log = Log.Capture();
        using var scene = AiFixture.NewScene();
        var (health, _, box) = AiFixture.Target(scene, Vector3.Zero);
        // The type is left unset, so there is no dealer to receive a finding. The trigger below
        // must then pass without an exception and without damage.
        var detector = scene.CreateObject("fist").AddComponent(new CollisonDamageDetector { detectionMode = CollisonDamageDetector.dmode.both });
        scene.Run(1);
        detector.OnTriggerEnter(box);
        Assert.Contains("no execution method selected in type in collision Damage Detector", log.Of(LogLevel.Error));
        Assert.Equal(100f, health.health);
    }

    private static Collision ContactWith(Collider other)
    {
        var c = new Collision();
        // Reflection sets the property because a test can't assign it directly. The property must
        // keep a setter of some kind, or SetValue throws.
        typeof(Collision).GetProperty(nameof(Collision.Collider))!.SetValue(c, other);
        return c;
    }
}
