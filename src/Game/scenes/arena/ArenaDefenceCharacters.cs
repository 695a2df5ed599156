using System.Numerics;
using RoomBoxer.Engine.Animation;
using RoomBoxer.Engine.Animation.Rig;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Mathematics;
using RoomBoxer.Engine.Navigation;
using RoomBoxer.Engine.Physics;
using RoomBoxer.Engine.Rendering;
using RoomBoxer.Engine.Rendering.Ui;
using RoomBoxer.Game.Content.Characters;
using RoomBoxer.Game.Content.Fighters;
using TovikGames.TovikAISystem.Profiles;
using TovikGames.TovikAISystem.Shared;
using TovikGames.TovikAISystem.Systems.Addons;
using TovikGames.TovikAISystem.Systems.Integrations;
using TovikGames.TovikAISystem.Systems.Main;

namespace RoomBoxer.Game.Scenes.Arena;

/// <summary>
/// The arena's managed characters: the switcher, one body with a ranged and a melee agent chosen by the distance to
/// the player, and a far pair that is switched off while the player is away.
/// </summary>
public static class ArenaDefenceCharacters
{
    /// <summary>Below this distance to the player the switcher fights in close, above it it shoots.</summary>
    public const float SwitchDistance = 4.5f;

    /// <summary>The far pair is switched off beyond this distance from the player.</summary>
    public const float FarPairDistance = 10f;

    /// <summary>What a character is made of: its root, body, health and controller.</summary>
    private readonly record struct Body(SceneObject Root, Transform Base, Transform Eye, Animator Animator, NavMeshAgentController Controller, HealthHandeler Health);

    /// <summary>The switcher ahead of the player's start, and its receiver following whichever agent is active.</summary>
    public static behaviourSwitcher Switcher(Scene scene, Transform target, LayerMask obstacles, LayerMask ground, Template ball)
    {
        var b = Character(scene, "Switcher", new Vector3(-4f, 0f, 6f), new Color(0.45f, 0.5f, 0.3f));
        var rangedProfile = Profile(obstacles, ground);
        // the ranged set-up keeps its distance while it shoots, then walks in
        rangedProfile.minMaxDesiredDistance = new Vector2(3.5f, 4f);
        rangedProfile.attackDistance = new Vector2(0f, 9f);
        rangedProfile.maxAcceptableAttackAngle = 20f;
        var muzzle = scene.CreateObject("Switcher Muzzle", b.Eye);
        muzzle.Transform.LocalPosition = new Vector3(0.2f, -0.2f, 0.4f);
        var gun = b.Root.AddComponent(new bulletShooter { bullet = ball, spawnPoint = muzzle.Transform, accuracyMode = bulletShooter.accuracyM.spawnPointRotation, randomOffset = 0.2f });
        var ranged = Agent(scene, b, "Switcher Ranged", rangedProfile, target, new EnemyBehaviour.EnemyAttacks
        {
            weight = 1f,
            shooter = gun,
            profile = new attackProfile { sequences = new[] { new attackSequence { time = 0.8f, animationFiled = new animation("Cross") } } },
        });
        var melee = Agent(scene, b, "Switcher Melee", Profile(obstacles, ground), target, new EnemyBehaviour.EnemyAttacks
        {
            weight = 1f,
            profile = new attackProfile { sequences = new[] { new attackSequence { time = 0.6f, animationFiled = new animation("Jab") } } },
        });
        var reciver = ArenaDefence.AlertVolume(scene, b.Root.Name, b.Base, ranged);
        // the switcher hands the entry's acceptance on at a switch; the first entry's is set here
        reciver.changeAcceptance(chase: false, look: true, check: true, danger: true);
        return b.Root.AddComponent(new behaviourSwitcher
        {
            reciver = reciver,
            health = b.Health,
            switchablesContainer = new[]
            {
                new behaviourSwitcher.switchInfo
                {
                    // from afar it keeps to its corner until it sees the player itself
                    switchablesContainer = ranged, inBetweenActivate = new Vector2(SwitchDistance, 1000f),
                    reciveChaseAlert = false, reciveLookAlert = true, reciveCheckAlert = true, reciveDangerAlert = true,
                },
                new behaviourSwitcher.switchInfo
                {
                    switchablesContainer = melee, inBetweenActivate = new Vector2(0f, SwitchDistance),
                    reciveChaseAlert = true, reciveLookAlert = true, reciveCheckAlert = true, reciveDangerAlert = true,
                },
            },
        });
    }

    /// <summary>Two agents on the platform, each switched off while the player is farther than <see cref="FarPairDistance"/>.</summary>
    public static List<EnemyBehaviour> FarPair(Scene scene, Transform target, LayerMask obstacles, LayerMask ground)
    {
        var pair = new List<EnemyBehaviour>();
        var profile = Profile(obstacles, ground);
        foreach (var (name, at, color) in new[]
        {
            ("Far Guard A", new Vector3(7.5f, 1f, 9f), new Color(0.5f, 0.4f, 0.6f)),
            ("Far Guard B", new Vector3(9f, 1f, 7.5f), new Color(0.6f, 0.45f, 0.5f)),
        })
        {
            var b = Character(scene, name, at, color);
            var agent = Agent(scene, b, name + " Agent", profile, target, new EnemyBehaviour.EnemyAttacks
            {
                weight = 1f,
                profile = new attackProfile { sequences = new[] { new attackSequence { time = 0.6f, animationFiled = new animation("Hook") } } },
            });
            ArenaDefence.AlertVolume(scene, name, b.Base, agent);
            b.Root.AddComponent(new AIDistanceDisabeler
            {
                player = target, behaviourTransform = b.Base, switchableHold = agent, enableDistance = FarPairDistance, deadZone = 1f, perSecUpdate = 0.25f,
            });
            pair.Add(agent);
        }
        return pair;
    }

    private static behaviourProfile Profile(LayerMask obstacles, LayerMask ground) => new()
    {
        obstacleMask = obstacles,
        groundMask = ground,
        patrolSpeed = 1.2f,
        chaseSpeed = 2.6f,
        ZAnimMode = FAnimM.AnimStateFVelMatch,
    };

    /// <summary>A drawn, animated body on the navigation mesh with a health taking hits through its capsule.</summary>
    private static Body Character(Scene scene, string name, Vector3 at, Color color)
    {
        var root = scene.CreateObject(name);
        var body = scene.CreateObject(name + " Base", root.Transform);
        body.Layer = GameLayers.Agents;
        body.Transform.Position = at;
        body.AddComponent(new NavMeshAgent { Speed = 1.2f, Radius = 0.35f, Height = 1.8f });
        var eye = scene.CreateObject(name + " Eye", body.Transform);
        eye.Transform.LocalPosition = new Vector3(0f, 1.6f, 0.1f);
        var rig = HumanoidRigBuilder.Build(body.Transform);
        HumanoidSkin.Attach(rig, new Material(ShaderKind.Lit, name + " Skin") { Color = color });
        var animator = body.AddComponent(new Animator { Controller = FighterAnimatorController.Create() });
        body.AddComponent(new CapsuleCollider { Radius = 0.3f, Height = 1.8f, Center = new Vector3(0f, 0.9f, 0f) });
        var controller = root.AddComponent(new NavMeshAgentController());
        var health = root.AddComponent(new HealthHandeler { health = 150f });
        body.AddComponent(new DamageTaker { healthHandeler = health });
        return new Body(root, body.Transform, eye.Transform, animator, controller, health);
    }

    /// <summary>One agent set-up of <paramref name="b"/>, on its own object so that a body can carry several.</summary>
    private static EnemyBehaviour Agent(Scene scene, Body b, string name, behaviourProfile profile, Transform target, EnemyBehaviour.EnemyAttacks attack) =>
        scene.CreateObject(name, b.Root.Transform).AddComponent(new EnemyBehaviour
        {
            AIBehaviorProfile = profile,
            NavMeshBase = b.Base,
            eyePoint = b.Eye,
            agentHold = b.Controller,
            animator = b.Animator,
            healthHandeler = b.Health,
            target = target,
            attacks = new[] { attack },
        });
}
