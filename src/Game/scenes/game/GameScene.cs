using RoomBoxer.Engine.Animation.Ragdoll;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Mathematics;
using RoomBoxer.Engine.Physics;
using RoomBoxer.Engine.Rendering;
using RoomBoxer.Game.Content.Sounds;
using RoomBoxer.Game.Enemies;
using RoomBoxer.Game.Flow;
using RoomBoxer.Game.Scenes.Enemy;
using RoomBoxer.Game.Scenes.Flow;
using RoomBoxer.Game.Scenes.Walls;

namespace RoomBoxer.Game.Scenes.Game;

/// <summary>
/// The game: the room loads, the ceiling prop and the intro enemy are placed, the gaze intro puts on the gauntlets and
/// starts the music, the intro enemy fights, then enemies come from the fight sequences, fight on the beat, and a final
/// blow throws each into a wall that cracks and bursts before the next is released.
/// </summary>
public static class GameScene
{
    /// <summary>
    /// Enemies of one look the fight can hold at once: one leaving (thrown or dissolving), one fighting and one waiting
    /// to be released; the looks are drawn at random, so all three may share one.
    /// </summary>
    public const int EnemiesAtOnce = 3;

    /// <summary>Fills <paramref name="scene"/> with the game; the room loads over the next frames.</summary>
    public static GameSceneParts Build(Scene scene, GameChannels channels, GameSceneOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(channels);
        options ??= new GameSceneOptions();
        var fightMusic = options.Music ?? BuiltInSounds.FightMusic;
        var parts = DefaultScene.Build(scene, channels, new DefaultSceneOptions
        {
            Room = options.Room,
            Music = fightMusic,
            ConsolePort = options.ConsolePort,
            CaptureSeconds = options.CaptureSeconds,
            SandboxProps = false,
            SparringPartner = false,
            SandboxEnemy = false,
            FightFlow = true,
        });
        // the wall builder joins the effects controller before the first enemy is made, so enemies get the wall throw
        var walls = WallScene.Add(scene, channels);
        var flow = parts.Flow!;
        // the game builds its enemies now and reuses them: a spawn in the fight never waits for a build, and the
        // fight makes no garbage of them
        flow.Spawner.PoolSize = EnemiesAtOnce;
        // an enemy's whole life is lived aside first, so the first fight's frames find its code compiled
        EnemyLifeWarmUp.Run();
        // the hidden intro enemy's ragdoll stands in the physics world while the pool is warmed, so the world makes
        // room for as many bodies as the fight brings together, and the ragdoll's first entry is made, before the fight
        var introRagdoll = flow.IntroEnemy?.GetComponentInChildren<PuppetMaster>(true)?.RagdollRoot;
        bool hidden = introRagdoll is { ActiveSelf: false };
        if (hidden)
        {
            introRagdoll!.SetActive(true);
        }
        flow.Spawner.FillPool();
        if (hidden)
        {
            introRagdoll!.SetActive(false);
        }
        // and its materializing effects are made as the pool's are; what they draw from the generator is put back
        if (flow.IntroEnemy is { } introEnemy)
        {
            var generator = Rng.State;
            foreach (var effects in introEnemy.GetComponentsInChildren<IPreparedEffects>(true))
            {
                effects.PrepareEffects(flow.Spawner.MaterializeTime);
            }
            Rng.State = generator;
        }
        // every effect built so far, shown or hidden, has room for what it keeps alive at once: the intro's and the
        // fight's first bursts grow no particle buffer
        foreach (var particles in scene.FindObjectsOfType<ParticleSystem>(includeInactive: true))
        {
            particles.Reserve();
        }
        // an enemy knocked out of the room (through a broken wall's hole) is brought back, or the fight would stall
        var rescue = scene.CreateObject("Fallen Enemy Rescue").AddComponent(new FallenEnemyRescue { EnemyTopic = channels.Enemy, PlayspaceTopic = channels.Playspace });
        // the simulation is sized for every body the scene holds, its switched-off pool and fragments included, and a
        // quarter more for what the intro builds (the gloves): the fight's peaks then reserve nothing
        int bodies = scene.FindObjectsOfType<Rigidbody>(includeInactive: true).Count;
        scene.GetSystem<PhysicsWorld>().Reserve(bodies * 5 / 4);
        var stats = scene.CreateObject("Fight Stats").AddComponent(new FightStats { EnemyTopic = channels.Enemy, HitTopic = channels.HitDetection, Intro = flow.Intro, Rescue = rescue });
        return new GameSceneParts(parts, flow, walls, stats);
    }
}
