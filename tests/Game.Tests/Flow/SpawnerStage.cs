using System.Numerics;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Navigation;
using RoomBoxer.Game.Channels;
using RoomBoxer.Game.Enemies;
using static RoomBoxer.Game.Enemies.EnemyType;

namespace RoomBoxer.Game.Tests.Flow;

/// <summary>A spawner on an enemy channel with spawn points ahead of a head, and fixture enemy templates.</summary>
internal sealed class SpawnerStage : IDisposable
{
    public SpawnerStage(int spawnPoints = 2, params AttackType[] pool)
    {
        Scene = new Scene("Spawner");
        Head = Scene.CreateObject("Head").Transform;
        Head.Position = new Vector3(0f, 1.7f, 0f);
        Surface = Scene.CreateObject("Navigation Surface").AddComponent<NavMeshSurface>();
        Spawner = new EnemySpawnSystem { EnemyTopic = Topic, Head = Head, NavMeshParent = Surface };
        for (int i = 0; i < spawnPoints; i++)
        {
            var point = Scene.CreateObject($"Spawn Point {i}").Transform;
            point.Position = new Vector3(i * 1.5f, 0f, 3f);
            Spawner.SpawnPoints.Add(point);
        }
        foreach (var type in pool.Length == 0 ? [AttackType.boxing] : pool)
        {
            Spawner.EnemyPool.Add(new EnemyType(Template(type.ToString()), type));
        }
        Scene.CreateObject("Spawner").AddComponent(Spawner);
    }

    public Scene Scene { get; }
    public EnemyTopic Topic { get; } = new();
    public Transform Head { get; }
    public NavMeshSurface Surface { get; }
    public EnemySpawnSystem Spawner { get; }

    /// <summary>
    /// An enemy as the game builds one: under its root, a character with health on the channel, an agent, a
    /// locomotion with its detector and a materialize effect.
    /// </summary>
    public Template Template(string name) => new(name, root =>
    {
        var character = Scene.CreateObject("Boxer", root.Transform);
        character.AddComponent(new NavMeshAgent());
        character.AddComponent(new FakePuppet { Detector = Scene.CreateObject("Detector", character.Transform) });
        character.AddComponent<FakeMaterializer>();
        character.AddComponent(new EnemyHealth { EnemyTopic = Topic });
    });

    /// <summary>The intro enemy as the scene places it, shown (it joins the channel).</summary>
    public SceneObject IntroEnemy()
    {
        var root = Scene.Instantiate(Template(EnemySpawnSystem.IntroEnemyName), new Vector3(0f, 0f, 2f));
        return root;
    }

    public List<SceneObject> Spawned => Topic.Enemies.Select(e => e.SceneObject).ToList();

    public static FakePuppet Puppet(SceneObject enemy) => enemy.GetComponentInChildren<FakePuppet>(true)!;

    public static EnemyHealth Health(SceneObject enemy) => enemy.GetComponentInChildren<EnemyHealth>(true)!;

    public void Dispose() => Scene.Dispose();
}
