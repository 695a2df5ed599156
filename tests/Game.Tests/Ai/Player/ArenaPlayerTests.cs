/*
 * Tests how the arena player takes hits: blocking, being beaten and coming back. Hits go in
 * through Parts.Guard, which passes what is left of them to the health held by Parts.Life.
 * PlayerLevel supplies the scene, the keys and the clock.
 */
using System.Numerics;
using RoomBoxer.Engine.Mathematics;
using RoomBoxer.Game.Scenes.Arena;
using K = RoomBoxer.Engine.Xr.DesktopKey;

namespace RoomBoxer.Game.Tests.Ai.Player;

public class ArenaPlayerTests
{
    /// <summary>
    /// A blocked hit of 20 costs 20 / 5 = 4; outside the arc, or without a block, the full 20 is
    /// lost.
    /// </summary>
    [Theory]
    [InlineData(true, 0f, 4f)]
    [InlineData(true, 55f, 4f)]
    [InlineData(true, -55f, 4f)]
    [InlineData(true, 70f, 20f)]
    [InlineData(true, 180f, 20f)]
    [InlineData(false, 0f, 20f)]
    public void ABlockTakesAFifthOfAHitFromWithin60DegreesOfTheFacing(bool blocking, float fromDegrees, float lost)
    {
        using var level = new PlayerLevel();
        if (blocking)
        {
            level.Hold(K.MouseRight);
        }
        // The held button takes effect only when frames run, so the block must be up before the
        // hit.
        level.Frames(2);
        Assert.Equal(blocking, level.Player.isBlocking);
        float a = fromDegrees * Scalar.Deg2Rad;
        // The player faces +Z, so 0° puts the hit straight ahead and 180° behind; sine gives the
        // side and cosine the front.
        var from = level.Position + new Vector3(MathF.Sin(a), 0.3f, MathF.Cos(a));
        level.Parts.Guard.Damage(20f, from, 0);
        Assert.Equal(100f - lost, level.Parts.Life.Health!.health, 0.001f);
        Assert.Equal(lost < 20f ? 1 : 0, level.Parts.Guard.Blocked);
    }

    [Fact]
    public void ABeatenPlayerStandsUpAtTheStartAfterThreeSecondsWithFullHealthAndIsCounted()
    {
        using var level = new PlayerLevel();
        var start = level.Position;
        level.Hold(K.W);
        level.Seconds(1f);
        level.Release();
        // Walking away first makes the later position check meaningful: a player who never moved
        // would pass it anyway.
        Assert.True(level.Position.Z > start.Z + 1f);

        level.Parts.Guard.Damage(150f, level.Position + Vector3.UnitZ, null);
        Assert.True(level.Parts.Life.IsDown);
        Assert.False(level.Player.Enabled);
        // 2.9 s and then 0.2 s more straddle the 3 s wait from both sides.
        level.Seconds(2.9f);
        Assert.True(level.Parts.Life.IsDown);
        level.Seconds(0.2f);
        Assert.False(level.Parts.Life.IsDown);
        Assert.Equal(1, level.Parts.Life.Deaths);
        Assert.Equal(start.X, level.Position.X, 0.05f);
        Assert.Equal(start.Z, level.Position.Z, 0.05f);
        Assert.Equal(100f, level.Player.stamina);
        Assert.Equal(100f, level.Parts.HealthBar.Value);

        // the new health is the one the hits reach
        level.Parts.Guard.Damage(30f, level.Position + Vector3.UnitZ, null);
        // Health is read from Life again after the respawn, since a reference kept from before
        // would point at the old one.
        Assert.Equal(70f, level.Parts.Life.Health!.health);
        Assert.Equal(70f, level.Parts.HealthBar.Value);
    }

    [Fact]
    public void AHitWhileDownLeavesTheRespawnedPlayerToBeBeatenAgain()
    {
        using var level = new PlayerLevel();
        level.Parts.Guard.Damage(150f, level.Position + Vector3.UnitZ, null);
        level.Seconds(1f);
        // a late punch on the beaten player: it must not cut the damage off from the lives after
        level.Parts.Guard.Damage(10f, level.Position + Vector3.UnitZ, null);
        // 1 s + 2.5 s = 3.5 s since the beating, so the late punch has not restarted the 3 s wait.
        level.Seconds(2.5f);
        Assert.False(level.Parts.Life.IsDown);
        Assert.Equal(100f, level.Parts.Life.Health!.health);

        level.Parts.Guard.Damage(40f, level.Position + Vector3.UnitZ, null);
        Assert.Equal(60f, level.Parts.Life.Health!.health);
        // 60 - 150 is below zero, which makes this the second death.
        level.Parts.Guard.Damage(150f, level.Position + Vector3.UnitZ, null);
        Assert.True(level.Parts.Life.IsDown);
        level.Seconds(3.1f);
        Assert.Equal(2, level.Parts.Life.Deaths);
        Assert.Equal(100f, level.Parts.Life.Health!.health);
    }
}
