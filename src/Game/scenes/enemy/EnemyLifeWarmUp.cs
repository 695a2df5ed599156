using System.Numerics;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Physics;
using RoomBoxer.Engine.Xr;
using RoomBoxer.Game.Content.Boxer;
using RoomBoxer.Game.Enemies;
using RoomBoxer.Game.Scenes.Player;

namespace RoomBoxer.Game.Scenes.Enemy;

/// <summary>
/// Lives one boxer enemy's whole fight in a scene of its own while the game's scene is built: it jumps in, walks a
/// navigation path to the player, counts beats and lights its body areas, punches, takes hits, is beaten and
/// dissolves. Code the runtime compiles at first use (generic collections over the game's own values, the
/// animator's transitions, path queries, the ragdoll's contacts) is then compiled at the load, not in the frame
/// where the first enemy of play first does each of these.
/// </summary>
/// <remarks>Once per process. Its channels, enemy and stage are its own; the game's scene and the engine's
/// generator are left as they were (<see cref="Scene.RunAside"/>).</remarks>
public static class EnemyLifeWarmUp
{
    private const float Frame = 1f / 90f;
    private static int s_done;

    /// <summary>Lives the warm-up enemy's life unless it was done already in this process.</summary>
    public static void Run()
    {
        if (Interlocked.Exchange(ref s_done, 1) != 0)
        {
            return;
        }
        LiveAside();
    }

    /// <summary>Lives the warm-up enemy's life in a scene of its own; true when it ran to its end (the enemy dissolved).</summary>
    internal static bool LiveAside()
    {
        bool ended = false;
        Scene.RunAside(aside => ended = Life(aside));
        return ended;
    }

    private static bool Life(Scene aside)
    {
        var surface = EnemyStage.Furnish(aside, Frame, out var head);
        // a block between the enemy and the player: its way in is a real path search, not one straight step
        var block = aside.CreateObject("Block", surface.Transform);
        block.Transform.Position = new Vector3(0f, 0.5f, 1.8f);
        block.AddComponent(new BoxCollider { Size = new Vector3(1.2f, 1f, 0.6f) });
        surface.BuildNavMesh();
        surface.AddData();

        var channels = new GameChannels();
        var point = aside.CreateObject("Spawn Point").Transform;
        point.Position = new Vector3(0f, 0f, 3f);
        var spawner = new EnemySpawnSystem { Head = head, PoolSize = 1 };
        spawner.SpawnPoints.Add(point);
        var settings = BoxerEnemy.Settings(channels, BoxerAnimatorController.JumpLand) with { WallThrow = false };
        // the player's body and the shared feedback of a landed hit (damage number, sparks, sound, slow motion), as
        // the game's scene has them
        var body = PlayerBody.Build(head, channels);
        PlayerSetup.BuildEffects(aside, channels.SceneSystems, channels.HitDetection, null, body.Health);
        // the player's right glove on its controller, which the life below swings at the enemy
        var controller = aside.CreateObject("Right Controller").Transform;
        controller.Position = Guard;
        GauntletTemplate.Spawn(aside, XrHand.Right, controller, channels.HitDetection);
        var template = BoxerEnemy.CreateTemplate(settings);
        spawner.EnemyPool.Add(new EnemyType(template, EnemyType.AttackType.boxing));
        aside.CreateObject("Spawner").AddComponent(spawner);
        spawner.FillPool();

        var enemy = spawner.SpawnNextEnemy(true);
        if (enemy is null)
        {
            return false;
        }
        // held while it materializes and released as the spawner does it when the enemy channel announces it
        if (enemy.GetComponentInChildren<EnemyHealth>(true) is not { } health)
        {
            return false;
        }
        spawner.OnEnemySpawned(health);
        aside.Run(30, Frame);
        spawner.ActivateNextEnemy();
        // the beat drives its highlights and punches; the glove punches at its chest on every beat, and hits are
        // counted as the player's would be
        for (int beat = 0; beat < 8; beat++)
        {
            channels.Beat.CallOnBeatEvent(128f);
            Punch(aside, controller, enemy.Transform.Position + new Vector3(0f, 1.3f, 0f));
            aside.Run(5, Frame);
            channels.HitDetection.CallHandHitEvent(4f);
            aside.Run(21, Frame);
        }
        health.ChangeHealth(1000);
        bool ended = aside.RunUntil(() => !enemy.ActiveSelf, 900, Frame);
        aside.Step(Frame);
        return ended;
    }

    private static readonly Vector3 Guard = new(0.2f, 1.4f, 0.25f);

    // out to the target in 8 frames and back to the guard in 8: a fast straight punch, as the desktop throws it
    private static void Punch(Scene aside, Transform controller, Vector3 target)
    {
        for (int i = 1; i <= 16; i++)
        {
            controller.Position = Vector3.Lerp(Guard, target, i <= 8 ? i / 8f : (16 - i) / 8f);
            aside.Step(Frame);
        }
    }
}
