/*
 * Tests when an enemy punches and how it answers the player's hands. Build puts one standing enemy
 * in a scene with its trigger, puppet and aim target, and steps one frame, in which the first
 * punch already happens. The tests then call OnBeatTimer and OnTriggerEnter directly in place of
 * the music and the physics, step the scene, and read the outcome from the EnemyStats counters,
 * the animator and the puppet. Those counters run on through a test, so checks after Build compare
 * against a count taken earlier or allow for that first punch.
 */
using System.Numerics;
using RoomBoxer.Engine.Animation.Ragdoll;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Mathematics;
using RoomBoxer.Engine.Physics;
using RoomBoxer.Game.Content.Boxer;
using RoomBoxer.Game.Enemies;
using RoomBoxer.Game.Scenes;

namespace RoomBoxer.Game.Tests.Enemies;

public class EnemyDetectionTriggerTests
{
    private const float Frame = EnemyRig.Frame;

    /// <summary>
    /// Define runs first because the layer mask below is made from GameLayers.Hands. The caller
    /// owns the returned rig and disposes it, which each test does through its `using var _r`.
    /// </summary>
    private static (EnemyRig, EnemyParts, EnemyDetectionTrigger, BehaviourPuppet) Build()
    {
        GameLayers.Define();
        var rig = new EnemyRig();
        var enemy = rig.AddEnemy(at: new Vector3(0f, 0f, 1.5f));
        enemy.Locomotion!.Enabled = false; // the enemy stands where it is put
        enemy.Detector.Transform.LocalPosition = new Vector3(0f, 1.3f, 0.3f); // before the chest
        var puppet = rig.Scene.CreateObject("Balance").AddComponent<BehaviourPuppet>();
        var aim = rig.Scene.CreateObject("Aim Target").Transform;
        var trigger = enemy.Detector.AddComponent(new EnemyDetectionTrigger
        {
            BeatTopic = rig.Beat,
            Anim = enemy.Animator,
            Puppet = puppet,
            AimIKTarget = aim,
            LayerMask = LayerMask.FromLayers(GameLayers.Hands),
        });
        rig.Scene.Step(Frame);
        return (rig, enemy, trigger, puppet);
    }

    /// <summary>Runs until the enemy punches; the seconds it took, or null.</summary>
    private static float? UntilPunch(EnemyRig rig, EnemyParts enemy, float limit)
    {
        var time = rig.Scene.Time;
        float start = time.Now;
        // The count is taken on entry, so punches thrown earlier are not mistaken for the awaited
        // one. The time returned is a whole number of frames, at least one, since the scene steps
        // before the first check.
        int punches = rig.Scene.GetSystem<EnemyStats>().EnemyPunches;
        while (time.Now - start < limit)
        {
            rig.Scene.Step(Frame);
            if (rig.Scene.GetSystem<EnemyStats>().EnemyPunches > punches)
            {
                return time.Now - start;
            }
        }
        return null;
    }

    [Fact]
    public void Punches_come_the_drawn_number_of_beats_after_the_last_one_and_only_within_reach()
    {
        var (rig, enemy, trigger, _) = Build();
        using var _r = rig;
        // before any beat the first punch came as soon as the player was near
        Assert.Equal(1, rig.Scene.GetSystem<EnemyStats>().EnemyPunches);
        Assert.InRange(enemy.Animator.GetInteger("Chosen"), 0, 3);
        Rng.Seed(3);
        var drawn = typeof(EnemyDetectionTrigger).GetField("_randomsCalculated", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
        // The interval is drawn at random, so the private flag is cleared and the beat repeated
        // until 8 beats come up. Without clearing it, the first draw would stand and the loop
        // might never end.
        do
        {
            drawn.SetValue(trigger, false);
            trigger.OnBeatTimer(120f);
        }
        while (trigger.FightInterval != 8);
        rig.Scene.RunSeconds(0.1f, Frame);
        Assert.StartsWith("Punch", enemy.Animator.GetCurrentAnimatorStateInfo(0).Name);
        float? wait = UntilPunch(rig, enemy, 6f);
        Assert.NotNull(wait);
        // Eight beats at 120 a minute last 8 * 60 / 120 = 4 s. The 0.1 s already run before the
        // wait is added back, and two frames are allowed for stepping.
        Assert.InRange(wait!.Value + 0.1f, 4f, 4f + 2 * Frame);

        // 2.0 m away the timer runs on without a punch; at 1.9 m it comes at once
        rig.Scene.RunSeconds(1.5f, Frame);
        trigger.OnBeatTimer(120f);
        rig.Head.Position = enemy.Detector.Transform.Position + new Vector3(0f, 0f, -2.0f);
        // Nine seconds outlast the longest interval, 16 beats or 8 s at this tempo, so only the
        // distance can be holding the punch back.
        Assert.Null(UntilPunch(rig, enemy, 9f));
        rig.Head.Position = enemy.Detector.Transform.Position + new Vector3(0f, 0f, -1.9f);
        // The timer ran out while the player was out of reach, so the punch comes in the very
        // first step after the move.
        Assert.Equal(Frame, UntilPunch(rig, enemy, 0.1f)!.Value, 3);
    }

    [Fact]
    public void Hands_make_it_dodge_or_guard_half_the_time_and_other_layers_never()
    {
        var (rig, enemy, trigger, _) = Build();
        using var _r = rig;
        var hand = rig.Scene.CreateObject("Hand").AddComponent<SphereCollider>();
        var stats = rig.Scene.GetSystem<EnemyStats>();
        hand.SceneObject.Layer = GameLayers.Enemy;
        for (int i = 0; i < 50; i++)
        {
            trigger.OnTriggerEnter(hand);
        }
        Assert.Equal(0, stats.EnemyDodges);

        hand.SceneObject.Layer = GameLayers.Hands;
        var chosen = new HashSet<int>();
        for (int i = 0; i < 400; i++)
        {
            int before = stats.EnemyDodges;
            trigger.OnTriggerEnter(hand);
            if (stats.EnemyDodges > before)
            {
                chosen.Add(enemy.Animator.GetInteger("Chosen"));
                Assert.True(enemy.Animator.IsTriggerSet("Dodge"));
                // No frame runs inside this loop, so nothing else consumes the trigger. Left set,
                // it would make the check pass for the next dodge whether or not that one had set
                // it.
                enemy.Animator.ResetTrigger("Dodge");
            }
        }
        // Half of 400 entries is 200 with a standard deviation of 10, so the range allows four
        // deviations either way.
        Assert.InRange(stats.EnemyDodges, 160, 240);
        Assert.Equal(new[] { 0, 1, 2 }, chosen.Order());
    }

    [Fact]
    public void A_guard_holds_the_puppet_for_exactly_its_time_and_a_second_guard_keeps_the_value_to_restore()
    {
        var (rig, enemy, trigger, puppet) = Build();
        using var _r = rig;
        var hand = rig.Scene.CreateObject("Hand").AddComponent<SphereCollider>();
        hand.SceneObject.Layer = GameLayers.Hands;
        var resting = puppet.CollisionResistance;

        var stats = rig.Scene.GetSystem<EnemyStats>();
        void Guard()
        {
            // Choice 2 is the guard. Entries that bring no reaction, or one of the other two
            // choices, are passed over, and no game time goes by while trying.
            while (true)
            {
                int before = stats.EnemyDodges;
                trigger.OnTriggerEnter(hand);
                if (stats.EnemyDodges > before && enemy.Animator.GetInteger("Chosen") == 2)
                {
                    return;
                }
            }
        }

        var time = rig.Scene.Time;
        // At half speed real and game time differ, so a hold measured by the wrong clock would not
        // end where the checks below expect.
        time.TimeScale = 0.5f;
        Guard();
        float start = time.Now;
        Assert.Equal(EnemyDetectionTrigger.GuardResistance, puppet.CollisionResistance.FloatValue);
        rig.Scene.RunUntil(() => time.Now >= start + 0.2f);
        Guard(); // within the first guard's 0.3 s
        float second = time.Now;
        rig.Scene.RunUntil(() => time.Now >= start + 0.31f);
        // The first guard's 0.3 s are over here, but the second began at about 0.2 s and lasts
        // until about 0.5 s, so the resistance must still be the guard's.
        Assert.Equal(EnemyDetectionTrigger.GuardResistance, puppet.CollisionResistance.FloatValue);
        rig.Scene.RunUntil(() => time.Now >= second + 0.3f - 1e-4f);
        // Compared by reference: had the second guard stored the value it found, the guard's own
        // resistance would have come back instead of the resting object.
        Assert.Same(resting, puppet.CollisionResistance);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-120f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_beat_without_a_usable_tempo_draws_no_interval(float bpm)
    {
        var (rig, _, trigger, _) = Build();
        using var _r = rig;
        trigger.OnBeatTimer(bpm);
        Assert.False(trigger.RandomsCalculated);
        // A valid tempo afterwards shows that the refused beat did not block later draws.
        trigger.OnBeatTimer(120f);
        Assert.True(trigger.RandomsCalculated);
    }
}
