using System.Numerics;
using RoomBoxer.Engine.Mathematics;
using RoomBoxer.Engine.Animation;
using RoomBoxer.Engine.Animation.Rig;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Navigation;
using RoomBoxer.Engine.Physics;
using RoomBoxer.Engine.Rendering;
using RoomBoxer.Game.Content.Characters;
using RoomBoxer.Game.Content.Fighters;
using TovikGames.Useful;
using TovikGames.TovikAISystem.Profiles;
using TovikGames.TovikAISystem.Shared;
using TovikGames.TovikAISystem.Systems.Addons;
using TovikGames.TovikAISystem.Systems.Integrations;
using TovikGames.TovikAISystem.Systems.Main;

namespace RoomBoxer.Game.Scenes.Arena.Agents;

/// <summary>The pieces of an arena agent: its body on the mesh, its fist zone, its gun and the label over its head.</summary>
public static class ArenaAgentKit
{
    /// <summary>What the agents' fists and bolts may hurt: the player alone, never another agent.</summary>
    public static LayerMask Victims => LayerMask.FromLayers(GameLayers.Player);

    /// <summary>A fighter with its navigation agent, health and label; the attacks are given by <paramref name="attacks"/>, made on its base.</summary>
    public static EnemyBehaviour Agent(Scene scene, string name, behaviourProfile profile, Transform target, Color color, Vector3 at,
        IEnumerable<EnemyBehaviour.WayPoint> route, Func<Transform, EnemyBehaviour.EnemyAttacks[]> attacks, AgentLabelToggle labels)
    {
        var root = scene.CreateObject(name);
        var body = scene.CreateObject(name + " Base", root.Transform);
        body.Layer = GameLayers.Agents;
        body.Transform.Position = at;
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
        var agent = root.AddComponent(new EnemyBehaviour
        {
            AIBehaviorProfile = profile,
            NavMeshBase = body.Transform,
            eyePoint = eye.Transform,
            agentHold = controller,
            animator = animator,
            target = target,
            wayPoints = route.ToList(),
            attacks = attacks(body.Transform),
        });

        var labelObj = scene.CreateObject(name + " Label", body.Transform);
        labelObj.Transform.LocalPosition = new Vector3(0f, 2.25f, 0f);
        var label = labelObj.AddComponent(new TextLabel { Size = 0.17f, Color = new Color(1f, 0.95f, 0.7f) });
        label.Enabled = labels.Showing;
        labels.Labels.Add(label);
        root.AddComponent(new AgentLabel { Agent = agent, Label = label, Title = name });
        return agent;
    }

    /// <summary>
    /// A punch: a box in front of the chest tested <paramref name="hitAt"/> seconds into the step, hurting what it
    /// holds on the player's layer by <paramref name="damage"/>.
    /// </summary>
    public static EnemyBehaviour.EnemyAttacks Punch(Transform body, string state, float time, float hitAt, float damage, float weight = 1f)
    {
        var zone = FistZone(body, damage);
        return new EnemyBehaviour.EnemyAttacks
        {
            weight = weight,
            attackZone = zone,
            profile = new attackProfile
            {
                timeChecks = new[] { hitAt },
                sequences = new[] { new attackSequence { time = time, animationFiled = new animation(state), randomMirrorAnimation = true } },
            },
        };
    }

    /// <summary>The fist zone on the base; one zone serves every punch of the agent.</summary>
    public static ShapeDamageDetector FistZone(Transform body, float damage)
    {
        if (body.SceneObject.GetComponent<ShapeDamageDetector>() is { } existing)
        {
            return existing;
        }
        var damager = body.SceneObject.AddComponent(new HitDamager { damage = damage, force = 2f, forceMode = ForceMode.Impulse, tryStun = false });
        return body.SceneObject.AddComponent(new ShapeDamageDetector
        {
            CheckShape = ShapeDamageDetector.stype.box,
            center = new Vector3(0f, 1.3f, 0.75f),
            boxHalfExtents = new Vector3(0.35f, 0.6f, 0.5f),
            targetLayer = Victims,
            maxColliders = 4,
            type = new damageDetection(damager),
        });
    }

    /// <summary>A shot: the gun in the agent's right hand fires a bolt <paramref name="fireAt"/> seconds into a 0.8 s aim.</summary>
    public static EnemyBehaviour.EnemyAttacks Shot(Scene scene, Transform body, LayerMask obstacles, float fireAt)
    {
        var muzzle = scene.CreateObject(body.SceneObject.Name + " Gun", body);
        muzzle.Transform.LocalPosition = new Vector3(0.15f, 1.35f, 0.45f);
        muzzle.AddComponent<MeshFilter>().Mesh = Primitives.Box(new Vector3(0.08f, 0.08f, 0.3f));
        muzzle.AddComponent<MeshRenderer>().SharedMaterial = new Material(ShaderKind.Lit, "Agent Gun") { Color = new Color(0.2f, 0.2f, 0.22f) };
        var gun = muzzle.AddComponent(new bulletShooter
        {
            bullet = Bolt(obstacles),
            spawnPoint = muzzle.Transform,
            accuracyMode = bulletShooter.accuracyM.spawnPointRotation,
            randomOffset = 1.5f,
        });
        return new EnemyBehaviour.EnemyAttacks
        {
            weight = 1f,
            shooter = gun,
            profile = new attackProfile
            {
                timeChecks = new[] { fireAt },
                sequences = new[] { new attackSequence { time = 0.8f, animationFiled = new animation("Cross") } },
            },
        };
    }

    /// <summary>A straight-flying bolt that hurts the first victim its path crosses and is gone on a hit, a wall or after 4 s.</summary>
    private static Template Bolt(LayerMask obstacles)
    {
        // every bolt of the gun shares one mesh and one material, so a shot builds neither
        var mesh = Primitives.Sphere(0.05f);
        var material = new Material(ShaderKind.Lit, "Agent Bolt") { Color = new Color(1f, 0.3f, 0.85f) };
        return new("Agent Bolt", o => BuildBolt(o, mesh, material, obstacles));
    }

    private static void BuildBolt(SceneObject o, Mesh mesh, Material material, LayerMask obstacles)
    {
        o.Layer = Layers.IgnoreRaycast;
        o.AddComponent<MeshFilter>().Mesh = mesh;
        o.AddComponent<MeshRenderer>().SharedMaterial = material;
        o.AddComponent(new Rigidbody { Mass = 0.1f, UseGravity = false });
        o.AddComponent(new SphereCollider { Radius = 0.05f, IsTrigger = true });
        o.AddComponent(new ForcePusher { forceMode = ForceMode.VelocityChange, startForce = 16f });
        var damager = o.AddComponent(new HitDamager { damage = 6f, force = 1f, forceMode = ForceMode.Impulse, destroyAfterHit = true, tryStun = false });
        o.AddComponent(new RayDamageDetector { type = new damageDetection(damager), targetLayer = Victims, obstacleLayer = obstacles, destroyAfterHit = true });
        o.AddComponent(new DestroyIn { time = 4f });
    }
}
