/*
 * Runs the built arena with a bot driving the desktop rig, and checks that a seed fixes the
 * outcome and that the bot fights. Both tests seed the engine's generator, build the scene, attach
 * the bot to its parts and then advance time; the first compares text snapshots of two runs, the
 * second reads the live objects.
 */
using System.Numerics;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Mathematics;
using RoomBoxer.Engine.Xr;
using RoomBoxer.Game.Scenes.Arena;

namespace RoomBoxer.Game.Tests.Ai;

public class ArenaBotTests
{
    /// <summary>
    /// Floats are written with "R", which round-trips, so the tuples of two runs match only when
    /// figures and positions agree exactly, not just to a few decimals.
    /// </summary>
    private static (string Figures, string Poses, int Problems) Run(int seed, float seconds)
    {
        using var log = Log.Capture();
        // Seeded before the build, so any draw made while building already comes from this seed.
        Rng.Seed(seed);
        using var scene = new Scene();
        var desktop = new DesktopRig();
        var parts = ArenaScene.Build(scene, desktop);
        ArenaBot.Attach(scene, desktop, parts);
        scene.RunSeconds(seconds);
        var s = parts.Stats;
        var player = parts.Player.Controller;
        string figures = $"alerted {s.AgentsAlerted} attacks {s.AttacksMade} blocks {s.Blocks} dodges {s.Dodges} damage {s.DamageDealt:R} deaths {s.Deaths} beaten {s.PlayerDeaths} alive {s.AgentsAlive} punches {player.attacksMade}";
        var poses = new System.Text.StringBuilder();
        poses.Append(player.Transform.Position.ToString("R", null)).Append(player.Transform.Rotation).Append(player.rot);
        foreach (var agent in parts.Agents)
        {
            var body = agent.NavMeshBase!;
            poses.Append(body.Position.ToString("R", null)).Append(body.Rotation);
        }
        return (figures, poses.ToString(), log.Of(LogLevel.Error).Count);
    }

    [Fact]
    public void TwoBotRunsUnderOneSeedGiveTheSameFiguresAndPoses()
    {
        var first = Run(1, 20f);
        Assert.Equal(first, Run(1, 20f));
        Assert.Equal(0, first.Problems);
    }

    [Fact]
    public void TheBotGoesForTheNearestAgentAndPunchesAgentsDown()
    {
        Rng.Seed(1);
        using var scene = new Scene();
        var desktop = new DesktopRig();
        var parts = ArenaScene.Build(scene, desktop);
        var bot = ArenaBot.Attach(scene, desktop, parts);
        // the turret off: only the bot's fists and balls hurt the agents; and the player hard to beat, so the
        // 90 s are spent fighting rather than lying down and walking back from the start
        parts.Turret!.SceneObject.SetActive(false);
        parts.Player.Life.Health!.health = 10_000f;
        scene.Step(1f / 90f);
        var start = parts.Player.Controller.Transform.Position;
        // Distances are compared rather than agents, so either of two equally near agents passes.
        Assert.Equal(parts.Agents.Min(a => Vector3.Distance(a.getBase().Position, start)), Vector3.Distance(bot.Target!.getBase().Position, start), 0.001f);

        // The limit counts steps: 90 s at 90 steps a second is 8100.
        Assert.True(scene.RunUntil(() => parts.Stats.AgentsAlive < parts.Agents.Count, 90 * 90), "no agent beaten in 90 s");
        Assert.True(parts.Player.Controller.attacksMade >= 5);
        // One more step lets the bot react to the defeat before its target is checked.
        scene.Step(1f / 90f);
        Assert.True(bot.Target is null || bot.Target.healthHandeler is { killed: false });
    }
}
