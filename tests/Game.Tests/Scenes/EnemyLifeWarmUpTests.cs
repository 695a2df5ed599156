using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Mathematics;
using RoomBoxer.Game.Scenes.Enemy;

namespace RoomBoxer.Game.Tests.Scenes;

public class EnemyLifeWarmUpTests
{
    // the warm-up's failures are only logged (the load carries on), so a broken stage would quietly stop warming
    // anything: the enemy must live to its dissolving with nothing to complain about, and leave the generator as it was
    [Fact]
    public void The_enemy_lives_its_whole_life_aside_without_a_warning_and_the_generator_is_untouched()
    {
        Rng.Seed(7);
        var before = Rng.State;
        using var log = Log.Capture();

        Assert.True(EnemyLifeWarmUp.LiveAside());

        Assert.Empty(log.Of(LogLevel.Warning));
        Assert.Empty(log.Of(LogLevel.Error));
        Assert.Equal(before, Rng.State);
    }
}
