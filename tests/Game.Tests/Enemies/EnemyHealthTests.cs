/*
 * Tests how hits become damage, feedback and the end of an enemy that starts with 200 health. Each
 * test builds an EnemyRig with one enemy, sends hits through CountedHit or straight to the health
 * component, and reads health, the shown number, published values, sounds, animator triggers and
 * time scale. The cost of a hit is its speed times its amount, rounded down. Running out of health
 * is noticed only in a later frame, so tests step the scene between the hit and the checks on the
 * beaten enemy.
 */
using RoomBoxer.Engine.Core;
using RoomBoxer.Game.Enemies;

namespace RoomBoxer.Game.Tests.Enemies;

public class EnemyHealthTests
{
    private const float Frame = EnemyRig.Frame;

    /// <summary>
    /// The rows sit on both sides of each border: 2.7 * 10 costs 27, while 0.04 * 10 = 0.4 rounds
    /// down to nothing yet still counts as a hit. Damage 50 at speed 5 plays the strong sound and
    /// 49 at 4.9 does not; amount 15 makes the enemy stumble and 14 does not.
    /// </summary>
    [Theory]
    [InlineData(2.7f, 10, 27, false, false)]
    [InlineData(0.04f, 10, 0, false, false)]
    [InlineData(5f, 10, 50, true, false)]
    [InlineData(4.9f, 10, 49, false, false)]
    [InlineData(1f, 15, 15, false, true)]
    [InlineData(1f, 14, 14, false, false)]
    public void A_counted_hit_costs_the_floor_of_speed_times_amount_and_shows_sounds_and_stumbles_by_its_size(float speed, int amount, int damage, bool strong, bool stumbles)
    {
        using var rig = new EnemyRig();
        var enemy = rig.AddEnemy();
        rig.CountedHit(enemy.Health, speed, amount);

        Assert.Equal(200 - damage, enemy.Health.Health);
        Assert.Equal(damage.ToString(), rig.Number.Text);
        // What is published is the share of health left, once per hit: 27 damage gives 173 / 200 =
        // 0.865.
        Assert.Equal((200f - damage) / 200f, Assert.Single(rig.Published));
        Assert.Equal(strong ? 1 : 0, rig.Sounds.PowerfullPlayed);
        Assert.Equal(strong ? 0 : 1, rig.Sounds.BasicPlayed);
        Assert.Equal(stumbles, enemy.Animator.IsTriggerSet("Stumble"));
        // every counted hit slows time
        Assert.True(rig.Scene.Time.TimeScale < 1f);
    }

    [Theory]
    [InlineData(true, "Dizzy")]
    [InlineData(false, "Death")]
    public void Used_up_health_takes_the_enemy_down_on_the_next_frame_and_stills_it(bool wallDetector, string state)
    {
        using var rig = new EnemyRig();
        var enemy = rig.AddEnemy(wallDetector);
        rig.Scene.Step(Frame);
        // 20 * 10 takes exactly the 200 health, so zero already counts as used up. The flag stays
        // false until the next step.
        rig.CountedHit(enemy.Health, 20f, 10);
        Assert.False(enemy.Health.AboutToDie);
        rig.Scene.Step(Frame);
        Assert.True(enemy.Health.AboutToDie);
        Assert.False(enemy.Agent!.Enabled);
        Assert.False(enemy.Locomotion!.Enabled);
        Assert.False(enemy.Detector.ActiveSelf);
        Assert.Equal(wallDetector, enemy.Parts!.Halted);
        rig.Scene.RunSeconds(0.5f, Frame);
        Assert.Equal(state, enemy.Animator.GetCurrentAnimatorStateInfo(0).Name);
    }

    [Fact]
    public void An_enemy_never_hit_gives_up_sixty_seconds_after_its_creation()
    {
        using var rig = new EnemyRig();
        var enemy = rig.AddEnemy();
        rig.Scene.RunSeconds(59.9f, 0.1f);
        Assert.False(enemy.Health.AboutToDie);
        // The two runs end at 59.9 s and 60.1 s, one on each side of the limit.
        rig.Scene.RunSeconds(0.2f, 0.1f);
        Assert.True(enemy.Health.AboutToDie);
    }

    [Fact]
    public void A_second_number_stays_its_full_time_whatever_the_first_hit_scheduled()
    {
        using var rig = new EnemyRig();
        var enemy = rig.AddEnemy();
        var time = rig.Scene.Time;
        float first = time.Now;
        rig.CountedHit(enemy.Health, 1f, 10);
        // The second hit lands halfway through the first number's 1 s, so a fade-out left over
        // from the first would begin only 0.5 s into the second number.
        rig.Scene.RunUntil(() => time.Now >= first + 0.5f);
        float second = time.Now;
        rig.CountedHit(enemy.Health, 1f, 12);
        var label = rig.Number.Transform;
        // game time: the first hit's fade-out would have shrunk the number 1 s after it
        rig.Scene.RunUntil(() => time.Now >= second + 0.95f);
        // This is 1.45 s after the first hit, well past its fade-out, and the label must still be
        // at full size. By 1.25 s after the second hit it has shrunk to nothing.
        Assert.Equal("12", rig.Number.Text);
        Assert.Equal(1f, label.LocalScale.X, 2);
        rig.Scene.RunUntil(() => time.Now >= second + 1.25f);
        Assert.Equal(0f, label.LocalScale.X, 3);
    }

    [Fact]
    public void A_hit_into_the_raised_shield_only_stumbles_the_enemy_with_a_strong_sound_and_long_slow_motion()
    {
        using var rig = new EnemyRig();
        var enemy = rig.AddEnemy();
        rig.Enemies.ShieldIsOn = true;
        // The event supplies the speed and SimpleHit the amount. Without the shield this hit would
        // cost 8 * 30 = 240 and use up all the health.
        rig.Hits.CallHandHitEvent(8f);
        enemy.Health.SimpleHit(30);
        Assert.Equal(200, enemy.Health.Health);
        Assert.Empty(rig.Published);
        Assert.True(enemy.Animator.IsTriggerSet("Stumble"));
        Assert.Equal(1, rig.Sounds.PowerfullPlayed);
        rig.Scene.RunSeconds(1.2f, Frame);
        Assert.Equal(1f, rig.Scene.Time.TimeScale); // climbed back, the ramp is still running
        rig.Enemies.ShieldIsOn = false;
        // No new speed is sent, so the earlier 8 still applies: 8 * 10 = 80, which leaves 120.
        enemy.Health.SimpleHit(10);
        Assert.Equal(120, enemy.Health.Health);
        Assert.Equal(1, rig.Sounds.BasicPlayed);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_final_blow_resets_the_targets_leaves_the_fight_and_flies_only_with_a_wall_detector(bool wallDetector)
    {
        using var rig = new EnemyRig();
        var enemy = rig.AddEnemy(wallDetector);
        rig.Scene.Step(Frame);
        Assert.Contains(enemy.Health, rig.Enemies.Enemies);
        // 30 * 10 = 300 is more than the enemy has, and health is not held at zero: it goes to
        // -100, the value checked at the end. The second that follows lets the enemy be taken down
        // before the final blow.
        rig.CountedHit(enemy.Health, 30f, 10);
        rig.Scene.RunSeconds(1f, Frame);
        rig.CountedHit(enemy.Health, 3f, 10);
        Assert.True(rig.Scene.Time.TimeScale < 1f);
        Assert.False(enemy.Health.Enabled);
        Assert.DoesNotContain(enemy.Health, rig.Enemies.Enemies);
        // An enemy built without a wall detector has no Walls, which counts as no flights.
        Assert.Equal(wallDetector ? 1 : 0, enemy.Walls?.Flights ?? 0);
        Assert.Equal(-100, enemy.Health.Health); // the final blow costs nothing
    }

    [Fact]
    public void Negative_hits_change_nothing_and_a_template_without_its_parts_names_the_enemy_once()
    {
        using var rig = new EnemyRig();
        using var log = Log.Capture();
        var enemy = rig.AddEnemy(agent: false, puppet: false);
        // Both the agent and the puppet are left out, yet there is one error, and it is logged on
        // creation.
        var error = Assert.Single(log.Of(LogLevel.Error));
        Assert.Contains("Enemy1", error);
        Assert.Contains("navigation agent", error);
        enemy.Health.ChangeHealth(-5);
        enemy.Health.SimpleHit(-5);
        Assert.Equal(2, log.Of(LogLevel.Warning).Count);
        Assert.Equal(200, enemy.Health.Health);
        Assert.Empty(rig.Published);
        // Beating the enemy goes through the code that would stop the missing parts. It must still
        // finish, without logging a second error.
        rig.CountedHit(enemy.Health, 30f, 10);
        rig.Scene.RunSeconds(0.5f, Frame);
        Assert.True(enemy.Health.AboutToDie);
        Assert.Single(log.Of(LogLevel.Error));
    }
}
