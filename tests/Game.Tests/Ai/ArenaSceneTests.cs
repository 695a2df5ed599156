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
        Assert.Equal(first.Deaths - 1, first.Ragdolls);
        Assert.Equal(0, first.Problems);
        Assert.Equal(first, Run(30f));
    }

    [Fact]
    public void ADesktopPunchHurtsADummyAndARestingHandDoesNot()
    {
        Rng.Seed(1);
        using var scene = new Scene();
        var desktop = new DesktopRig();
        var parts = ArenaScene.Build(scene, desktop);
        var dummy = parts.Dummies[0];
        var at = dummy.Transform.Position;
        var toStart = Vector3.Normalize(new Vector3(ArenaScene.PlayerStart.X - at.X, 0f, ArenaScene.PlayerStart.Y - at.Z));
        var stand = at + toStart * 0.55f;
        float yaw = MathF.Atan2(-toStart.X, -toStart.Z) * Scalar.Rad2Deg;
        desktop.Place(new Vector2(stand.X, stand.Z), yaw, 30f);
        scene.RunSeconds(1f);
        // the hands rest in front of the chest, their fists a hand's breadth from the dummy
        Assert.Equal(100f, dummy.health);

        for (int punch = 0; punch < 8 && !dummy.killed; punch++)
        {
            desktop.Input.Press(punch % 2 == 0 ? DesktopKey.MouseLeft : DesktopKey.MouseRight);
            scene.RunSeconds(0.4f);
            if (punch == 0)
            {
                Assert.InRange(dummy.health, 60f, 90f);
            }
        }
        Assert.True(dummy.killed);
        Assert.True(dummy.ragdollActivator!.isRagdoll);
    }
}
