/*
 * Builds the whole arena scene headless, lets its turret fire unattended for thirty simulated
 * seconds, and checks the resulting damage, deaths, ragdolls and destroyed barrel. Run seeds the
 * random generator before building, so a second call must return an equal tuple.
 */
using System.Numerics;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Mathematics;
using RoomBoxer.Engine.Xr;
using RoomBoxer.Game.Scenes.Arena;

namespace RoomBoxer.Game.Tests.Ai;

public class ArenaSceneTests
{
    private static (double Damage, int Deaths, bool BarrelGone, int Ragdolls, int Problems) Run(float seconds)
    {
        using var log = Log.Capture();
        Rng.Seed(1);
        using var scene = new Scene();
        var parts = ArenaScene.Build(scene, new DesktopRig());
        scene.RunSeconds(seconds);
        // The property pattern also skips dummies whose activator is null.
        int ragdolls = parts.Dummies.Count(d => d.ragdollActivator is { isRagdoll: true });
        return (parts.Stats.DamageDealt, parts.Stats.Deaths, parts.Barrel!.SceneObject.IsDestroyed, ragdolls, log.Of(LogLevel.Warning).Count + log.Of(LogLevel.Error).Count);
    }

    [Fact]
    public void TheTurretAloneHurtsKillsAndBlowsUpTheBarrelTheSameWayEveryRun()
    {
        var first = Run(30f);
        Assert.True(first.Damage > 0, first.ToString());
        Assert.True(first.Deaths >= 2, first.ToString());
        Assert.True(first.BarrelGone);
        // With three deaths, for instance, two dummies must be left as ragdolls.
        Assert.Equal(first.Deaths - 1, first.Ragdolls);
        Assert.Equal(0, first.Problems);
        Assert.Equal(first, Run(30f));
    }
}
