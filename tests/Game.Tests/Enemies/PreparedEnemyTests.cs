/*
 * Checks the spawner's PrepareAhead mode, where enemies are built switched off during scene steps,
 * one a frame, so that a spawn has just to place one and switch it on. The tests step the scene,
 * count the switched-off enemies through Waiting and then call SpawnNextEnemy themselves. They
 * follow the stock through a spawn and its refill, a template whose build throws, and a real boxer
 * whose ragdoll must stay off until it is needed.
 */
using System.Numerics;
using RoomBoxer.Engine.Animation.Ragdoll;
using RoomBoxer.Engine.Audio;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Physics;
using RoomBoxer.Game.Content.Boxer;
using RoomBoxer.Game.Enemies;
using RoomBoxer.Game.Scenes;
using RoomBoxer.Game.Scenes.Enemy;
using RoomBoxer.Game.Tests.Flow;
using static RoomBoxer.Game.Tests.Flow.SpawnerStage;

namespace RoomBoxer.Game.Tests.Enemies;

public class PreparedEnemyTests
{
    private static readonly AudioClip s_grunt = new("Grunt", new float[4800], 1, 48000);

    /// <summary>
    /// An enemy leaves this list once its root is switched on, so the count is the stock still
    /// waiting.
    /// </summary>
    private static List<SceneObject> Waiting(Scene scene) =>
        scene.FindObjectsOfType<EnemyHealth>(includeInactive: true).Select(h => h.Transform.Root.SceneObject).Where(r => !r.ActiveSelf).ToList();

    [Fact]
    public void ASpawnTakesThePreparedEnemyAndItsSuccessorIsBuiltInALaterFrame()
    {
        using var stage = new SpawnerStage(2, EnemyType.AttackType.boxing, EnemyType.AttackType.boxing);
        // Setting the flag builds nothing by itself; the building happens in the steps below.
        stage.Spawner.PrepareAhead = true;
        // one a frame
        stage.Scene.Step(EnemyRig.Frame);
        Assert.Single(Waiting(stage.Scene));
        stage.Scene.Step(EnemyRig.Frame);
        var waiting = Waiting(stage.Scene);
        Assert.Equal(2, waiting.Count);
        Assert.Empty(stage.Topic.Enemies);

        var spawned = stage.Spawner.SpawnNextEnemy(true)!;
        Assert.Contains(spawned, waiting);
        Assert.True(spawned.ActiveSelf);
        Assert.Equal(stage.Spawner.SpawnPoints[0].Position, spawned.Transform.Position);
        // it arrives as a fresh one does: on the channel, held and materializing
        Assert.Same(Health(spawned), Assert.Single(stage.Topic.Enemies));
        Assert.True(Puppet(spawned).IsHeld);
        // The spawn took one of two and did not replace it at once, which would put the cost of a
        // build into the spawn's own frame. The next step brings the stock back to two.
        Assert.Single(Waiting(stage.Scene));
        stage.Scene.Step(EnemyRig.Frame);
        Assert.Equal(2, Waiting(stage.Scene).Count);
        // Three enemies have been built by now, but preparing does not count as spawning.
        Assert.Equal(1, stage.Spawner.EnemiesSpawned);
    }

    [Fact]
    public void ATemplateThatCannotBeBuiltIsToldOnceAndSpawnsAsBefore()
    {
        using var stage = new SpawnerStage(1);
        using var log = Log.Capture();
        stage.Spawner.EnemyPool.Clear();
        int builds = 0;
        stage.Spawner.EnemyPool.Add(new EnemyType(new Template("Broken", _ => throw new InvalidOperationException($"build {++builds}")), EnemyType.AttackType.boxing));
        stage.Spawner.PrepareAhead = true;
        stage.Scene.Run(5, EnemyRig.Frame);
        // One attempt in five frames: a template that failed is not tried again at each step,
        // which would also fill the log.
        Assert.Equal(1, builds);
        Assert.Single(log.Entries, e => e.Level == LogLevel.Error);
        // Nothing is prepared, so the spawn builds on the spot and its exception reaches the
        // caller.
        Assert.Throws<InvalidOperationException>(() => stage.Spawner.SpawnNextEnemy(false));
        Assert.Equal(2, builds);
    }

    [Fact]
    public void APreparedBoxerKeepsItsRagdollOffUntilItIsPlacedAndSwitchedOn()
    {
        GameLayers.Define();
        using var rig = new EnemyRig();
        // The collision rules are set on this scene's physics before the floor and the boxer are
        // made.
        GameLayers.ApplyCollisionMatrix(rig.Scene.GetSystem<PhysicsWorld>());
        var floor = rig.Scene.CreateObject("Floor");
        floor.Transform.Position = new Vector3(0f, -0.05f, 0f);
        floor.AddComponent(new BoxCollider { Size = new Vector3(8f, 0.1f, 8f) });
        var settings = new BoxerEnemySettings { Beat = rig.Beat, Enemies = rig.Enemies, Hits = rig.Hits, Systems = rig.Systems, EntryState = BoxerAnimatorController.GroundedDirectional, WallThrow = false, LandingGrunt = s_grunt };
        var point = rig.Scene.CreateObject("Spawn Point").Transform;
        point.Position = new Vector3(1.5f, 0f, 2f);
        var spawner = new EnemySpawnSystem { EnemyTopic = rig.Enemies, Head = rig.Head, PrepareAhead = true };
        spawner.SpawnPoints.Add(point);
        spawner.EnemyPool.Add(new EnemyType(BoxerEnemy.CreateTemplate(settings), EnemyType.AttackType.boxing));
        // Added after the point and the type are listed, as preparing begins with the steps that
        // follow.
        rig.Scene.CreateObject("Spawner").AddComponent(spawner);

        rig.Scene.RunSeconds(1f);
        // Still one after a full second: the spawner keeps a single boxer ready for its one type
        // and does not pile up more.
        var prepared = Assert.Single(Waiting(rig.Scene));
        var puppet = prepared.GetComponentInChildren<PuppetMaster>(true)!;
        // Had the ragdoll been on, its bodies would have been falling during that second.
        Assert.False(puppet.RagdollRoot!.ActiveSelf);

        Assert.Same(prepared, spawner.SpawnNextEnemy(true));
        rig.Scene.RunSeconds(1f);
        // the ragdoll came on with the enemy, where it stands, instead of falling where it was built
        var hips = puppet.Muscles.First(m => m.Name == "Hips").Body.Transform.Position;
        Assert.True(puppet.RagdollRoot.ActiveInHierarchy);
        // Measured flat on the floor, since the hips' height has its own check below.
        Assert.InRange(Vector3.Distance(new Vector3(hips.X, 0f, hips.Z), point.Position), 0f, 0.3f);
        Assert.InRange(hips.Y, 0.6f, 1.2f);
    }
}
