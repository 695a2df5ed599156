/*
 * Tests the agents of the arena scene together with their labels and punches. The first two tests
 * build the whole arena from a fixed random seed and step it frame by frame, while the other two
 * use small scenes of their own. The fight test runs the arena twice and compares the counts of
 * alerts and attacks, so anything that draws random numbers in a varying order would show up
 * there.
 */
using System.Numerics;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Mathematics;
using RoomBoxer.Engine.Physics;
using RoomBoxer.Engine.Rendering;
using RoomBoxer.Engine.Xr;
using RoomBoxer.Game.Scenes;
using RoomBoxer.Game.Scenes.Arena;
using RoomBoxer.Game.Scenes.Arena.Agents;
using TovikGames.TovikAISystem.Systems.Main;
using static TovikGames.TovikAISystem.Systems.Main.EnemyBehaviour;

namespace RoomBoxer.Game.Tests.Ai.Agents;

public class ArenaAgentTests
{
    /// <summary>
    /// Measures on the floor plane only, so the height of a platform or of the player's head does
    /// not count.
    /// </summary>
    private static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    [Fact]
    public void EachArenaAgentFightsItsOwnWayTheSameEveryRun()
    {
        (int Alerts, int Attacks) Run(bool watch)
        {
            using var log = Log.Capture();
            Rng.Seed(1);
            using var scene = new Scene();
            var parts = ArenaScene.Build(scene, new DesktopRig());
            EnemyBehaviour Named(string name) => parts.Agents.Single(a => a.SceneObject.Name == name);
            var dropper = Named("Brawler C");
            var runner = Named("Runner");
            var gun = Named("Shooter").attacks[0].shooter!;
            bool crossedLink = false, landed = false;
            float runnerSpotted = -1f, runnerFled = 0f;
            // 90 * 40 is 3600 frames, or 40 s at 90 frames a second.
            for (int frame = 0; frame < 90 * 40; frame++)
            {
                scene.Run(1);
                // The second run skips all the reading below, so equal counts also show that
                // watching the agents does not change them.
                if (!watch)
                {
                    continue;
                }
                var player = dropper.target!.Position;
                crossedLink |= dropper.getAgent()!.isOnLink();
                // The link flag is updated first and stays set, so a landing counts only once the
                // drop has been entered. The brawler must then be chasing with its base within 5
                // cm of the floor and on the near side of z = 5.5.
                landed |= crossedLink && dropper.chasing && dropper.getBase().Position.Y < 0.05f && dropper.getBase().Position.Z < 5.5f;
                if (runner.chasing)
                {
                    var d = Flat(runner.getBase().Position, player);
                    // A negative value means not spotted yet, so only the first chasing frame sets
                    // it. The largest distance is kept beside it: a runner that spots the player
                    // at 4 m must at some time get beyond 5 m.
                    runnerSpotted = runnerSpotted < 0f ? d : runnerSpotted;
                    runnerFled = MathF.Max(runnerFled, d);
                }
            }
            if (watch)
            {
                Assert.True(crossedLink && landed, "the platform brawler never chased the player down the drop");
                Assert.True(runnerSpotted > 0f && runnerFled > runnerSpotted + 1f, $"the runner spotted the player at {runnerSpotted} and got only to {runnerFled}");
                Assert.True(gun.shots > 0, "the shooter never fired");
                // First throws when no other brawler is chasing at the end, so this line is a
                // check too.
                var fighter = parts.Agents.First(a => a.SceneObject.Name.StartsWith("Brawler") && a.chasing && a != dropper);
                Assert.InRange(Flat(fighter.getBase().Position, fighter.target!.Position), 0.5f, 2.6f);
                Assert.Empty(log.Of(LogLevel.Error));
            }
            return (parts.Stats.AgentsAlerted, parts.Stats.AttacksMade);
        }

        var first = Run(watch: true);
        Assert.True(first.Alerts > 0 && first.Attacks > 0, first.ToString());
        Assert.Equal(first, Run(watch: false));
    }

    [Fact]
    public void TheLabelsShowEachAgentsStateAndMovementAndLHidesThem()
    {
        Rng.Seed(1);
        using var scene = new Scene();
        var desktop = new DesktopRig();
        var parts = ArenaScene.Build(scene, desktop);
        scene.Run(3);
        // The list is taken once while the labels are on, so the same objects are checked after
        // both key presses. The name ending leaves out text that is no agent label.
        var labels = scene.FindObjectsOfType<TextLabel>().Where(l => l.SceneObject.Name.EndsWith(" Label", StringComparison.Ordinal)).ToList();
        // the six agents, the far pair and the switcher
        Assert.Equal(6 + parts.FarPair.Count + 1, labels.Count);
        var b = parts.Agents.Single(a => a.SceneObject.Name == "Brawler B");
        Assert.Equal($"Brawler B\n{b.currentAction} / {b.currentMovementAction}", labels.Single(l => l.SceneObject.Name == "Brawler B Label").Text);

        desktop.Input.Press(DesktopKey.L);
        // The key press is acted on during a frame, so each press needs one run before its effect
        // can be read.
        scene.Run(1);
        Assert.All(labels, l => Assert.False(l.Enabled));
        desktop.Input.Press(DesktopKey.L);
        scene.Run(1);
        Assert.All(labels, l => Assert.True(l.Enabled));
    }

    [Fact]
    public void ALabelFollowsItsAgentBackAndForthAndSaysDownOnceTheAgentIsGone()
    {
        using var scene = new Scene();
        // a switched-off agent keeps the state the test gives it
        var agentObj = scene.CreateObject("Agent");
        agentObj.SetActive(false);
        var agent = agentObj.AddComponent(new EnemyBehaviour());
        var text = scene.CreateObject("Label").AddComponent(new TextLabel());
        scene.CreateObject("Shows").AddComponent(new AgentLabel { Agent = agent, Label = text, Title = "A" });
        (actions, movementAction)[] states =
        {
            (actions.chase, movementAction.forward), (actions.attack, movementAction.forward),
            (actions.chase, movementAction.forward), (actions.chase, movementAction.walkL),
        };
        // The third state returns to the first, and the fourth changes the movement alone, so a
        // label that kept stale text or compared only the action would fail.
        foreach (var (action, movement) in states)
        {
            agent.currentAction = action;
            agent.currentMovementAction = movement;
            scene.Run(1);
            Assert.Equal($"A\n{action} / {movement}", text.Text);
        }
        scene.DestroyImmediate(agentObj);
        scene.Run(1);
        Assert.Equal("A\ndown", text.Text);
    }

    [Fact]
    public void ABrawlersPunchHurtsWhatStandsOnThePlayersLayerInItsReachAndNothingElse()
    {
        using var rig = new AgentRig(build: false);
        var player = AiFixture.Target(rig.Scene, new Vector3(0f, 1f, 1f));
        player.Health.SceneObject.Layer = GameLayers.Player;
        var agentTarget = AiFixture.Target(rig.Scene, new Vector3(0.3f, 1f, 1f));
        // This box overlaps the player's box, spanning x from -0.2 to 0.8 against -0.5 to 0.5, so
        // the layer rather than the position must spare it. The fixture's own layer is replaced on
        // both.
        agentTarget.Health.SceneObject.Layer = GameLayers.Agents;
        rig.Build(Vector3.Zero, a => a.attacks = new[] { ArenaAgentKit.Punch(a.NavMeshBase!, "Jab", 0.6f, 0.3f, 8f) });
        rig.Target.Position = new Vector3(0f, 1.6f, 1f);
        rig.Scene.RunSeconds(0.2f);
        Assert.Equal(actions.attack, rig.Agent.currentAction);
        Assert.Equal(100f, player.Health.health);
        rig.Scene.RunSeconds(0.3f);
        // One hit of 8 takes 100 to 92; a punch that hurt the same box twice would leave 84.
        Assert.Equal(92f, player.Health.health);
        Assert.Equal(100f, agentTarget.Health.health);
    }
}
