using RoomBoxer.Engine.Core;
using RoomBoxer.Game.Enemies;
using RoomBoxer.Game.Scenes.Game;
using RoomBoxer.Game.Tests.Bot;

namespace RoomBoxer.Game.Tests.Enemies;

public class EnemyPoolGameTests
{
    [Fact]
    public void AFightWithReusedEnemiesPlaysAsOneWithEnemiesBuiltNewUpToTheFirstReuseAndThenPlaysOn()
    {
        // the same seed twice: once reusing gone enemies, once building each new one once the pool's first are used.
        // Up to the frame a gone enemy comes back the two fights are one. After it they may part: the physics keeps a
        // switched-off body's simulation body for its next switch-on, so a reused enemy's bodies are solved in another
        // order than a new enemy's (the enemy's own state starts as a new one's: PooledEnemyTests)
        var reusing = Fight(reuse: true, compareAt: -1);
        Assert.True(reusing.FirstReuse > 0, "no enemy was reused");
        var building = Fight(reuse: false, compareAt: reusing.FirstReuse);
        Assert.Equal(0, building.Reused);
        Assert.Equal(building.KeysAtCompare, reusing.KeysAtCompare);
        Assert.True(reusing.Reused > 0 && reusing.Defeated > reusing.DefeatedAtFirstReuse, $"the fight stopped after the first reuse: {reusing.Keys}");
        Assert.Equal(0, reusing.Errors);
    }

    private sealed record FightResult(string Keys, string KeysAtCompare, int Reused, int FirstReuse, int Defeated, int DefeatedAtFirstReuse, int Errors);

    private static FightResult Fight(bool reuse, int compareAt)
    {
        using var log = Log.Capture();
        using var run = new GameRun(seed: 2);
        var spawner = run.Game.Flow.Spawner;
        if (!reuse)
        {
            // the pool keeps none of those that go
            spawner.PoolSize = 0;
        }
        var seen = new HashSet<SceneObject>();
        int reused = 0;
        int spawned = 0;
        int firstReuse = -1;
        int defeatedThen = 0;
        string keysAtCompare = "";
        for (int frame = 0; frame < 90 * 150; frame++)
        {
            run.Scene.Step(GameRun.Frame);
            if (spawner.EnemiesSpawned != spawned)
            {
                spawned = spawner.EnemiesSpawned;
                if (spawner.Enemies.Count > 0 && !seen.Add(spawner.Enemies[^1].Transform.Root.SceneObject))
                {
                    reused++;
                    if (firstReuse < 0)
                    {
                        firstReuse = frame;
                        defeatedThen = run.Game.Stats.EnemiesDefeated;
                        keysAtCompare = compareAt < 0 ? run.Keys() : keysAtCompare;
                    }
                }
            }
            if (frame == compareAt)
            {
                keysAtCompare = run.Keys();
            }
        }
        return new FightResult(run.Keys(), keysAtCompare, reused, firstReuse, run.Game.Stats.EnemiesDefeated, defeatedThen, log.Of(LogLevel.Error).Count);
    }

    [Fact]
    public void ALongBotFightKeepsItsEnemiesAndTheSceneToABoundedSetOfObjects()
    {
        using var run = new GameRun(seed: 2);
        var spawner = run.Game.Flow.Spawner;
        // everything the fight reuses is made with the scene: the pool's enemies, each of every look
        int looks = spawner.EnemyPool.Count;
        Assert.All(spawner.EnemyPool, e => Assert.Equal(GameScene.EnemiesAtOnce, spawner.SpareCount(e.Prefab)));

        var samples = new List<int>();
        var enemies = new HashSet<SceneObject>();
        for (int second = 0; second < 300; second++)
        {
            run.Scene.RunSeconds(1f, GameRun.Frame);
            foreach (var health in run.Scene.FindObjectsOfType<EnemyHealth>(includeInactive: true))
            {
                enemies.Add(health.Transform.Root.SceneObject);
            }
            if (spawner.EnemiesSpawned > 0)
            {
                samples.Add(run.Scene.AllObjects(includeInactive: true).Count());
            }
        }
        Assert.True(spawner.EnemiesSpawned > looks * GameScene.EnemiesAtOnce, $"only {spawner.EnemiesSpawned} enemies came: none was reused");
        // the intro's enemy and the pool's, never one more
        Assert.Equal(looks * GameScene.EnemiesAtOnce + 1, enemies.Count);
        // the fight's second half holds no more objects than its first (fragments and effects come and go)
        int half = samples.Count / 2;
        Assert.True(samples.Skip(half).Max() <= samples.Take(half).Max(), $"objects grew: {samples.Take(half).Max()} then {samples.Skip(half).Max()}");
    }
}
