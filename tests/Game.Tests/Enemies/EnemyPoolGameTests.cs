using RoomBoxer.Engine.Core;
using RoomBoxer.Game.Enemies;
using RoomBoxer.Game.Scenes.Game;
using RoomBoxer.Game.Tests.Bot;

namespace RoomBoxer.Game.Tests.Enemies;

public class EnemyPoolGameTests
{
    [Fact]
    public void AFightWithReusedEnemiesPlaysAsOneWithEnemiesBuiltNew()
    {
        // the same seed twice: once reusing gone enemies, once building each new one once the pool's first are used.
        // Bit for bit, this leans on a switched-on body getting a new simulation body, as a new enemy's does: where the
        // physics keeps simulation bodies for reuse, the two fights may part after the first reuse even though the
        // enemy's own state starts as a new one's (PooledEnemyTests)
        var (reusing, reused) = Fight(reuse: true);
        var (building, rebuilt) = Fight(reuse: false);
        Assert.True(reused > 0, "no enemy was reused");
        Assert.Equal(0, rebuilt);
        Assert.Equal(building, reusing);
    }

    private static (string Keys, int Reused) Fight(bool reuse)
    {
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
        for (int frame = 0; frame < 90 * 150; frame++)
        {
            run.Scene.Step(GameRun.Frame);
            if (spawner.EnemiesSpawned != spawned)
            {
                spawned = spawner.EnemiesSpawned;
                reused += spawner.Enemies.Count > 0 && !seen.Add(spawner.Enemies[^1].Transform.Root.SceneObject) ? 1 : 0;
            }
        }
        return (run.Keys(), reused);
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
