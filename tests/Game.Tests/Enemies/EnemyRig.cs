/*
 * Gives enemy tests a small scene with what a boxer needs around it, without starting the whole
 * game. The constructor makes the shared feedback objects, ties them to the topics and registers a
 * recorder that copies health updates into Published. AddEnemy then assembles a boxer under its
 * own root and returns its pieces as an EnemyParts record, with null for the ones the test turned
 * off. A test owns its rig, and disposing the rig disposes the scene.
 */
using System.Numerics;
using Playspace;
using RoomBoxer.Engine.Animation;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Navigation;
using RoomBoxer.Engine.Physics;
using RoomBoxer.Engine.Rendering;
using RoomBoxer.Game.Channels;
using RoomBoxer.Game.Content.Boxer;
using RoomBoxer.Game.Enemies;
using RoomBoxer.Game.Player;

namespace RoomBoxer.Game.Tests.Enemies;

/// <summary>
/// A scene with the channels, the player's head (main camera), the effects controller with its shared feedback
/// objects, and one boxer enemy without a ragdoll whose parts are chosen by the test.
/// </summary>
internal sealed class EnemyRig : IDisposable
{
    public const float Frame = 1f / 90f;

    public readonly Scene Scene = new();
    public readonly BeatTopic Beat = new();
    public readonly EnemyTopic Enemies = new();
    public readonly HitDetectionTopic Hits = new();
    public readonly SceneSystemsTopic Systems = new();
    public readonly Transform Head;
    public readonly VfxRefController Vfx;
    public readonly TextLabel Number;
    public readonly HitsAudio Sounds;
    public readonly ParticleSystem Marker;
    public readonly UiHitTimer HitTimer;
    public readonly List<float> Published = new();

    public EnemyRig()
    {
        // The fixed step is made as long as the frame the tests step by, so a step of Frame
        // seconds spans exactly one fixed interval.
        Scene.Time.FixedDeltaTime = Frame;
        var head = Scene.CreateObject("Head");
        head.Tag = Tags.MainCamera;
        head.AddComponent<Camera>();
        head.Transform.Position = new Vector3(0f, 1.65f, 0f);
        Head = head.Transform;

        var fx = Scene.CreateObject("Effects");
        // The topic is set in the initializer, so it is already in place when the component joins
        // the scene; the feedback objects follow one by one below.
        Vfx = fx.AddComponent(new VfxRefController { SystemsTopic = Systems });
        Vfx.HealthFeedback = Scene.CreateObject("Damage Number");
        Number = Vfx.HealthFeedback.AddComponent<TextLabel>();
        Vfx.HitReactionParticle = Scene.CreateObject("Hit Particles");
        Vfx.HitReactionParticle.AddComponent(new ParticleSystem { PlayOnAwake = false });
        Vfx.AttackPointMarker = Scene.CreateObject("Attack Marker");
        Marker = Vfx.AttackPointMarker.AddComponent(new ParticleSystem { PlayOnAwake = false });
        Vfx.PunchCanvas = Scene.CreateObject("Hit Timer");
        HitTimer = Vfx.PunchCanvas.AddComponent(new UiHitTimer { HitTopic = Hits });
        Sounds = Scene.CreateObject("Hit Sounds").AddComponent<HitsAudio>();
        Vfx.AudioHitsManager = Sounds;
        // The recorder holds the same list instance as Published, so a test can read new values
        // there without asking for them.
        Enemies.Register(new HealthRecorder(Published));
    }

    /// <summary>Builds "Enemy1" in front of the player: animator, agent, locomotion, body targets and health (each optional).</summary>
    public EnemyParts AddEnemy(bool wallDetector = false, bool bodyParts = true, bool agent = true, bool puppet = true, Vector3? at = null)
    {
        var root = Scene.CreateObject("Enemy1 Root");
        var obj = Scene.CreateObject("Enemy1", root.Transform);
        // Kept off while the parts are added, so that they come on together at the end, when the
        // skin is listed in BodyMeshes and the detector is assigned.
        obj.SetActive(false);
        obj.Transform.Position = at ?? new Vector3(0f, 0f, 1.5f);
        // Half a turn, because the default place is 1.5 in front of a head at z = 0 and the enemy
        // has to look back at it.
        obj.Transform.Rotation = RoomBoxer.Engine.Mathematics.Rotation.Euler(0f, 180f, 0f);
        var boxer = BoxerCharacter.Build(obj, withPuppet: false, skinMaterial: new Material(ShaderKind.BodyHighlight, "Skin"));
        var detector = Scene.CreateObject("Detector", obj.Transform);
        var navAgent = agent ? obj.AddComponent<NavMeshAgent>() : null;
        var locomotion = puppet ? obj.AddComponent(new EnemyNavMeshPuppet { Detector = detector, AimIK = boxer.Aim }) : null;
        var parts = bodyParts ? obj.AddComponent(new BodyParts { BeatTopic = Beat, SystemsTopic = Systems }) : null;
        parts?.BodyMeshes.Add(boxer.Skin);
        var walls = wallDetector ? obj.AddComponent<WallDetector>() : null;
        var health = obj.AddComponent(new EnemyHealth { HitTopic = Hits, EnemyTopic = Enemies, SystemsTopic = Systems });
        obj.SetActive(true);
        return new EnemyParts(root, obj, boxer.Animator, navAgent, locomotion, parts, walls, health, detector);
    }

    /// <summary>A hit on the hit channel followed by the counted hit it caused.</summary>
    public void CountedHit(EnemyHealth enemy, float speed, int amount)
    {
        // The speed goes out before the health changes, so subscribers of the hit topic hear of
        // the blow first.
        Hits.CallHandHitEvent(speed);
        enemy.ChangeHealth(amount);
    }

    public void Dispose() => Scene.Dispose();

    private sealed class HealthRecorder(List<float> fractions) : IEnemyTopicSubscriber
    {
        /// <summary>
        /// Spawns and losses are part of the interface but are not recorded.
        /// </summary>
        public void OnEnemySpawned(EnemyHealth enemy) { }

        public void OnEnemyDestroyed(EnemyHealth enemy) { }

        public void OnUpdateHealth(EnemyHealth enemy, float amount) => fractions.Add(amount);
    }
}

/// <summary>
/// With AddEnemy's default arguments Walls is null and the other pieces are set. Root is the parent
/// object, while the components sit on its child Object.
/// </summary>
internal sealed record EnemyParts(SceneObject Root, SceneObject Object, Animator Animator, NavMeshAgent? Agent, EnemyNavMeshPuppet? Locomotion, BodyParts? Parts, WallDetector? Walls, EnemyHealth Health, SceneObject Detector);
