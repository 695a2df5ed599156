/*
 * Checks an explosion and a bullet shooter against targets, walls and captured logs. The explosion
 * tests build a blast at the origin with Blast, call expload, and read the damage from the
 * target's health and the push from its body's velocity. The shooter tests build a gun facing +X
 * with Shooter; those about pooling give it the Bolt template, whose shots are put to sleep after
 * use and fired again. Layers decide the roles: targets can be hurt, walls block lines of sight
 * and stop the shooter's aiming ray.
 */
using System.Numerics;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Mathematics;
using RoomBoxer.Engine.Physics;
using TovikGames.TovikAISystem.Shared;
using TovikGames.TovikAISystem.Systems.Addons;
using TovikGames.TovikAISystem.Systems.Main;
using TovikGames.Useful;

namespace RoomBoxer.Game.Tests.Ai;

public class ExplosionAndShooterTests
{
    /// <summary>
    /// Builds a blast with a reach of 5 and a damage of 10, without spin. The configure step runs
    /// before the component is added, so that it starts with its final settings. The object's name
    /// matters as well: the sample warning is looked up by "barrel".
    /// </summary>
    private static explosionDamager Blast(Scene scene, Action<explosionDamager>? configure = null)
    {
        var blast = new explosionDamager
        {
            targetLayer = LayerMask.FromLayers(AiFixture.TargetLayer),
            obstacleMask = LayerMask.FromLayers(AiFixture.WallLayer),
            radius = 5f,
            damage = 10f,
            angularForce = 0f,
        };
        configure?.Invoke(blast);
        return scene.CreateObject("barrel").AddComponent(blast);
    }

    [Fact]
    public void ThePushFallsOffWithDistanceAndAWallHidesWhatIsBehindIt()
    {
        using var scene = AiFixture.NewScene();
        // The three targets lie in different directions, so none shields another, and each push
        // shows up on its own axis. Only the one at -3 has a wall in between.
        var near = AiFixture.Target(scene, new Vector3(1.5f, 0f, 0f), body: true);
        var far = AiFixture.Target(scene, new Vector3(0f, 0f, 4f), body: true);
        var hidden = AiFixture.Target(scene, new Vector3(-3f, 0f, 0f), body: true);
        AiFixture.Wall(scene, new Vector3(-1.5f, 0f, 0f), new Vector3(0.2f, 3f, 3f));
        // Without the upward lift the push runs along the line to the target, so X for the near
        // body and Z for the far one can be compared.
        var blast = Blast(scene, b => b.upModifier = 0f);
        scene.Run(1);
        blast.expload();
        // The velocities are read after a frame, so that the physics step has applied the pushes.
        scene.Run(1);
        // Damage is the same 10 at distance 1.5 and at 4; only the push gets weaker with distance.
        Assert.Equal(90f, near.Health.health);
        Assert.Equal(90f, far.Health.health);
        Assert.Equal(100f, hidden.Health.health);
        var nearBody = near.Box.AttachedRigidbody!;
        var farBody = far.Box.AttachedRigidbody!;
        Assert.True(nearBody.Velocity.X > farBody.Velocity.Z && farBody.Velocity.Z > 0f, $"{nearBody.Velocity} {farBody.Velocity}");
        Assert.Equal(Vector3.Zero, hidden.Box.AttachedRigidbody!.Velocity);
    }

    [Fact]
    public void AZeroCoverageFactorGivesNeitherDamageNorPush()
    {
        using var scene = AiFixture.NewScene();
        var target = AiFixture.Target(scene, new Vector3(3f, 0f, 0f), body: true);
        // a low wall covers the lower half of the target
        AiFixture.Wall(scene, new Vector3(1.5f, -0.3f, 0f), new Vector3(0.2f, 0.6f, 3f));
        var blast = Blast(scene, b =>
        {
            b.BorderFilters = true;
            // No random offset on the sample points, so the coverage is the same on each run.
            b.randBorderFillPointOffset = 0f;
            // The factor is 0 whatever the coverage. The target is partly visible, so it is this
            // factor, and not a full block, that leaves health and velocity untouched.
            b.damageOnCoverage = Curve.Constant(0f, 1f, 0f);
        });
        scene.Run(1);
        blast.expload();
        scene.Run(1);
        Assert.Equal(100f, target.Health.health);
        Assert.Equal(Vector3.Zero, target.Box.AttachedRigidbody!.Velocity);
    }

    [Theory]
    [InlineData(true, 90f)]   // a corner line is clear: factors 1
    [InlineData(false, 100f)] // every line blocked: skipped
    public void WithoutCoverageAColliderCountsWholeWhenAnyLineReachesIt(bool lowWall, float expected)
    {
        using var scene = AiFixture.NewScene();
        var target = AiFixture.Target(scene, new Vector3(3f, 0f, 0f));
        // The low wall reaches from -0.6 up to 0, so a line from the origin to a corner above 0
        // passes over it. The other wall spans -2 to 2 in height and width and blocks them all.
        AiFixture.Wall(scene, lowWall ? new Vector3(1.5f, -0.3f, 0f) : new Vector3(1.5f, 0f, 0f), lowWall ? new Vector3(0.2f, 0.6f, 3f) : new Vector3(0.2f, 4f, 4f));
        // With useForceOnCoverage off, partial cover doesn't reduce the damage: one clear line is
        // enough for the full 10.
        var blast = Blast(scene, b => { b.BorderFilters = true; b.useForceOnCoverage = false; });
        scene.Run(1);
        blast.expload();
        Assert.Equal(expected, target.Health.health);
    }

    [Fact]
    public void TheSamplesAreCappedWithOneWarningNamingTheComponent()
    {
        using var log = Log.Capture();
        using var scene = AiFixture.NewScene();
        var target = AiFixture.Target(scene, new Vector3(2f, 0f, 0f));
        var blast = Blast(scene, b => b.BorderFilters = true);
        scene.Run(1);
        // 4 corners and 12 jittered midpoints with the defaults; 3 repetitions would pair about 65,000
        Assert.Equal(16, blast.getInBoundsPoints(target.Box, Vector3.Zero).Count);
        // The count squares with each repetition: 4 corners give 16 points, then 256, then 65,536.
        // The cap has to stop this before the list grows that far.
        blast.midRepetes = 3;
        Assert.Equal(explosionDamager.MaxSamples, blast.getInBoundsPoints(target.Box, Vector3.Zero).Count);
        // The call above and these two blasts all run into the cap, yet the log may hold just one
        // warning.
        blast.expload();
        blast.expload();
        Assert.Single(log.Of(LogLevel.Warning), m => m.Contains("barrel"));
    }

    [Fact]
    public void AnExplosionWithNothingInRangeStillFiresAndDestroysAndABadRadiusOnlyWarns()
    {
        using var log = Log.Capture();
        using var scene = AiFixture.NewScene();
        var target = AiFixture.Target(scene, new Vector3(2f, 0f, 0f));
        var debris = scene.CreateObject("barrel shell");
        int fired = 0;
        // The radius of 0.5 ends short of the target at 2. The debris is a separate object, so the
        // blast itself is still there for the second call.
        var blast = Blast(scene, b => { b.radius = 0.5f; b.mustDestroyAfterExplosion = new EngineObject[] { debris }; });
        blast.onExplode.AddListener(() => fired++);
        scene.Run(1);
        blast.expload();
        scene.Run(1);
        Assert.Equal((1, true), (fired, debris.IsDestroyed));
        // A radius of 0 gives no usable range. The blast has to warn and leave the target alone,
        // not throw.
        blast.radius = 0f;
        blast.expload();
        Assert.Equal(100f, target.Health.health);
        Assert.Single(log.Of(LogLevel.Warning));
    }

    private static (bulletShooter Shooter, Template Bullet) Shooter(Scene scene, bulletShooter.accuracyM mode, float offset)
    {
        var gun = scene.CreateObject("turret");
        // A turn of 90 degrees about the vertical axis points the gun's forward along +X, which is
        // where the targets and the aiming wall are placed.
        gun.Transform.Rotation = Rotation.Euler(0f, 90f, 0f);
        var bullet = new Template("ball", o => o.AddComponent(new SphereCollider { Radius = 0.05f, IsTrigger = true }));
        // The gun's own transform is the spawn point, so moving the spawn point moves the gun. The
        // aiming ray sees the wall layer and nothing else.
        var shooter = gun.AddComponent(new bulletShooter { bullet = bullet, spawnPoint = gun.Transform, accuracyMode = mode, randomOffset = offset, rayMask = LayerMask.FromLayers(AiFixture.WallLayer) });
        return (shooter, bullet);
    }

    [Theory]
    [InlineData(bulletShooter.accuracyM.spawnPointRotation, false, true)]
    [InlineData(bulletShooter.accuracyM.rayElseRot, false, true)]
    [InlineData(bulletShooter.accuracyM.forwardRayPos, false, false)]
    [InlineData(bulletShooter.accuracyM.forwardRayPos, true, true)]
    public void AShooterWithoutSpreadFiresStraightAndTheRayOnlyModeNeedsSomethingToAimAt(bulletShooter.accuracyM mode, bool wall, bool fires)
    {
        using var scene = AiFixture.NewScene();
        if (wall)
        {
            AiFixture.Wall(scene, new Vector3(10f, 0f, 0f), new Vector3(0.2f, 4f, 4f));
        }
        var (shooter, _) = Shooter(scene, mode, 0f);
        scene.Run(1);
        // Without a wall rayElseRot falls back to the gun's rotation, while forwardRayPos has no
        // point to aim at and returns null. With the wall at 10 it gets its point and fires along
        // +X too.
        var ball = shooter.shoot();
        Assert.Equal(fires, ball is not null);
        if (ball is not null)
        {
            Assert.True(Vector3.Distance(Vector3.UnitX, ball.Transform.Forward) < 1e-4f, ball.Transform.Forward.ToString());
        }
    }

    [Fact]
    public void AShooterWithoutABulletWarnsOnceAndTimedShotsCanBeCancelled()
    {
        using var log = Log.Capture();
        using var scene = AiFixture.NewScene();
        var (shooter, bullet) = Shooter(scene, bulletShooter.accuracyM.spawnPointRotation, 3f);
        scene.Run(1);
        shooter.timedShoot(0.2f);
        shooter.timedShoot(0.3f);
        // One cancel has to drop both waiting shots. Only the one timed after it fires, so the
        // count is 1 and not 3.
        shooter.cancelTimedShoot();
        shooter.timedShoot(0.1f);
        scene.RunSeconds(0.5f);
        Assert.Equal(1, shooter.shots);
        shooter.bullet = null;
        // Shooting without a bullet must not throw, and the second try must not repeat the
        // warning.
        shooter.shoot();
        shooter.shoot();
        Assert.Single(log.Of(LogLevel.Warning));
        Assert.NotNull(bullet);
    }

    /// <summary>A fast trigger shot that hurts the targets' layer by 10 and is gone after its hit or 3 s.</summary>
    private static Template Bolt()
    {
        var targets = LayerMask.FromLayers(AiFixture.TargetLayer);
        return new Template("bolt", o =>
        {
            o.AddComponent(new Rigidbody { UseGravity = false });
            o.AddComponent(new SphereCollider { Radius = 0.05f, IsTrigger = true });
            // A velocity change ignores mass, so the bolt flies at 20 units a second and covers
            // about 10 in the half second the tests wait.
            o.AddComponent(new ForcePusher { forceMode = ForceMode.VelocityChange, startForce = 20f });
            // The damager comes before the detector because the detector's damageDetection is
            // built from it.
            var damager = o.AddComponent(new HitDamager { damage = 10f, destroyAfterHit = true, tryStun = false });
            o.AddComponent(new RayDamageDetector { type = new damageDetection(damager), targetLayer = targets, destroyAfterHit = true });
            o.AddComponent(new DestroyIn { time = 3f });
        });
    }

    [Fact]
    public void AGoneShotFliesAgainFromTheGunAsAFreshOneAndANewBulletStartsAFreshPool()
    {
        using var scene = AiFixture.NewScene();
        var bolt = Bolt();
        var first = AiFixture.Target(scene, new Vector3(3f, 0f, 0f));
        var second = AiFixture.Target(scene, new Vector3(3f, 0f, 10f));
        // on the line from where the first shot ended to the gun's second place: a sweep from the old end would hit it
        var between = AiFixture.Target(scene, new Vector3(1.5f, 0f, 5f));
        var (shooter, _) = Shooter(scene, bulletShooter.accuracyM.spawnPointRotation, 0f);
        shooter.bullet = bolt;
        var gun = shooter.spawnPoint!;
        gun.Position = Vector3.Zero;
        scene.Run(1);

        var shot = shooter.shoot()!;
        scene.RunSeconds(0.5f);
        Assert.Equal(90f, first.Health.health);
        // After its hit the shot is only inactive, not destroyed. That is what lets the next shoot
        // return the same object.
        Assert.False(shot.ActiveSelf);

        gun.Position = new Vector3(0f, 0f, 10f);
        // The reused shot must start at the gun's new place with its old path forgotten. The first
        // flight ended near (3, 0, 0) and the gun is now at (0, 0, 10), so the target at (1.5, 0,
        // 5) lies halfway and would lose health to a sweep between them.
        Assert.Same(shot, shooter.shoot());
        Assert.Equal(gun.Position, shot.Transform.Position);
        scene.RunSeconds(0.5f);
        Assert.Equal(90f, second.Health.health);
        Assert.Equal(100f, between.Health.health);

        // Shots of the old template can't serve the new bullet. The shooter builds a new object,
        // and the old pooled shot is gone after the next frame.
        shooter.bullet = new Template("other", o => o.AddComponent(new SphereCollider { Radius = 0.05f, IsTrigger = true }));
        var other = shooter.shoot()!;
        Assert.NotSame(shot, other);
        Assert.Equal("other", other.Name);
        scene.Run(1);
        Assert.True(shot.IsDestroyed);
    }

    [Fact]
    public void AWarmedGunFiresItsFirstShotsWithoutBuildingAny()
    {
        using var scene = AiFixture.NewScene();
        var bolt = Bolt();
        var target = AiFixture.Target(scene, new Vector3(2f, 0f, 0f));
        var (shooter, _) = Shooter(scene, bulletShooter.accuracyM.spawnPointRotation, 0f);
        shooter.bullet = bolt;
        shooter.spawnPoint!.Position = Vector3.Zero;
        shooter.warm(2);
        scene.Run(2);
        // A ForcePusher sits on each bolt and on nothing else here, so finding them counts the
        // shots. Sleeping ones must be included, or the warmed bolts would not be found.
        var made = scene.FindObjectsOfType<ForcePusher>(includeInactive: true).Select(p => p.SceneObject).ToList();
        Assert.Equal(2, made.Count);
        Assert.All(made, o => Assert.False(o.ActiveSelf));
        // Two frames have passed since the warming. The sleeping bolts must neither fly nor hurt
        // the target at 2.
        Assert.Equal(100f, target.Health.health);

        var a = shooter.shoot()!;
        var b = shooter.shoot()!;
        // The pool may hand its shots out in either order, so both lists are sorted by hash code
        // and compared as sets.
        Assert.Equal(made.OrderBy(o => o.GetHashCode()), new[] { a, b }.OrderBy(o => o.GetHashCode()));
        scene.RunSeconds(0.5f);
        // Both bolts are in flight together and each takes 10. The count of two afterwards shows
        // that no further shot was built.
        Assert.Equal(80f, target.Health.health);
        Assert.Equal(2, scene.FindObjectsOfType<ForcePusher>(includeInactive: true).Count);
    }
}
