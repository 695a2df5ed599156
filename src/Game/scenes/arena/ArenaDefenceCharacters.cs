using System.Numerics;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Mathematics;
using RoomBoxer.Game.Scenes.Arena.Agents;
using TovikGames.TovikAISystem.Shared;
using TovikGames.TovikAISystem.Systems.Addons;
using TovikGames.TovikAISystem.Systems.Integrations;
using TovikGames.TovikAISystem.Systems.Main;
using TovikGames.Useful;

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

    /// <summary>The switcher ahead of the player's start, and its receiver following whichever agent is active.</summary>
    public static behaviourSwitcher Switcher(Scene scene, Transform target, LayerMask obstacles, LayerMask ground, AgentLabelToggle labels)
    {
        var rangedProfile = ArenaAgentProfiles.Ranged(obstacles, ground);
        // the ranged set-up shoots while it walks in, and hands over once it is close
        rangedProfile.minMaxDesiredDistance = new Vector2(3.5f, 4f);
        var ranged = ArenaAgentKit.Agent(scene, "Switcher", rangedProfile, target, new Color(0.2f, 0.6f, 0.62f), new Vector3(-4f, 0f, 6f),
            Array.Empty<EnemyBehaviour.WayPoint>(), body => new[] { ArenaAgentKit.Shot(scene, body, obstacles, 0.4f) }, labels);
        var root = ranged.SceneObject;
        var body = ranged.NavMeshBase!;
        // the melee set-up drives the same body: its own object, the body's navigation agent and health
        var melee = scene.CreateObject("Switcher Melee", root.Transform).AddComponent(new EnemyBehaviour
        {
            AIBehaviorProfile = ArenaAgentProfiles.Brawler(obstacles, ground, wpType.loop),
            NavMeshBase = body,
            eyePoint = ranged.eyePoint,
            agentHold = ranged.agentHold,
            animator = ranged.animator,
            healthHandeler = ranged.healthHandeler,
            target = target,
            attacks = new[] { ArenaAgentKit.Punch(body, "Jab", 0.6f, 0.3f, 8f) },
        });
        var reciver = ArenaDefence.AlertVolume(scene, root.Name, body, ranged);
        // the switcher hands an entry's acceptance on when it switches to it; the first entry's is set here
        reciver.changeAcceptance(chase: false, look: true, check: true, danger: true);
        var switcher = root.AddComponent(new behaviourSwitcher
        {
            reciver = reciver,
            health = ranged.healthHandeler,
            switchablesContainer = new[]
            {
                new behaviourSwitcher.switchInfo
                {
                    // from afar it keeps to its place until it sees the player itself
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
        // the label names the agent that runs now
        root.AddComponent(new ArenaSwitcherLabel { Switcher = switcher, Label = root.GetComponent<AgentLabel>() });
        return switcher;
    }

    /// <summary>Two agents on the platform, each switched off while the player is farther than <see cref="FarPairDistance"/>.</summary>
    public static List<EnemyBehaviour> FarPair(Scene scene, Transform target, LayerMask obstacles, LayerMask ground, AgentLabelToggle labels)
    {
        var pair = new List<EnemyBehaviour>();
        var profile = ArenaAgentProfiles.Brawler(obstacles, ground, wpType.loop);
        foreach (var (name, at, color) in new[]
        {
            ("Far Guard A", new Vector3(7.5f, 1f, 9f), new Color(0.5f, 0.4f, 0.6f)),
            ("Far Guard B", new Vector3(9f, 1f, 7.5f), new Color(0.6f, 0.45f, 0.5f)),
        })
        {
            var agent = ArenaAgentKit.Agent(scene, name, profile, target, color, at, Array.Empty<EnemyBehaviour.WayPoint>(),
                body => new[] { ArenaAgentKit.Punch(body, "Hook", 0.8f, 0.45f, 8f) }, labels);
            var body = agent.NavMeshBase!;
            ArenaDefence.AlertVolume(scene, name, body, agent);
            // switched off, the body is hidden: the label stands apart from it, following it while it is shown
            var label = scene.Find(name + " Label")!;
            label.Transform.SetParent(agent.Transform, worldPositionStays: true);
            label.AddComponent(new Follow { target = body, worldOffset = new Vector3(0f, 2.25f, 0f) });
            agent.SceneObject.AddComponent(new AIDistanceDisabeler
            {
                player = target, behaviourTransform = body, switchableHold = agent, enableDistance = FarPairDistance, deadZone = 1f, perSecUpdate = 0.25f,
            });
            pair.Add(agent);
        }
        return pair;
    }
}
