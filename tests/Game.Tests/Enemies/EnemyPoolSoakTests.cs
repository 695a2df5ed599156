using RoomBoxer.Engine.Core;
using RoomBoxer.Game.Enemies;
using RoomBoxer.Game.Scenes.Game;
using RoomBoxer.Game.Tests.Bot;

namespace RoomBoxer.Game.Tests.Enemies;

public class EnemyPoolSoakTests
{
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
