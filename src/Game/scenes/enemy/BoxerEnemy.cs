using System.Numerics;
using Playspace;
using RoomBoxer.Engine.Animation.Ragdoll;
using RoomBoxer.Engine.Animation.Rig;
using RoomBoxer.Engine.Audio;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Mathematics;
using RoomBoxer.Engine.Navigation;
using RoomBoxer.Engine.Physics;
using RoomBoxer.Engine.Rendering;
using RoomBoxer.Game.Content.Boxer;
using RoomBoxer.Game.Enemies;
using RoomBoxer.Game.Player;
using RoomBoxer.Game.Scenes.Walls;
using RoomBoxer.Game.Vfx;

namespace RoomBoxer.Game.Scenes.Enemy;

/// <summary>
/// The boxing enemy: a root that the death dissolve removes, holding the animated, ragdolled boxer with its
/// locomotion, health, beat targets, effects and sound; nine area triggers and the final-blow target ride on the
/// ragdoll's bodies, the fists pass punches into a raised shield on, and a detector before the chest senses
/// hands that come near.
/// </summary>
public static class BoxerEnemy
{
    /// <summary>Metres in front of the player's head where the boxer stops: a punch from there reaches an unguarded head.</summary>
    public const float AttackDistance = 0.7f;

    /// <summary>Damage of a counted hit on a lit area of each height (a head hit makes the enemy stumble).</summary>
    public const int BellyDamage = 10, TorsoDamage = 10, HeadDamage = 15;

    /// <summary>Damage of a hit on the enemy's fists.</summary>
    public const int FistDamage = 5;

    /// <summary>Name of the character object (the one with the animator) under the root.</summary>
    public const string CharacterName = "Boxer";

    private static readonly Color s_lit = new(1f, 0.78f, 0.1f);

    // the nine areas in the character's rest space: side (x), height (y) and the ragdoll body they ride on
    private static readonly (float Y, float Height, HumanBone Body)[] s_bands =
    {
        (0.97f, 0.24f, HumanBone.Hips),
        (1.28f, 0.3f, HumanBone.Chest),
        (1.62f, 0.24f, HumanBone.Head),
    };

    /// <summary>Settings wired to the game's channels, with the built-in grunt.</summary>
    public static BoxerEnemySettings Settings(GameChannels channels, string? entryState = null, SceneObject? wallBackdrop = null) => new()
    {
        Beat = channels.Beat,
        Enemies = channels.Enemy,
        Hits = channels.HitDetection,
        Systems = channels.SceneSystems,
        EntryState = entryState ?? BoxerAnimatorController.GroundedDirectional,
        LandingGrunt = Content.Sounds.BuiltInSounds.EnemyGrunts[0],
        WallBackdrop = wallBackdrop,
    };

    /// <summary>A template of the enemy with these settings.</summary>
    public static Template CreateTemplate(BoxerEnemySettings settings, string name = "Boxer Enemy")
    {
        ArgumentNullException.ThrowIfNull(settings);
        return new Template(name, root => Build(root, settings));
    }

    /// <summary>Fills <paramref name="root"/> with the enemy; returns the character object.</summary>
    public static SceneObject Build(SceneObject root, BoxerEnemySettings settings)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(settings);
        var scene = root.Scene;
        var character = scene.CreateObject(CharacterName, root.Transform);
        // the ragdoll takes the character's layer
        character.Layer = GameLayers.Enemy;

        var skin = new Material(ShaderKind.BodyHighlight, "Enemy Skin") { Color = settings.SkinColor };
        // the resting colour each beat fades the lit area back to: dimmer, so it pulses but never goes out
        skin.SetColor("_BodyHighlight", s_lit with { a = 0.75f });
        var boxer = BoxerCharacter.Build(character, SharedController(settings), withPuppet: true, skinMaterial: skin);
        var puppet = boxer.Puppet!;
        var balance = boxer.Behaviour!;

        var agent = character.AddComponent(new NavMeshAgent { Speed = 1.1f, AngularSpeed = 240f, Acceleration = 6f, StoppingDistance = 0.05f, Radius = 0.3f });
        var detector = AddDetector(character, boxer, settings);
        character.AddComponent(new EnemyNavMeshPuppet
        {
            Puppet = balance,
            PuppetMaster = puppet,
            AimIK = boxer.Aim,
            Detector = detector,
            AttackDistance = AttackDistance,
        });
        var parts = character.AddComponent(new BodyParts { BeatTopic = settings.Beat, SystemsTopic = settings.Systems, HighlightColor = s_lit });
        parts.BodyMeshes.Add(boxer.Skin);
        character.AddComponent(new MaterialReplacer
        {
            HologramMaterial = new Material(ShaderKind.Hologram, "Enemy Hologram") { Color = new Color(0.6f, 0.9f, 1f) },
            SkMeshReference = boxer.Skin,
            BuildingFxPrefab = Sparks("Building Sparks", new Color(0.4f, 0.9f, 1f), 40f),
            DoneFxPrefab = Burst("Materialized", new Color(0.6f, 0.95f, 1f)),
        });
        character.AddComponent(new MaterialDissolver
        {
            MaterialWithAlpha = new Material(ShaderKind.Dissolve, "Enemy Dissolve") { Color = settings.SkinColor },
            SkMeshReference = boxer.Skin,
            DissolveTime = 1.2f,
            EndVfx = Sparks("Dissolve Sparks", new Color(1f, 0.55f, 0.15f), 120f),
        });
        if (settings.WallThrow)
        {
            character.AddComponent(new WallDetector
            {
                SystemsTopic = settings.Systems,
                LayerMaskWalls = WallScene.WallSearchLayers,
                // without one of its own, the scenery the scene's wall builder keeps for its broken wall
                OutsideLogo = settings.WallBackdrop ?? settings.Systems.GetManager()?.WallBuilder?.OutsideBackdrop,
            });
        }
        // the shadow disc lives under the root, which neither turns nor walks, and goes with it
        BlobShadow.Attach(character, WallScene.WallSearchLayers).BlobShadow!.SetParent(root.Transform, true);
        var health = character.AddComponent(new EnemyHealth { HitTopic = settings.Hits, EnemyTopic = settings.Enemies, SystemsTopic = settings.Systems });
        character.AddComponent(new AudioSource { PlayOnAwake = false, SpatialBlend = 1f });

        AddAreas(puppet, parts, health, settings);
        AddFists(puppet, health, settings);
        // last, so that a reused enemy gets back all of the above as it stands now
        root.AddComponent<EnemyLayout>().Capture(root, puppet.RagdollRoot);
        return character;
    }

    // built controllers by entry state and landing sound: every enemy of one kind plays the same one (each animator
    // keeps its own state and its own copies of the state hooks), so a new enemy does not compile its state machine again
    private const int SharedControllerLimit = 8;
    private static readonly List<(string? EntryState, AudioClip? Grunt, Engine.Animation.AnimatorController Controller)> s_controllers = new();

    private static Engine.Animation.AnimatorController SharedController(BoxerEnemySettings settings)
    {
        lock (s_controllers)
        {
            foreach (var (entry, grunt, controller) in s_controllers)
            {
                if (entry == settings.EntryState && ReferenceEquals(grunt, settings.LandingGrunt))
                {
                    return controller;
                }
            }
            var built = CreateController(settings);
            if (s_controllers.Count == SharedControllerLimit)
            {
                s_controllers.RemoveAt(0);
            }
            s_controllers.Add((settings.EntryState, settings.LandingGrunt, built));
            return built;
        }
    }

    private static Engine.Animation.AnimatorController CreateController(BoxerEnemySettings settings)
    {
        var controller = BoxerAnimatorController.CreateDefinition(settings.EntryState);
        controller.FindState(BoxerAnimatorController.Death)!.AddBehaviour<DissolveAtDeath>();
        controller.FindState(BoxerAnimatorController.FlyingBackEnd)!.AddBehaviour<DissolveAtDeath>();
        var jump = controller.FindState(BoxerAnimatorController.JumpLand)!;
        jump.AddBehaviour<StartToTrackPlayer>();
        jump.AddBehaviour(new JumpingFloorFinder
        {
            // the enemy's own bodies and the player's are never the floor
            FloorLayer = new LayerMask(Physics.DefaultRaycastLayers & ~(GameLayers.Mask(GameLayers.Enemy) | GameLayers.Mask(GameLayers.EnemyTarget) | GameLayers.Mask(GameLayers.Hands) | GameLayers.Mask(GameLayers.Player))),
            LandingParticles = LandingRing(),
        });
        jump.AddBehaviour(new PlaySoundChar { SoundFile = settings.LandingGrunt });
        return controller.Build();
    }

    private static SceneObject AddDetector(SceneObject character, BoxerCharacter boxer, BoxerEnemySettings settings)
    {
        var detector = character.Scene.CreateObject("Detector", character.Transform);
        // out of the aim rays' way, so a punch aimed through it flies on to the body
        detector.Layer = Layers.IgnoreRaycast;
        // a volume just before the chest: a glove that comes this near is about to land. It stays short of the
        // player's gloves at rest (about 0.45 m before the head), or every sway would count as a punch coming in
        detector.Transform.LocalPosition = new Vector3(0f, 1.3f, 0.2f);
        detector.AddComponent(new SphereCollider { IsTrigger = true, Radius = 0.14f });
        detector.AddComponent(new EnemyDetectionTrigger
        {
            LayerMask = LayerMask.FromLayers(GameLayers.Hands),
            BeatTopic = settings.Beat,
            Puppet = boxer.Behaviour,
            Anim = boxer.Animator,
            AimIKTarget = boxer.AimTarget,
        });
        return detector;
    }

    private static void AddAreas(PuppetMaster puppet, BodyParts parts, EnemyHealth health, BoxerEnemySettings settings)
    {
        var root = puppet.TargetRoot!;
        for (int band = 0; band < 3; band++)
        {
            var (y, height, bone) = s_bands[band];
            var body = Body(puppet, bone);
            int damage = band switch { 0 => BellyDamage, 1 => TorsoDamage, _ => HeadDamage };
            for (int side = 0; side < 3; side++)
            {
                var part = (BodyParts.HitPart)(band * 3 + side);
                // the character's left is its −x; the volumes stand out before the body, where gloves arrive
                var local = new Vector3((side - 1) * 0.13f, y, 0.1f);
                var trigger = AddTrigger(body, part.ToString(), root.TransformPoint(local), root.Rotation, new Vector3(side == 1 ? 0.1f : 0.12f, height, 0.32f), health, damage, settings);
                parts.BodyPartsList.Add(new BodyPartElement(part, trigger));
            }
        }
        var chest = Body(puppet, HumanBone.Chest);
        parts.FinalBlowTrigger = AddTrigger(chest, "Final Blow", root.TransformPoint(new Vector3(0f, 1.25f, 0.12f)), root.Rotation, new Vector3(0.42f, 0.65f, 0.4f), health, TorsoDamage, settings);
    }

    private static BoxCollider AddTrigger(Transform body, string name, Vector3 position, Quaternion rotation, Vector3 size, EnemyHealth health, int damage, BoxerEnemySettings settings)
    {
        var obj = body.SceneObject.Scene.CreateObject(name, body);
        obj.Layer = GameLayers.EnemyTarget;
        obj.Transform.SetPositionAndRotation(position, rotation);
        var box = obj.AddComponent(new BoxCollider { IsTrigger = true, Size = size });
        var dispatch = obj.AddComponent(new TriggerDispatchEvent { LayerMask = LayerMask.FromLayers(GameLayers.Hands), HitTopic = settings.Hits });
        dispatch.OnEnter.AddListener(() => health.ChangePlace(box));
        dispatch.OnEnter.AddListener(() => health.HitReaction(box));
        dispatch.OnEnter.AddListener(() => health.ChangeHealth(damage));
        return box;
    }

    private static void AddFists(PuppetMaster puppet, EnemyHealth health, BoxerEnemySettings settings)
    {
        foreach (var bone in new[] { HumanBone.LeftHand, HumanBone.RightHand })
        {
            var fist = Body(puppet, bone).SceneObject;
            var dispatch = fist.AddComponent(new CollisionDispatchEvent { LayerMask = LayerMask.FromLayers(GameLayers.Hands), HitTopic = settings.Hits });
            dispatch.OnEnter.AddListener(() => health.SimpleHit(FistDamage));
        }
    }

    private static Transform Body(PuppetMaster puppet, HumanBone bone) =>
        puppet.Muscles.First(m => m.Name == bone.ToString()).Body.Transform;

    private static Template Sparks(string name, Color color, float rate) => new(name, root => root.AddComponent(new ParticleSystem
    {
        RateOverTime = rate,
        StartSpeed = 0.4f,
        StartSize = 0.025f,
        StartColor = color,
        GravityModifier = -0.1f,
        SimulationSpace = ParticleSimulationSpace.World,
        PlayOnAwake = false,
    }));

    private static Template Burst(string name, Color color) => new(name, root =>
    {
        var ps = root.AddComponent(new ParticleSystem
        {
            Loop = false,
            Duration = 0.2f,
            RateOverTime = 0f,
            Shape = ParticleShape.Sphere,
            ShapeRadius = 0.4f,
            StartSpeed = 1.2f,
            StartLifetime = 0.6f,
            StartSize = 0.03f,
            StartColor = color,
            SimulationSpace = ParticleSimulationSpace.World,
        });
        ps.Bursts.Add(new ParticleBurst(0f, 80));
        root.Transform.LocalPosition += new Vector3(0f, 1f, 0f);
    });

    // a flat ring that builds up under the landing boxer and removes itself; its mesh and material are made with the
    // template, so a landing in the fight builds neither (the fade works on the renderer's own copy)
    private static Template LandingRing()
    {
        var mesh = Primitives.Cylinder(0.25f, 0.01f, 32);
        var material = new Material(ShaderKind.Hologram, "Landing Ring") { Color = new Color(0.5f, 0.9f, 1f) };
        return new("Landing Ring", root =>
        {
            var ring = root.Scene.CreateObject("Ring", root.Transform);
            ring.Transform.LocalPosition = new Vector3(0f, 0.01f, 0f);
            ring.AddComponent<MeshFilter>().Mesh = mesh;
            ring.AddComponent<MeshRenderer>().SharedMaterial = material;
            root.AddComponent(new FadeMaterial { TotalTimer = 1f });
        });
    }
}
