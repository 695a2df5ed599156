using System.Numerics;
using RoomBoxer.Engine.Animation.IK;
using RoomBoxer.Engine.Animation.Ragdoll;
using RoomBoxer.Engine.Animation.Rig;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Mathematics;
using RoomBoxer.Engine.Physics;
using RoomBoxer.Engine.Xr;
using RoomBoxer.Game.Scenes.Arena.Agents;
using TovikGames.TovikAISystem.Profiles;
using TovikGames.TovikAISystem.Shared;
using TovikGames.TovikAISystem.Systems.Addons;
using TovikGames.TovikAISystem.Systems.Integrations;
using TovikGames.TovikAISystem.Systems.Main;

namespace RoomBoxer.Game.Scenes.Arena;

/// <summary>
/// The arena's defence: agents warn each other, the player's punches and the balls warn the agents, brawlers are
/// active ragdolls that guard with the left arm, fall to hard hits and get up, and the turret fires down its lane.
/// </summary>
/// <remarks>Builds on a finished arena, before its first frame: the ragdolls are made from the rest pose.</remarks>
public static class ArenaDefence
{
    /// <summary>How far a brawler's call to join the chase reaches, and a hit agent's call to look.</summary>
    public const float AlertRadius = 8f;

    /// <summary>How far a punch or a ball warns the agents around it.</summary>
    public const float DangerRadius = 2.5f;

    private static readonly LayerMask s_agents = LayerMask.FromLayers(GameLayers.Agents);

    /// <summary>Equips <paramref name="parts"/>'s agents, stand-in and guns.</summary>
    public static void Equip(Scene scene, ArenaParts parts, DesktopRig desktop)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(parts);
        var hands = parts.Player.Hands;
        parts.Player.Controller.throwItem = WarnFromBall(parts.Player.Controller.throwItem);
        WarnFromBalls(parts.Turret);
        var lane = parts.Turret?.SceneObject.AddComponent(new ArenaLaneTurret { Gun = parts.Turret });
        var stats = parts.Stats.Defence;
        var tuned = new HashSet<behaviourProfile>();
        foreach (var agent in parts.Agents)
        {
            stats.Track(agent);
            var body = agent.NavMeshBase!;
            AlertVolume(scene, agent.SceneObject.Name, body, agent);
            Alerts(agent);
            if (agent.AIBehaviorProfile is { } profile && tuned.Add(profile))
            {
                Defend(profile);
            }
            var rig = FindRig(body);
            if (rig != null && agent.SceneObject.Name.StartsWith("Brawler", StringComparison.Ordinal))
            {
                ActiveRagdoll(agent, rig, stats);
                Guard(scene, agent, rig, hands);
            }
            lane?.Agents.Add((agent, rig?[HumanBone.Chest] ?? body));
        }
        var walls = LayerMask.FromLayers(Layers.Default, GameLayers.Walls);
        var player = parts.Player.Controller.Transform;
        var labels = scene.CreateObject("Defence Agent Labels").AddComponent(new AgentLabelToggle());
        parts.Switcher = ArenaDefenceCharacters.Switcher(scene, player, walls, walls, labels);
        parts.FarPair.AddRange(ArenaDefenceCharacters.FarPair(scene, player, walls, walls, labels));
    }

    /// <summary>Every ball of <paramref name="gun"/> warns the agents it passes.</summary>
    private static void WarnFromBalls(bulletShooter? gun)
    {
        if (gun != null)
        {
            gun.bullet = WarnFromBall(gun.bullet);
        }
    }

    /// <summary><paramref name="ball"/> with a warning for the agents it passes (none: none).</summary>
    private static Template? WarnFromBall(Template? ball) => ball is null ? null : new Template(ball.Name, o =>
    {
        ball.Build(o);
        o.AddComponent(new dangerAlertMaker
        {
            detectionType = dangerAlertMaker.detectionT.velocity, overVelocityTry = 5f, attamptFrequency = 0.1f, radius = DangerRadius, AILayer = s_agents,
        });
    });

    /// <summary>The agent's one alert volume: a thin trigger inside its body, so shots and punches meet the body first.</summary>
    internal static AIAlertReciver AlertVolume(Scene scene, string name, Transform body, EnemyBehaviour agent)
    {
        var volume = scene.CreateObject(name + " Alert Volume", body);
        volume.Layer = GameLayers.Agents;
        volume.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        volume.AddComponent(new CapsuleCollider { Radius = 0.08f, Height = 0.9f, IsTrigger = true });
        return volume.AddComponent(new AIAlertReciver { AI = agent });
    }

    /// <summary>A chase calls the others within reach to join; a hit makes them look.</summary>
    private static void Alerts(EnemyBehaviour agent)
    {
        var obj = agent.SceneObject;
        var chase = obj.AddComponent(new AIAlertMaker { alertTryType = AIAlertMaker.aType.Chase, radius = AlertRadius, AILayer = s_agents });
        var look = obj.AddComponent(new AIAlertMaker { alertTryType = AIAlertMaker.aType.Look, radius = AlertRadius, AILayer = s_agents });
        Action callChase = chase.castSelectedType;
        agent.onStartChase ??= new BoundEvent();
        // a frame later: the chase is under way by then, so the agent's own receiver does not start it again
        agent.onStartChase.AddListener(() => chase.Invoke("callChase", callChase, 0f));
        if (obj.GetComponent<HealthHandeler>() is { } health)
        {
            health.onHit.AddListener(look.castSelectedType);
        }
    }

    /// <summary>The agents meet dangers from any side they can see, blocking or dodging.</summary>
    private static void Defend(behaviourProfile profile)
    {
        profile.defenceMode = defenceM.Always;
        profile.maxAcceptableDogeBlockAngle = 120f;
        profile.dogeBlockChance = 80f;
        profile.dogeBlockChoose = 60f;
        profile.defencesReallowTime = 2f;
        if (profile.dodges.Length == 0)
        {
            profile.dodges = new[] { Dodge("DodgeL", -1.2f), Dodge("DodgeR", 1.2f) };
        }
    }

    private static behaviourProfile.defenceSettings Dodge(string state, float side) => new()
    {
        additionalAction = new additionalActionsSettings(0.6f)
        {
            animationName = new animation(state),
            distanceXZ = new Vector2(side, -0.3f),
            randomizeXDir = false,
            speed = 3f,
        },
        immuneTime = 0.5f,
    };

    /// <summary>The humanoid skeleton under <paramref name="body"/>, found by its bone names; none when it has none.</summary>
    private static HumanoidRig? FindRig(Transform body)
    {
        var bones = new Transform[HumanoidRig.AllBones.Count];
        foreach (var bone in HumanoidRig.AllBones)
        {
            var found = FindBelow(body, bone.ToString());
            if (found == null)
            {
                return null;
            }
            bones[(int)bone] = found;
        }
        return new HumanoidRig(body, bones, HumanoidProportions.Adult);
    }

    private static Transform? FindBelow(Transform t, string name)
    {
        foreach (var child in t.Children)
        {
            if (child.SceneObject.Name == name)
            {
                return child;
            }
            if (FindBelow(child, name) is { } deeper)
            {
                return deeper;
            }
        }
        return null;
    }

    /// <summary>The agent's body becomes the puppet's: its parts take the hits, and losing balance switches it off until it is up.</summary>
    private static void ActiveRagdoll(EnemyBehaviour agent, HumanoidRig rig, ArenaDefenceStats stats)
    {
        var body = rig.Root.SceneObject;
        var scene = body.Scene;
        var health = agent.SceneObject.GetComponent<HealthHandeler>();
        // the ragdoll is the body now: the standing capsule would push its parts apart, and hits go to the parts
        foreach (var c in body.GetComponents<Collider>())
        {
            c.Enabled = false;
            scene.Destroy(c);
        }
        foreach (var taker in body.GetComponents<DamageTaker>())
        {
            scene.Destroy(taker);
        }
        var puppet = HumanoidPuppetBuilder.Build(rig);
        var balance = body.GetComponent<BehaviourPuppet>()!;
        balance.OnLoseBalance.AddListener(() =>
        {
            stats.Knockdowns++;
            // a fallen guard has nothing to hold up; the next fighting state raises it again
            agent.dynamicBlock?.disableHeightBlock();
        });
        var controller = agent.SceneObject.AddComponent(new PuppetBehaviourController { puppet = puppet, puppetBehaviour = balance, healthHandeler = health });
        foreach (var muscle in puppet.Muscles)
        {
            var part = muscle.Body.SceneObject;
            part.Layer = GameLayers.Agents;
            part.AddComponent(new PuppetDamageTaker
            {
                unpinner = controller,
                healthHandeler = health,
                rb = muscle.Body,
                hitDamageMultipyer = muscle.Name == nameof(HumanBone.Head) ? 2f : 1f,
            });
        }
    }

    /// <summary>The left arm guards against the stand-in's fists and blocks incoming strikes.</summary>
    private static void Guard(Scene scene, EnemyBehaviour agent, HumanoidRig rig, TransformDangerCollector hands)
    {
        var body = rig.Root.SceneObject;
        var goal = scene.CreateObject(agent.SceneObject.Name + " Guard Target").Transform;
        var ik = body.AddComponent(new LimbIK
        {
            Bone1 = rig[HumanBone.LeftUpperArm],
            Bone2 = rig[HumanBone.LeftLowerArm],
            Bone3 = rig[HumanBone.LeftHand],
            Target = goal,
            PositionWeight = 0f,
            RotationWeight = 0f,
        });
        var arm = body.AddComponent(new FinalIKArmIKValuePass { armIK = ik });
        agent.dynamicBlock = body.AddComponent(new DynamicBlocker
        {
            InterfaceHolder = arm,
            armTarget = goal,
            inside = rig[HumanBone.Chest],
            modelBase = rig.Root,
            heightBlockInfo = new[] { hands },
            heightBlockTarget = agent.target,
            onLeft = new DynamicBlocker.side { flatOffset = 0.1f, flatChangeMode = DynamicBlocker.FlatChangeM.alwaysOnTop },
            onRight = new DynamicBlocker.side { flatOffset = 0.1f, flatChangeMode = DynamicBlocker.FlatChangeM.alwaysOnTop, rightOffset = -0.1f },
        });
    }
}
