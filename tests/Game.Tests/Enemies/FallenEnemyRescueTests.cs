/*
 * Checks when the rescue fetches an enemy that has left the room and when it must leave one alone.
 * Fight lets the bot play a seeded game until a standing, grounded enemy is found, and the tests
 * then push bodies under the floor by moving transforms and watch the Rescued count. A separate
 * theory asks IsOutOfRoom about points measured from the middle of the floor. Whoever calls Fight
 * owns the returned run and has to dispose it.
 */
using System.Numerics;
using RoomBoxer.Engine.Animation.Ragdoll;
using RoomBoxer.Engine.Core;
using RoomBoxer.Game.Enemies;
using RoomBoxer.Game.Tests.Bot;

namespace RoomBoxer.Game.Tests.Enemies;

public class FallenEnemyRescueTests
{
    /// <summary>A seeded game played by the bot up to the first enemy that fights standing (one the final blow throws, if asked).</summary>
    private static (GameRun Run, EnemyHealth Enemy, PuppetMaster Puppet, FallenEnemyRescue Rescue) Fight(bool throwable = false)
    {
        var run = new GameRun();
        EnemyHealth? enemy = null;
        Assert.True(run.Scene.RunUntil(() =>
        {
            // The captured variable is assigned on each check, so when the wait ends it holds the
            // very enemy that passed. The property pattern also rejects null, which makes the
            // later member accesses reachable only with an enemy.
            enemy = FightingEnemy.Find(run.Channels.Enemy);
            return enemy is { AboutToDie: false } && (!throwable || enemy.WallDetector is not null) && enemy.GetComponent<BehaviourPuppet>()?.State == BehaviourPuppetState.Puppet
                && enemy.GetComponent<EnemyNavMeshPuppet>()!.Grounded;
        }, maxFrames: 90 * 90, frameSeconds: GameRun.Frame), run.Keys());
        var rescue = run.Game.Stats.Rescue!;
        // Starting from zero lets the tests put any later rescue down to what they did themselves.
        Assert.Equal(0, rescue.Rescued);
        return (run, enemy!, enemy!.GetComponent<PuppetMaster>()!, rescue);
    }

    /// <summary>
    /// Reads the simulated body of the first muscle, which can be somewhere else than the enemy's
    /// own transform.
    /// </summary>
    private static Vector3 Hips(PuppetMaster puppet) => puppet.Muscles[0].Body.Transform.Position;

    private static void Drop(PuppetMaster puppet, float metres)
    {
        // The bodies move by the same amount, so their distances to one another stay as they were
        // and the joints are not stretched.
        foreach (var m in puppet.Muscles)
        {
            m.Body.Transform.Position -= new Vector3(0f, metres, 0f);
        }
    }

    [Fact]
    public void A_fighting_enemy_dropped_under_the_floor_is_back_on_it_within_two_seconds_and_gets_up_to_fight_on()
    {
        var (run, enemy, puppet, rescue) = Fight();
        using var _ = run;
        float floor = run.Channels.Playspace.Floor!.Center.Y;
        var balance = enemy.GetComponent<BehaviourPuppet>()!;
        // Balance is given up before the drop, so the later wait for the Puppet state shows that
        // the enemy really got up again.
        balance.Unpin();
        Drop(puppet, 3f);

        Assert.True(run.Scene.RunUntil(() => rescue.Rescued > 0, maxFrames: 90 * 2, frameSeconds: GameRun.Frame), $"hips at {Hips(puppet)}");
        Assert.False(rescue.IsOutOfRoom(Hips(puppet)), $"hips at {Hips(puppet)}");
        Assert.True(Hips(puppet).Y > floor, $"hips at {Hips(puppet)} over a floor at {floor}");

        // it lies down and gets up as after a knockdown, and is still the one the player fights
        Assert.True(run.Scene.RunUntil(() => balance.State == BehaviourPuppetState.Puppet, maxFrames: 90 * 8, frameSeconds: GameRun.Frame), $"{balance.State}");
        run.Scene.RunSeconds(1f, GameRun.Frame);
        Assert.Same(enemy, FightingEnemy.Find(run.Channels.Enemy));
        Assert.False(enemy.AboutToDie);
        Assert.False(rescue.IsOutOfRoom(Hips(puppet)), $"hips at {Hips(puppet)}");
        // Hips between 0.6 and 1.3 over the floor mean a standing enemy; being back in the room
        // could also be lying down.
        Assert.InRange(Hips(puppet).Y, floor + 0.6f, floor + 1.3f);
        // Exactly one rescue: the enemy was not fetched again while it lay or got up.
        Assert.Equal(1, rescue.Rescued);
        Assert.Equal(1, run.Game.Stats.EnemiesRescued);
    }

    [Fact]
    public void A_thrown_enemy_is_left_to_fly_out_and_dissolve()
    {
        var (run, enemy, puppet, rescue) = Fight(throwable: true);
        using var _ = run;
        // Emptying the health makes the enemy dizzy within ten frames; the ChangeHealth call
        // further down is the final blow that throws it.
        enemy.Health = 0;
        Assert.True(run.Scene.RunUntil(() => enemy.AboutToDie, maxFrames: 10, frameSeconds: GameRun.Frame));
        run.Scene.RunSeconds(0.5f, GameRun.Frame);
        // the dizzy enemy waits for its final blow where it stands
        Assert.Equal(0, rescue.Rescued);
        enemy.ChangeHealth(10);
        // Checked without a step in between, so the blow itself has to switch the health component
        // off.
        Assert.False(enemy.Enabled);
        // the flight has started; the thrown body is then sent under the floor, where a fighting one would be fetched
        Assert.True(run.Scene.RunUntil(() => enemy.WallDetector!.Flights > 0, maxFrames: 90, frameSeconds: GameRun.Frame));
        run.Scene.Step(GameRun.Frame);
        // The running tweens are ended first, since they could write the flight path over the new
        // position.
        RoomBoxer.Engine.Tweening.Tweens.Kill(enemy.Transform, scene: run.Scene);
        enemy.Transform.Position -= new Vector3(0f, 3f, 0f);
        float floor = run.Channels.Playspace.Floor!.Center.Y;
        // Runs 45 frames at most and ends early if the body dissolves, as both outcomes count as
        // being left alone.
        for (int frame = 0; frame < 45 && !puppet.IsDestroyed; frame++)
        {
            run.Scene.Step(GameRun.Frame);
        }
        Assert.Equal(0, rescue.Rescued);
        // The destroyed check comes first, so the hips of a puppet that is gone are not read.
        Assert.True(puppet.IsDestroyed || Hips(puppet).Y < floor - 1f, $"hips at {(puppet.IsDestroyed ? "gone" : Hips(puppet))}");
    }

    /// <summary>
    /// Offsets are added to the middle of the floor. A point 0.3 below it still counts as inside
    /// and one 0.7 below does not, so the limit under the floor lies between the two.
    /// </summary>
    public static TheoryData<string, Vector3, bool> Points() => new()
    {
        { "the middle of the floor", Vector3.Zero, false },
        { "a little sunk into the floor", new Vector3(0f, -0.3f, 0f), false },
        { "under the floor", new Vector3(0f, -0.7f, 0f), true },
        { "high in the room", new Vector3(0f, 1.8f, 0f), false },
        { "far past the walls", new Vector3(30f, 0.9f, 0f), true },
        { "far past the walls on the other side", new Vector3(0f, 0.9f, -30f), true },
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void The_room_is_the_space_over_its_floor_inside_its_walls(string where, Vector3 offset, bool outside)
    {
        using var run = new GameRun(input: new RoomBoxer.Engine.Xr.DesktopRig());
        // The floor region is not there from the first frame, and without it there is no middle to
        // measure from.
        Assert.True(run.Scene.RunUntil(() => run.Channels.Playspace.Manager?.PrimaryFloorRegion is not null, maxFrames: 900, frameSeconds: GameRun.Frame));
        var middle = run.Channels.Playspace.Manager!.PrimaryFloorRegion!.Position;
        // The name of the point is the failure message, because a bare true or false would not
        // tell which case broke.
        Assert.True(outside == run.Game.Stats.Rescue!.IsOutOfRoom(middle + offset), where);
    }
}
