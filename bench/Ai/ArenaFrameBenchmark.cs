using System.Numerics;
using BenchmarkDotNet.Attributes;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Mathematics;
using RoomBoxer.Engine.Xr;
using RoomBoxer.Game.Scenes;
using RoomBoxer.Game.Scenes.Arena;
using RoomBoxer.Game.Scenes.Arena.Agents;
using TovikGames.TovikAISystem.Shared;
using TovikGames.TovikAISystem.Systems.Main;

namespace RoomBoxer.Benchmarks.Ai;

/// <summary>
/// One 90 Hz frame of the combat-AI arena as <c>roomboxer arena --headless --bot</c> runs it, with four more
/// brawlers so that eight active-ragdoll agents fight the third-person player: the yard, the dummies, the turret
/// and the bot at the controls.
/// </summary>
[MemoryDiagnoser]
public class ArenaFrameBenchmark
{
    private static readonly Vector3[] s_extra = { new(-3f, 0f, -9f), new(5f, 0f, -1.5f), new(-9.5f, 0f, -3f), new(2f, 0f, 10f) };

    private Scene _scene = null!;

    /// <summary>The agents in the scene.</summary>
    public int Agents { get; private set; }

    [GlobalSetup]
    public void Setup()
    {
        Rng.Seed(1);
        _scene = new Scene("Arena");
        var desktop = new DesktopRig();
        var parts = ArenaScene.Build(_scene, desktop);
        var more = new ArenaParts(parts.Player, parts.Stats, parts.Navigation);
        var masks = LayerMask.FromLayers(Layers.Default, GameLayers.Walls);
        var labels = _scene.CreateObject("Extra Labels").AddComponent(new AgentLabelToggle());
        for (int i = 0; i < s_extra.Length; i++)
        {
            var agent = ArenaAgentKit.Agent(_scene, $"Brawler {(char)('E' + i)}", ArenaAgentProfiles.Brawler(masks, masks, wpType.randomInSpawnRange),
                parts.Player.Controller.Transform, new Color(0.5f, 0.3f + 0.1f * i, 0.3f), s_extra[i], Array.Empty<EnemyBehaviour.WayPoint>(),
                body => new[] { ArenaAgentKit.Punch(body, "Jab", 0.6f, 0.3f, 8f) }, labels);
            parts.Stats.TrackAlerts(agent);
            more.Agents.Add(agent);
        }
        // the new ones get the same alerts, guard and ragdoll as the arena's own
        ArenaDefence.Equip(_scene, more, desktop);
        ArenaScene.WarmShots(_scene, parts);
        parts.Agents.AddRange(more.Agents);
        Agents = parts.Agents.Count;
        ArenaBot.Attach(_scene, desktop, parts);
        // into the fight: the agents have seen the player and the bot is at them
        _scene.RunSeconds(12f);
    }

    [GlobalCleanup]
    public void Cleanup() => _scene.Dispose();

    [Benchmark]
    public void ArenaFrame() => _scene.Step(1f / 90f);
}
