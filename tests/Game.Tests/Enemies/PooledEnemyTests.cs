/*
 * Checks that enemies taken from the spawner's pool behave like newly built ones and that their
 * coming and going adds no scene objects. The tests of the bookkeeping use SpawnerStage and count
 * spares, spawns and objects, while those that need a real boxer use BoxerRing, whose Arrive
 * places, holds and releases the next one. The reuse theory plays one seeded story with and
 * without a pool through TwoLives and compares the Fingerprint hashes. That works only while both
 * stories start from the same seed and step the scene by the same times.
 */
using System.Numerics;
using System.Text;
using RoomBoxer.Engine.Animation;
using RoomBoxer.Engine.Animation.Ragdoll;
using RoomBoxer.Engine.Audio;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Mathematics;
using RoomBoxer.Engine.Navigation;
using RoomBoxer.Engine.Physics;
using RoomBoxer.Engine.Rendering;
using RoomBoxer.Game.Content.Boxer;
using RoomBoxer.Game.Enemies;
using RoomBoxer.Game.Scenes;
using RoomBoxer.Game.Scenes.Enemy;
using RoomBoxer.Game.Tests.Flow;
using static RoomBoxer.Game.Tests.Flow.SpawnerStage;

namespace RoomBoxer.Game.Tests.Enemies;

public class PooledEnemyTests
{
    /// <summary>
    /// 4800 zero samples in one channel at 48000 a second: a tenth of a second of silence.
    /// </summary>
    private static readonly AudioClip s_grunt = new("Grunt", new float[4800], 1, 48000);

    /// <summary>
    /// Starts from the health components, inactive ones included, and climbs to their roots,
    /// because it is the root that the spawner switches off. Enemies in the fight drop out through
    /// ActiveSelf.
    /// </summary>
    private static List<SceneObject> SwitchedOff(Scene scene) =>
        scene.FindObjectsOfType<EnemyHealth>(includeInactive: true).Select(h => h.Transform.Root.SceneObject).Where(r => !r.ActiveSelf).ToList();

    [Fact]
    public void FillPoolBuildsWhatTheSequencesNeedSwitchedOffAndAGoneEnemyIsTakenAgain()
    {
        using var stage = new SpawnerStage(2, EnemyType.AttackType.boxing, EnemyType.AttackType.ranged);
        // The stage is given a boxing and a ranged type, but the sequence added here names boxing,
        // so a pool size of 2 leads to two enemies and not four.
        stage.Spawner.FightSequences.Add(new FightSequence(EnemyType.AttackType.boxing, 20f));
        stage.Spawner.PoolSize = 2;
        // only the boxer is asked for; a second fill adds nothing
        Assert.Equal(2, stage.Spawner.FillPool());
        Assert.Equal(0, stage.Spawner.FillPool());
        Assert.Equal(2, SwitchedOff(stage.Scene).Count);
        // Building ahead must not announce anybody: a waiting enemy on the topic would look like
        // one in the fight.
        Assert.Empty(stage.Topic.Enemies);

        var first = stage.Spawner.SpawnNextEnemy(true)!;
        Assert.True(first.ActiveSelf);
        Assert.Equal(stage.Spawner.SpawnPoints[0].Position, first.Transform.Position);
        Assert.Same(Health(first), Assert.Single(stage.Topic.Enemies));
        Assert.True(Puppet(first).IsHeld);

        // Emptied on purpose, so that finding 200 on the same object later proves that reuse
        // restores the health.
        Health(first).Health = 0;
        stage.Scene.Destroy(first);
        stage.Scene.Step(EnemyRig.Frame);
        // its going brought the other one, and it waits switched off instead of being destroyed
        var second = Assert.Single(stage.Spawned).Transform.Root.SceneObject;
        // The successor is the second enemy of the pool, since the first was still in use when it
        // was lost.
        Assert.NotSame(first, second);
        Assert.False(first.IsDestroyed);
        Assert.False(first.ActiveSelf);
        // Two were built and one is in the fight, which leaves one spare.
        Assert.Equal(1, stage.Spawner.SpareCount(stage.Spawner.EnemyPool[0].Prefab));

        stage.Scene.Destroy(second);
        stage.Scene.Step(EnemyRig.Frame);
        var again = Assert.Single(stage.Spawned).Transform.Root.SceneObject;
        // With the second one gone the first is the spare at hand, so the two objects take turns.
        Assert.Same(first, again);
        Assert.Equal(200, Health(again).Health);
        Assert.True(Puppet(again).IsHeld);
        // Three spawns were served by two built objects; the count is of spawns, not of builds.
        Assert.Equal(3, stage.Spawner.EnemiesSpawned);
    }

    [Fact]
    public void SpawningAndLosingEnemiesForLongKeepsTheSceneToTheSameObjects()
    {
        using var stage = new SpawnerStage(3);
        stage.Spawner.PoolSize = 2;
        stage.Spawner.FillPool();
        // Counted after the fill, so the spares belong to the baseline and any growth comes from
        // the spawns that follow.
        int objects = stage.Scene.AllObjects(includeInactive: true).Count();
        stage.Spawner.SpawnNextEnemy(false);
        for (int life = 0; life < 12; life++)
        {
            // each one that goes brings the next
            var enemy = Assert.Single(stage.Spawned).Transform.Root.SceneObject;
            stage.Scene.Destroy(enemy);
            // Three frames give the lost enemy time to go back to the pool and its successor time
            // to arrive before the objects are counted.
            stage.Scene.Run(3, EnemyRig.Frame);
            Assert.Equal(objects, stage.Scene.AllObjects(includeInactive: true).Count());
        }
        // One spawn by hand and twelve successors make 13.
        Assert.Equal(13, stage.Spawner.EnemiesSpawned);
        Assert.Equal(1, stage.Spawner.SpareCount(stage.Spawner.EnemyPool[0].Prefab));
    }

    [Fact]
    public void WithoutAPoolAGoneEnemyIsDestroyed()
    {
        // PoolSize is left as it is by default, so there is nowhere to keep the enemy and
        // destroying it is final.
        using var stage = new SpawnerStage(1);
        var enemy = stage.Spawner.SpawnNextEnemy(true)!;
        stage.Scene.Destroy(enemy);
        stage.Scene.Step(EnemyRig.Frame);
        Assert.True(enemy.IsDestroyed);
        Assert.Equal(0, stage.Spawner.SpareCount(stage.Spawner.EnemyPool[0].Prefab));
    }

    [Fact]
    public void ATemplateThatCannotBeBuiltIsToldAtTheFillAndSpawnsAsBefore()
    {
        using var stage = new SpawnerStage(1);
        using var log = Log.Capture();
        stage.Spawner.EnemyPool.Clear();
        int builds = 0;
        // The factory counts its calls before it throws, so builds tells how often the spawner
        // tried.
        stage.Spawner.EnemyPool.Add(new EnemyType(new Template("Broken", _ => throw new InvalidOperationException($"build {++builds}")), EnemyType.AttackType.boxing));
        stage.Spawner.PoolSize = 3;
        Assert.Equal(0, stage.Spawner.FillPool());
        // One attempt for a pool size of 3: the fill gives up on a template after its first
        // failure and logs a single error.
        Assert.Equal(1, builds);
        Assert.Single(log.Entries, e => e.Level == LogLevel.Error);
        // A spawn tries the template anew and lets the exception reach the caller, which brings
        // the count to two.
        Assert.Throws<InvalidOperationException>(() => stage.Spawner.SpawnNextEnemy(false));
        Assert.Equal(2, builds);
    }

    [Fact]
    public void APooledBoxerKeepsItsRagdollOffUntilItIsPlacedAndSwitchedOn()
    {
        using var ring = new BoxerRing(poolSize: 1);
        ring.Spawner.FillPool();
        // A second of simulation would show a ragdoll falling from where it was built, had it been
        // left on.
        ring.Rig.Scene.RunSeconds(1f);
        var prepared = Assert.Single(SwitchedOff(ring.Rig.Scene));
        // The search has to include inactive objects, because the prepared enemy is switched off.
        var puppet = prepared.GetComponentInChildren<PuppetMaster>(true)!;
        Assert.False(puppet.RagdollRoot!.ActiveSelf);

        Assert.Same(prepared, ring.Spawner.SpawnNextEnemy(true));
        ring.Rig.Scene.RunSeconds(1f);
        // the ragdoll came on with the enemy, where it stands, instead of falling where it was built
        var hips = puppet.Muscles.First(m => m.Name == "Hips").Body.Transform.Position;
        Assert.True(puppet.RagdollRoot.ActiveInHierarchy);
        // The height is taken out before measuring, as the hips are well above the spawn point
        // even when the boxer stands right on it.
        Assert.InRange(Vector3.Distance(new Vector3(hips.X, 0f, hips.Z), ring.Point.Position), 0f, 0.3f);
        Assert.InRange(hips.Y, 0.6f, 1.2f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AReusedBoxerLivesItsSecondLifeExactlyAsANewOne(bool filled)
    {
        // the same story twice: a boxer fights, is knocked loose, dies and dissolves, then the next one comes at
        // another point, is hit and knocked loose; once reused (from a pool filled ahead or not), once built new
        var (reusedLife, reused) = TwoLives(poolSize: 1, filled);
        // No pool means the second boxer is built new, and its life is the yardstick for the
        // reused one.
        var (newLife, built) = TwoLives(poolSize: 0, fill: false);
        // Without these two checks the comparison could pass for the wrong reason, with both runs
        // having built their second boxer new.
        Assert.True(reused, "the second boxer was not the first one again");
        Assert.False(built);
        Assert.Equal(newLife.Count, reusedLife.Count);
        for (int i = 0; i < newLife.Count; i++)
        {
            // Compared entry by entry, so a failure shows the first tenth of a second at which the
            // lives part.
            Assert.Equal(newLife[i], reusedLife[i]);
        }
    }

    [Fact]
    public void AFilledPoolMakesEverythingAheadAndLeavesTheGeneratorAsItWas()
    {
        using var ring = new BoxerRing(poolSize: 1);
        // A known seed and a saved state show whether building ahead uses up random numbers; if it
        // did, filling a pool would change the fight that follows.
        Rng.Seed(3);
        var generator = Rng.State;
        Assert.Equal(1, ring.Spawner.FillPool());
        Assert.Equal(generator, Rng.State);
        // One step before counting lets the scene settle after the fill.
        ring.Rig.Scene.Step(EnemyRig.Frame);
        int objects = ring.Rig.Scene.AllObjects(includeInactive: true).Count();

        // a whole life, materializing and dissolving included, makes no object
        for (int life = 0; life < 2; life++)
        {
            var enemy = ring.Arrive(new Vector3(0.3f * life, 0f, 1.7f));
            Assert.Equal(objects, ring.Rig.Scene.AllObjects(includeInactive: true).Count());
            // The damage is far more than a boxer can take, so one hit is enough to start its
            // death.
            ring.Rig.CountedHit(Health(enemy), 1f, 1000);
            // A pooled enemy is switched off at the end of its life, so the wait is for that and
            // not for its destruction.
            Assert.True(ring.Rig.Scene.RunUntil(() => !enemy.ActiveSelf, maxFrames: 90 * 10, frameSeconds: EnemyRig.Frame));
            ring.Rig.Scene.Step(EnemyRig.Frame);
            Assert.Equal(objects, ring.Rig.Scene.AllObjects(includeInactive: true).Count());
        }
    }

    /// <summary>
    /// Plays one boxer's life to its end and records the next one's as an arrival entry and 30
    /// timed ones. Also tells whether both lives used the same object.
    /// </summary>
    private static (List<string> SecondLife, bool SameObject) TwoLives(int poolSize, bool fill)
    {
        // Seeded before anything is built, so both runs draw the same random numbers. The fill
        // below does not upset this, as it puts the generator back.
        Rng.Seed(7);
        using var ring = new BoxerRing(poolSize);
        if (fill)
        {
            ring.Spawner.FillPool();
        }
        var first = ring.Arrive(new Vector3(0.5f, 0f, 1.6f));
        ring.Rig.Scene.RunSeconds(2f);
        Knock(first, new Vector3(0f, 1.3f, -2f));
        ring.Rig.Scene.RunSeconds(1.5f);
        var health = Health(first);
        ring.Rig.CountedHit(health, 1f, 1000);
        // Accepts both endings: destroyed without a pool, switched off with one. The result is not
        // looked at here because the next assertion catches a timeout.
        ring.Rig.Scene.RunUntil(() => first.IsDestroyed || !first.ActiveSelf, maxFrames: 90 * 10, frameSeconds: EnemyRig.Frame);
        Assert.False(first.ActiveSelf && !first.IsDestroyed, "the first boxer never dissolved");
        ring.Rig.Scene.Step(EnemyRig.Frame);

        // a new enemy's making hides the scene's hit timer (its targets are on for a moment)
        ring.Rig.HitTimer.EnableDisableVisuals(true);
        var life = new List<string>();
        // The list is handed over so that the state right after the spawn is recorded too,
        // including whether the hit timer just shown is still visible.
        var second = ring.Arrive(new Vector3(-0.4f, 0f, 1.8f), life);
        // Counts tenths of a second, 30 of them for three seconds.
        for (int second10 = 0; second10 < 30; second10++)
        {
            // 1.2 seconds in, the boxer is hit and knocked loose. The entry is written after the
            // run, so number 12 is the first to show the effect.
            if (second10 == 12)
            {
                ring.Rig.CountedHit(Health(second), 2f, 15);
                Knock(second, new Vector3(0.5f, 1.4f, -2.5f));
            }
            ring.Rig.Scene.RunSeconds(0.1f);
            life.Add($"{second10}: {Fingerprint(second)}");
        }
        // Compares references, which also works when the first boxer has been destroyed.
        return (life, ReferenceEquals(first, second));
    }

    private static void Knock(SceneObject enemy, Vector3 velocity)
    {
        var puppet = enemy.GetComponentInChildren<PuppetMaster>(true)!;
        // The push goes to a single ragdoll body, and Unpin then lets the balance go, so the boxer
        // tumbles with that speed.
        puppet.Muscles[1].Body.Velocity = velocity;
        enemy.GetComponentInChildren<BehaviourPuppet>(true)!.Unpin();
    }

    /// <summary>Everything a player or the fight could tell about an enemy, bit for bit.</summary>
    private static string Fingerprint(SceneObject root)
    {
        var text = new StringBuilder();
        // Writes the raw bits of the floats, so the smallest difference shows: 1 becomes
        // 1065353216, and 0 and -0 differ.
        void Bits(Vector3 v) => text.Append(BitConverter.SingleToInt32Bits(v.X)).Append(',').Append(BitConverter.SingleToInt32Bits(v.Y)).Append(',').Append(BitConverter.SingleToInt32Bits(v.Z)).Append(';');
        // Goes depth first through children in their order, so a changed order of children or
        // components alters the hash as well.
        void Walk(SceneObject o)
        {
            text.Append(o.Name).Append(o.ActiveSelf ? '+' : '-');
            Bits(o.Transform.Position);
            var q = o.Transform.Rotation;
            // W is left out; for a unit quaternion its size follows from the other three.
            Bits(new Vector3(q.X, q.Y, q.Z));
            foreach (var c in o.Components)
            {
                text.Append(c.GetType().Name).Append(c.Enabled ? '+' : '-');
                // Adds state by component type. A type without a case still counts through its
                // name and its enabled flag, so a new component with state of its own needs a case
                // here.
                switch (c)
                {
                    case Rigidbody body:
                        Bits(body.Velocity);
                        Bits(body.AngularVelocity);
                        text.Append(body.IsKinematic);
                        break;
                    case Joint joint:
                        text.Append(joint.IsBuilt);
                        break;
                    case Collider collider:
                        text.Append(collider.Enabled);
                        break;
                    case Renderer renderer:
                        text.Append(renderer.DrawMaterial?.Name);
                        break;
                    case Animator animator:
                        // Taken from layer 0, with the time in bits, so two boxers in the same
                        // state at different moments do not match.
                        var state = animator.GetCurrentAnimatorStateInfo(0);
                        text.Append(state.ShortNameHash).Append('@').Append(BitConverter.SingleToInt32Bits(state.NormalizedTime)).Append(animator.IsInTransition(0));
                        break;
                    case EnemyHealth health:
                        text.Append($"{health.Health}/{health.FullHealth} {health.AboutToDie} {BitConverter.SingleToInt32Bits(health.RunningTimer)}");
                        break;
                    case PuppetMaster puppet:
                        text.Append($"{puppet.Mode} {puppet.State} {puppet.EffectivePinWeight} {puppet.EffectiveMuscleWeight}");
                        break;
                    case BehaviourPuppet balance:
                        text.Append(balance.State);
                        break;
                    case BodyParts parts:
                        text.Append($"{parts.Select} {parts.DoingFx} {parts.Halted} {parts.CharMaterials.Count}");
                        break;
                    case NavMeshAgent agent:
                        Bits(agent.Velocity);
                        text.Append(agent.HasPath);
                        break;
                    case EnemyDetectionTrigger detector:
                        text.Append($"{detector.FightInterval} {BitConverter.SingleToInt32Bits(detector.PunchTimer)}");
                        break;
                }
            }
            text.Append('\n');
            for (int i = 0; i < o.Transform.ChildCount; i++)
            {
                Walk(o.Transform.GetChild(i).SceneObject);
            }
        }
        Walk(root);
        // Starting from the ragdoll's root too brings its bodies into the text wherever that root
        // hangs in the scene.
        Walk(root.GetComponentInChildren<PuppetMaster>(true)!.RagdollRoot!);
        // The hash keeps an entry at 64 characters however big the enemy is. It tells that
        // something differs, not what; to find that, compare the text itself.
        return Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(Encoding.UTF8.GetBytes(text.ToString())));
    }

    /// <summary>A floor, a spawner of one boxer template (without the wall throw) and the enemy rig's feedback objects.</summary>
    private sealed class BoxerRing : IDisposable
    {
        public BoxerRing(int poolSize)
        {
            GameLayers.Define();
            // Rig is usable here because property initializers run before the constructor's body.
            GameLayers.ApplyCollisionMatrix(Rig.Scene.GetSystem<PhysicsWorld>());
            var floor = Rig.Scene.CreateObject("Floor");
            // The box is 0.1 thick and centred at -0.05, so its top lies at y = 0, the height of
            // the spawn points.
            floor.Transform.Position = new Vector3(0f, -0.05f, 0f);
            floor.AddComponent(new BoxCollider { Size = new Vector3(8f, 0.1f, 8f) });
            var settings = new BoxerEnemySettings { Beat = Rig.Beat, Enemies = Rig.Enemies, Hits = Rig.Hits, Systems = Rig.Systems, EntryState = BoxerAnimatorController.GroundedDirectional, WallThrow = false, LandingGrunt = s_grunt };
            Point = Rig.Scene.CreateObject("Spawn Point").Transform;
            Point.Position = new Vector3(1.5f, 0f, 2f);
            // the spawner is not on the enemy channel: the test holds and releases as the fight would
            Spawner = new EnemySpawnSystem { Head = Rig.Head, PoolSize = poolSize };
            Spawner.SpawnPoints.Add(Point);
            Spawner.EnemyPool.Add(new EnemyType(BoxerEnemy.CreateTemplate(settings), EnemyType.AttackType.boxing));
            // The spawner joins the scene last, with its point and its boxer type already listed.
            Rig.Scene.CreateObject("Spawner").AddComponent(Spawner);
        }

        public EnemyRig Rig { get; } = new();
        public Transform Point { get; }
        public EnemySpawnSystem Spawner { get; }

        /// <summary>The next boxer at <paramref name="at"/>, held while it materializes and then released.</summary>
        public SceneObject Arrive(Vector3 at, List<string>? life = null)
        {
            // The point is moved before the spawn, because the spawner puts the enemy where the
            // point is at that moment.
            Point.Position = at;
            var enemy = Spawner.SpawnNextEnemy(true)!;
            // Recorded before any step, so leftovers of an earlier life would show before the
            // simulation could cover them.
            life?.Add($"arrived: {Fingerprint(enemy)} timer shown {Rig.HitTimer.Visible}");
            // The hold spans the 0.6 seconds below and has to be released, or the boxer would stay
            // frozen for the rest of the test.
            var hold = EnemyHold.Freeze(enemy);
            enemy.GetComponentInChildren<IMaterializeEffect>(true)!.UpdateValues(0.5f);
            Rig.Scene.RunSeconds(0.6f);
            hold.Release();
            return enemy;
        }

        public void Dispose() => Rig.Dispose();
    }
}
