/*
 * Runs the enemy spawner inside a SpawnerStage and checks which enemy it makes, where it stands
 * and when it may start to fight. The tests push it with health updates on the topic, with
 * departures (an enemy destroyed, or its health component disabled) and with simulated scene time.
 * They then read the spawned enemies, the topic's enemy list and whether a puppet is held or free.
 * A low health report makes a successor, and the departure of the enemy before it releases that
 * successor.
 */
using System.Numerics;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Mathematics;
using RoomBoxer.Game.Enemies;
using static RoomBoxer.Game.Enemies.EnemyType;
using static RoomBoxer.Game.Tests.Flow.SpawnerStage;
using static RoomBoxer.Game.Tests.Playspace.Placement.CeilingPlacementTests;

namespace RoomBoxer.Game.Tests.Flow;

public class SpawnerTests
{
    [Theory]
    // 66 of 200 is the threshold's own single-precision value: not below it
    [InlineData(66f, 0)]
    [InlineData(65.9f, 1)]
    [InlineData(0f, 1)]
    public void AnEnemyBelowAThirdCreatesOneSuccessorWhichWaits(float health, int successors)
    {
        using var stage = new SpawnerStage();
        var first = stage.Spawner.SpawnNextEnemy(false)!;
        stage.Topic.UpdateHealth(Health(first), 200f, health);
        // The same report goes out twice: 65.9 / 200 = 0.3295 is below 0.33 both times, yet the
        // count checked next is 2, not 3.
        stage.Topic.UpdateHealth(Health(first), 200f, health);
        Assert.Equal(1 + successors, stage.Topic.Enemies.Count);
        if (successors == 1)
        {
            // further updates of the same enemy make no more
            stage.Topic.UpdateHealth(Health(first), 200f, 0f);
            Assert.Equal(2, stage.Topic.Enemies.Count);
            var next = stage.Spawned[1];
            // The successor is held because the first enemy is still in the scene, at index 0 of
            // Spawned.
            Assert.True(Puppet(next).IsHeld);
            Assert.Equal([1.3f], next.GetComponent<FakeMaterializer>()!.Played);
        }
    }

    [Fact]
    public void TheIntroEnemysDepartureRebuildsTheMeshAndReleasesTheFirstSpawnedEnemyAtPointZeroThreeSecondsLater()
    {
        using var stage = new SpawnerStage(spawnPoints: 3);
        var intro = stage.IntroEnemy();
        Assert.True(Puppet(intro).IsHeld);
        // its health never creates a successor
        stage.Topic.UpdateHealth(Health(intro), 200f, 10f);
        // 10 / 200 = 0.05 is far below the threshold that makes a successor for a spawned enemy.
        Assert.Single(stage.Topic.Enemies);

        stage.Scene.Destroy(intro);
        // The departure has been handled once this step ends, so the mesh and the new enemy can be
        // checked one frame after Destroy.
        stage.Scene.Step(1f / 90f);
        Assert.NotNull(stage.Surface.NavMeshData);
        var first = Assert.Single(stage.Spawned);
        AssertNear(stage.Spawner.SpawnPoints[0].Position, first.Transform.Position);
        Assert.True(Puppet(first).IsHeld);
        // One frame plus 2.8 s is 2.81 s after the departure, short of three seconds; the 0.3 s
        // run further down brings it to 3.11 s, past the release.
        stage.Scene.RunSeconds(2.8f);
        Assert.True(Puppet(first).IsHeld);
        // While the new enemy waits, the spawner's own list still has one entry under the intro
        // enemy's name; after the release it holds just the new enemy.
        Assert.Single(stage.Spawner.Enemies, e => e.Transform.Root.SceneObject.Name == EnemySpawnSystem.IntroEnemyName);
        stage.Scene.RunSeconds(0.3f);
        Assert.True(Puppet(first).IsFree);
        Assert.Equal([Health(first)], stage.Spawner.Enemies);

        // the next random spawn never takes point 0, the one used last
        for (int i = 0; i < 6; i++)
        {
            // One round could pass by luck: an even pick among all three points differs from the
            // last with a chance of 2/3, but six times running with only about 9 %.
            var enemy = stage.Spawned[^1];
            stage.Topic.UpdateHealth(Health(enemy), 1f, 0.1f);
            var next = stage.Spawned[^1];
            Assert.NotEqual(enemy.Transform.Position, next.Transform.Position);
            stage.Scene.Destroy(enemy);
            stage.Scene.Step(1f / 90f);
        }
    }

    [Fact]
    public void ANonBoxerActsAtOnceAndALaterReleaseWakesOnlyTheWaitingBoxer()
    {
        using var stage = new SpawnerStage(2, AttackType.boxing, AttackType.weapon);
        stage.Spawner.FightSequences.Add(new FightSequence(AttackType.weapon, 10f));
        var fighter = stage.Spawner.SpawnNextEnemy(false)!;
        Assert.True(Puppet(fighter).IsFree);
        Assert.Equal(AttackType.weapon, stage.Spawner.NextEnemyType);

        // The sequence is swapped in place, so the next spawn takes its type from the new one: the
        // successor is a boxer and has to wait.
        stage.Spawner.FightSequences[0] = new FightSequence(AttackType.boxing, 10f);
        stage.Topic.UpdateHealth(Health(fighter), 1f, 0.2f);
        var waiting = stage.Spawned[1];
        Assert.True(Puppet(waiting).IsHeld);

        // the fighter goes dizzy (its own code holds it) and leaves: only the waiting boxer is released
        Puppet(fighter).Enabled = false;
        // Disabling the health component counts as leaving, and the release follows at once,
        // without a scene step.
        Health(fighter).Enabled = false;
        Assert.True(Puppet(waiting).IsFree);
        Assert.False(Puppet(fighter).Enabled);
        Assert.Null(stage.Spawner.WaitingEnemy);
    }

    [Fact]
    public void AnEnemyLeavingWithNobodyNextIsFollowedByANewOneReleasedAfterItsMaterializeTime()
    {
        using var stage = new SpawnerStage();
        var first = stage.Spawner.SpawnNextEnemy(false)!;
        // Released by hand, as no enemy has left before this one to trigger it.
        stage.Spawner.ActivateNextEnemy();
        // it gave up above a third of its health: no successor was made
        stage.Topic.UpdateHealth(Health(first), 1f, 0.5f);
        Puppet(first).Enabled = false;
        Health(first).Enabled = false;

        // Spawned no longer lists the enemy that left, so its single entry is the replacement.
        var next = Assert.Single(stage.Spawned);
        Assert.NotSame(first, next);
        Assert.True(Puppet(next).IsHeld);
        Assert.False(Puppet(first).Enabled);
        // the materialize effect runs in real time, so slow motion does not stretch the wait
        stage.Scene.Time.TimeScale = 0.2f;
        // The wait is 1.3 s. RunSeconds counts real time here, so 1.2 s falls short of it and 1.4
        // s is past it; measured in slowed scene time, 1.4 s would be just 0.28 s and the enemy
        // would still be held.
        stage.Scene.RunSeconds(1.2f);
        Assert.True(Puppet(next).IsHeld);
        stage.Scene.RunSeconds(0.2f);
        Assert.True(Puppet(next).IsFree);
    }

    [Fact]
    public void AQuittingSceneTakingItsEnemiesAwaySpawnsNoOne()
    {
        using var stage = new SpawnerStage();
        var first = stage.Spawner.SpawnNextEnemy(false)!;
        stage.Scene.Quit();
        stage.Scene.DestroyImmediate(first);
        Assert.Empty(stage.Topic.Enemies);
        // Outside a quitting scene this departure would bring a replacement and raise the count to
        // 2.
        Assert.Equal(1, stage.Spawner.EnemiesSpawned);
    }

    [Fact]
    public void TheSequenceClockRunsInRealTimeUnderSlowMotionAndLoops()
    {
        using var stage = new SpawnerStage();
        stage.Spawner.FightSequences.Add(new FightSequence(AttackType.boxing, 20f));
        stage.Spawner.FightSequences.Add(new FightSequence(AttackType.weapon, 40f));
        stage.Scene.Time.TimeScale = 0.1f;
        // Running totals are 19.8, 20.2, 59.8, 60.2, 79.8 and 80.2 s, which lie just before and
        // after the changes at 20 s, at 60 s (back to sequence 0) and at 80 s.
        var expected = new (float seconds, int sequence)[] { (19.8f, 0), (0.4f, 1), (39.6f, 1), (0.4f, 0), (19.6f, 0), (0.4f, 1) };
        foreach (var (seconds, sequence) in expected)
        {
            stage.Scene.RunSeconds(seconds);
            Assert.Equal(sequence, stage.Spawner.ActiveSequence);
        }
    }

    [Fact]
    public void SpawnedEnemiesStandUprightFacingTheHeadsSpotOnTheFloor()
    {
        using var stage = new SpawnerStage();
        stage.Head.Position = new Vector3(1f, 2.2f, 0f);
        var enemy = stage.Spawner.SpawnNextEnemy(true)!;
        AssertNear(Vector3.UnitY, enemy.Transform.Up);
        // Height is dropped because the head is at 2.2 m: aiming at the head itself would tilt the
        // enemy backwards and break the upright check.
        var toHead = (stage.Head.Position - enemy.Transform.Position) with { Y = 0f };
        AssertNear(Vector3.Normalize(toHead), enemy.Transform.Forward);
    }

    [Fact]
    public void ASpawnerWithNoPointsOrAnEmptyPoolLogsOneErrorAndSpawnsNothing()
    {
        using var noPoints = new SpawnerStage(spawnPoints: 0);
        using var emptyPool = new SpawnerStage();
        emptyPool.Spawner.EnemyPool.Clear();
        foreach (var stage in new[] { noPoints, emptyPool })
        {
            // A new capture for each stage keeps the first stage's error out of the second one's
            // count.
            using var log = Log.Capture();
            Assert.Null(stage.Spawner.SpawnNextEnemy(false));
            Assert.Single(FlowLog.Of(log, LogLevel.Error));
            Assert.Empty(stage.Topic.Enemies);
        }
    }

    [Fact]
    public void UnusableSequencesAreSkippedWithOneWarningEachAndAMissingTypeTakesAnyWithOneError()
    {
        using var stage = new SpawnerStage(1, AttackType.boxing);
        using var log = Log.Capture();
        stage.Spawner.FightSequences.Add(new FightSequence(AttackType.weapon, float.NaN));
        stage.Spawner.FightSequences.Add(new FightSequence(AttackType.weapon, 0f));
        stage.Spawner.FightSequences.Add(new FightSequence(AttackType.ranged, 5f));
        stage.Spawner.FightSequences.Add(new FightSequence(AttackType.dodge, -1f));
        // Sequence 2 is the one usable entry and lasts 5 s, so 12 s pass its end twice. The three
        // others are met again on each pass, yet the warnings stay at three.
        stage.Scene.RunSeconds(12f);
        Assert.Equal(2, stage.Spawner.ActiveSequence);
        Assert.Equal(3, FlowLog.Of(log, LogLevel.Warning).Count);

        // no ranged template: one error, then any template; a single spawn point is reused
        var first = stage.Spawner.SpawnNextEnemy(false);
        // A second spawn meets the same missing type, which must not log a second error.
        var second = stage.Spawner.SpawnNextEnemy(false);
        Assert.NotNull(first);
        Assert.NotNull(second);
        Assert.Equal(first.Transform.Position, second.Transform.Position);
        Assert.Single(FlowLog.Of(log, LogLevel.Error));
        Assert.Equal(3, FlowLog.Of(log, LogLevel.Warning).Count);
    }

    [Fact]
    public void WithoutSequencesAnyTypeIsTaken()
    {
        using var stage = new SpawnerStage(2, AttackType.weapon, AttackType.ranged);
        using var log = Log.Capture();
        var types = new HashSet<AttackType>();
        // With an even pick between two types, twelve draws miss one of them in 2 of 4096 runs.
        for (int i = 0; i < 12; i++)
        {
            stage.Spawner.SpawnNextEnemy(false);
            types.Add(stage.Spawner.NextEnemyType);
        }
        // Sorting makes the comparison independent of the order in which the types were drawn.
        Assert.Equal([AttackType.weapon, AttackType.ranged], types.Order());
        Assert.Empty(FlowLog.Of(log, LogLevel.Error));
        Assert.Empty(FlowLog.Of(log, LogLevel.Warning));
    }
}
