using System.Numerics;
using RoomBoxer.Engine.Animation;
using RoomBoxer.Engine.Animation.Rig;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Mathematics;
using RoomBoxer.Engine.Navigation;
using RoomBoxer.Engine.Physics;
using RoomBoxer.Engine.Rendering;
using RoomBoxer.Game.Content.Characters;
using RoomBoxer.Game.Content.Fighters;
using TovikGames.TovikAISystem.Profiles;
using TovikGames.TovikAISystem.Shared;
using TovikGames.TovikAISystem.Systems.Addons;
using TovikGames.TovikAISystem.Systems.Integrations;
using TovikGames.TovikAISystem.Systems.Main;

namespace RoomBoxer.Game.Scenes.Arena;

/// <summary>The arena's combat agents: brawlers that patrol a route and chase the player once they see them.</summary>
public static class ArenaAgents
{
    /// <summary>Two brawlers on looping routes with waits; one route passes in sight of the player's start.</summary>
    public static List<EnemyBehaviour> AddBrawlers(Scene scene, ArenaStats stats, Transform target, LayerMask obstacles, LayerMask ground)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(stats);
        var profile = new behaviourProfile
        {
            obstacleMask = obstacles,
            groundMask = ground,
            patrolSpeed = 1.2f,
            chaseSpeed = 3f,
            ZAnimMode = TovikGames.TovikAISystem.Shared.FAnimM.AnimStateFVelMatch,
        };
        var agents = new List<EnemyBehaviour>
        {
            Brawler(scene, "Brawler A", profile, target, new Color(0.55f, 0.3f, 0.3f),
                new EnemyBehaviour.WayPoint(new Vector3(8f, 0f, -8f), 1.5f),
                new EnemyBehaviour.WayPoint(new Vector3(3f, 0f, -8f), 0f),
                new EnemyBehaviour.WayPoint(new Vector3(3f, 0f, -10f), 1f)),
            Brawler(scene, "Brawler B", profile, target, new Color(0.3f, 0.35f, 0.55f),
                new EnemyBehaviour.WayPoint(new Vector3(-8f, 0f, 3f), 2f),
                new EnemyBehaviour.WayPoint(new Vector3(-2f, 0f, 5f), 0f),
                new EnemyBehaviour.WayPoint(new Vector3(-8f, 0f, 9f), 1f)),
        };
        foreach (var agent in agents)
        {
            stats.TrackAlerts(agent);
        }
        return agents;
    }

    /// <summary>A standing jab: one 0.6 s step.</summary>
    private static attackProfile Jab() => new()
    {
        sequences = new[] { new attackSequence { time = 0.6f, animationFiled = new animation("Jab") } },
    };

    private static EnemyBehaviour Brawler(Scene scene, string name, behaviourProfile profile, Transform target, Color color, params EnemyBehaviour.WayPoint[] route)
    {
        var root = scene.CreateObject(name);
        var body = scene.CreateObject(name + " Base", root.Transform);
        body.Layer = GameLayers.Agents;
        body.Transform.Position = route[0].point;
        body.AddComponent(new NavMeshAgent { Speed = profile.patrolSpeed, Radius = 0.35f, Height = 1.8f });
        var eye = scene.CreateObject(name + " Eye", body.Transform);
        eye.Transform.LocalPosition = new Vector3(0f, 1.6f, 0.1f);
        var rig = HumanoidRigBuilder.Build(body.Transform);
        HumanoidSkin.Attach(rig, new Material(ShaderKind.Lit, name + " Skin") { Color = color });
        var animator = body.AddComponent(new Animator { Controller = FighterAnimatorController.Create() });
        body.AddComponent(new CapsuleCollider { Radius = 0.3f, Height = 1.8f, Center = new Vector3(0f, 0.9f, 0f) });

        var controller = root.AddComponent(new NavMeshAgentController());
        var health = root.AddComponent(new HealthHandeler { health = 150f });
        body.AddComponent(new DamageTaker { healthHandeler = health });
        return root.AddComponent(new EnemyBehaviour
        {
            AIBehaviorProfile = profile,
            NavMeshBase = body.Transform,
            eyePoint = eye.Transform,
            agentHold = controller,
            animator = animator,
            target = target,
            wayPoints = route.ToList(),
            attacks = new[] { new EnemyBehaviour.EnemyAttacks { weight = 1f, profile = Jab() } },
        });
    }
}
