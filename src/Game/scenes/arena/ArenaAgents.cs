using System.Numerics;
using RoomBoxer.Engine.Mathematics;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Navigation;
using RoomBoxer.Engine.Physics;
using RoomBoxer.Engine.Rendering;
using RoomBoxer.Game.Scenes.Arena.Agents;
using TovikGames.TovikAISystem.Shared;
using TovikGames.TovikAISystem.Systems.Main;
using static RoomBoxer.Game.Scenes.Arena.Agents.ArenaAgentKit;
using WayPoint = TovikGames.TovikAISystem.Systems.Main.EnemyBehaviour.WayPoint;

namespace RoomBoxer.Game.Scenes.Arena;

/// <summary>
/// The arena's six combat agents: brawlers on a looping route with waits, one walking its route back and forth on
/// the platform (with a drop off its south edge), one wandering round its spawn, a shooter and one that runs away.
/// Each carries a label with its state and movement, which L shows and hides.
/// </summary>
public static class ArenaAgents
{
    /// <summary>Where the drop from the platform starts (its top) and lands (the yard floor).</summary>
    public static readonly (Vector3 Top, Vector3 Floor) Drop = (new Vector3(8f, 1f, 5.75f), new Vector3(8f, 0f, 4.7f));

    /// <summary>Adds the agents, fighting <paramref name="target"/>, and counts their alerts and attacks in <paramref name="stats"/>.</summary>
    public static List<EnemyBehaviour> AddBrawlers(Scene scene, ArenaStats stats, Transform target, LayerMask obstacles, LayerMask ground)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(stats);
        ArgumentNullException.ThrowIfNull(target);
        var labels = scene.CreateObject("Agent Labels").AddComponent(new AgentLabelToggle());
        var link = scene.CreateObject("Platform Drop").AddComponent(new NavMeshLink { StartPoint = Drop.Top, EndPoint = Drop.Floor, Bidirectional = false });
        _ = link;

        var loop = ArenaAgentProfiles.Brawler(obstacles, ground, wpType.loop);
        Func<Transform, EnemyBehaviour.EnemyAttacks[]> fists = body => new[]
        {
            Punch(body, "Jab", 0.6f, 0.3f, 8f, weight: 1f),
            Punch(body, "Hook", 0.8f, 0.45f, 8f, weight: 3f),
        };
        var agents = new List<EnemyBehaviour>
        {
            Agent(scene, "Brawler A", loop, target, new Color(0.55f, 0.3f, 0.3f), new Vector3(8f, 0f, -8f),
                new WayPoint[] { new(new Vector3(8f, 0f, -8f), 1.5f), new(new Vector3(3f, 0f, -8f), 0f), new(new Vector3(3f, 0f, -10f), 1f) }, fists, labels),
            Agent(scene, "Brawler B", loop, target, new Color(0.3f, 0.35f, 0.55f), new Vector3(-8f, 0f, 3f),
                new WayPoint[] { new(new Vector3(-8f, 0f, 3f), 2f), new(new Vector3(-2f, 0f, 5f), 0f), new(new Vector3(-8f, 0f, 9f), 1f) }, fists, labels),
            Agent(scene, "Brawler C", ArenaAgentProfiles.Brawler(obstacles, ground, wpType.reverse, drops: true, lookout: true), target, new Color(0.45f, 0.5f, 0.25f), new Vector3(6.5f, 1f, 9.5f),
                new WayPoint[] { new(new Vector3(6.5f, 1f, 9.5f), 1f), new(new Vector3(9.5f, 1f, 9.5f), 0f), new(new Vector3(9.5f, 1f, 6.5f), 1f) }, fists, labels),
            Agent(scene, "Brawler D", ArenaAgentProfiles.Brawler(obstacles, ground, wpType.randomInSpawnRange), target, new Color(0.6f, 0.45f, 0.2f), new Vector3(-7f, 0f, -8f),
                Array.Empty<WayPoint>(), fists, labels),
            Agent(scene, "Shooter", ArenaAgentProfiles.Ranged(obstacles, ground), target, new Color(0.35f, 0.2f, 0.45f), new Vector3(-5f, 0f, 10f),
                new WayPoint[] { new(new Vector3(-5f, 0f, 10f), 2f), new(new Vector3(-5f, 0f, 6f), 2f) }, body => new[] { Shot(scene, body, obstacles, 0.45f) }, labels),
            Agent(scene, "Runner", ArenaAgentProfiles.Runaway(obstacles, ground), target, new Color(0.85f, 0.85f, 0.85f), new Vector3(9f, 0f, 1f),
                new WayPoint[] { new(new Vector3(9f, 0f, 1f), 1.5f), new(new Vector3(4f, 0f, 0.5f), 1.5f) }, _ => Array.Empty<EnemyBehaviour.EnemyAttacks>(), labels),
        };
        foreach (var agent in agents)
        {
            stats.TrackAlerts(agent);
        }
        return agents;
    }
}
