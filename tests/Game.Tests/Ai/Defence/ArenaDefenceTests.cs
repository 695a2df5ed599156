/*
 * Runs the complete arena to check the agents' defence in play instead of piece by piece. One test
 * lets the turret fire for thirty seconds and compares the blocks, knockdowns and recoveries of
 * two equally seeded runs. The other moves the player around and checks that the switching agent
 * changes its behaviour with distance and that the far pair is tracked only once the player is
 * near.
 */
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Mathematics;
using RoomBoxer.Engine.Xr;
using RoomBoxer.Game.Scenes.Arena;
using System.Numerics;
using TovikGames.TovikAISystem.Systems.Integrations;
using TovikGames.TovikAISystem.Systems.Main;

namespace RoomBoxer.Game.Tests.Ai.Defence;

public class ArenaDefenceTests
{
    private static (int Blocks, int Dodges, int Knockdowns, int GotUp, int Problems) Run(float seconds)
    {
        using var log = Log.Capture();
        Rng.Seed(1);
        using var scene = new Scene();
        var parts = ArenaScene.Build(scene, new DesktopRig());
        // GetComponent can return null for an agent without this controller; OfType drops those,
        // so indexes into brawlers and wasDown stay in step.
        var brawlers = parts.Agents.Select(a => a.SceneObject.GetComponent<PuppetBehaviourController>()).OfType<PuppetBehaviourController>().ToList();
        var wasDown = new bool[brawlers.Count];
        int gotUp = 0;
        // The state is sampled every half second, 60 times in a 30 s run. A fall and recovery that
        // both lie between two samples are not counted as getting up.
        for (float t = 0f; t < seconds; t += 0.5f)
        {
            scene.RunSeconds(0.5f);
            for (int i = 0; i < brawlers.Count; i++)
            {
                bool down = brawlers[i].isKnockedDown();
                // Getting up is a change from down to not down while the behaviour is active, so a
                // brawler whose behaviour has been switched off does not count as recovered.
                if (wasDown[i] && !down && brawlers[i].behaviour!.isActive())
                {
                    gotUp++;
                }
                wasDown[i] = down;
            }
        }
        var d = parts.Stats.Defence;
        return (d.Blocks, d.Dodges, d.Knockdowns, gotUp, log.Of(LogLevel.Warning).Count + log.Of(LogLevel.Error).Count);
    }

    [Fact]
    public void TheTurretsShotsAreBlockedOrKnockTheBrawlersDownAndTheyGetUpTheSameWayEveryRun()
    {
        var first = Run(30f);
        Assert.True(first.Blocks > 0, first.ToString());
        Assert.True(first.Knockdowns > 0, first.ToString());
        Assert.True(first.GotUp > 0, first.ToString());
        Assert.Equal(0, first.Problems);
        Assert.Equal(first, Run(30f));
    }

    [Fact]
    public void TheSwitcherShootsFromAfarAndFightsInCloseAndTheFarPairIsUntrackedUntilThePlayerComes()
    {
        Rng.Seed(1);
        using var scene = new Scene();
        var desktop = new DesktopRig();
        var parts = ArenaScene.Build(scene, desktop);
        scene.RunSeconds(1f);
        var switcher = parts.Switcher!;
        // Entry 0 holds the ranged set and entry 1 the melee set. The sets are compared by
        // reference with the current one to tell which is in use.
        var (ranged, melee) = (switcher.switchablesContainer[0].switchablesContainer, switcher.switchablesContainer[1].switchablesContainer);
        Assert.Same(ranged, switcher.current.switchablesContainer);
        Assert.All(parts.FarPair, a => Assert.Equal(EnemyBehaviour.actions.untracked, a.currentAction));
        Assert.Equal(2, parts.FarPair.Count);
        foreach (var agent in parts.FarPair)
        {
            // the body is hidden, its label is not
            var label = scene.Find(agent.SceneObject.Name + " Label")!.GetComponent<RoomBoxer.Engine.Rendering.TextLabel>()!;
            Assert.False(agent.NavMeshBase!.SceneObject.ActiveInHierarchy);
            Assert.True(label.SceneObject.ActiveInHierarchy);
            Assert.EndsWith("untracked / untracked", label.Text);
        }

        // The position is read after the first second, because the agent may have moved since it
        // was built.
        var body = switcher.getBase().Position;
        var player = parts.Player.Controller.Transform;
        // Two metres off on both axes puts the player about 2.8 m away, close enough for melee.
        // The player's own height is kept so the controller is not pushed into the floor.
        player.Position = new Vector3(body.X + 2f, player.Position.Y, body.Z + 2f);
        scene.RunSeconds(1f);
        Assert.Same(melee, switcher.current.switchablesContainer);
        // This spot is near the far pair. The second that follows gives the agents time to leave
        // the untracked state.
        player.Position = new Vector3(7f, player.Position.Y, 5f);
        scene.RunSeconds(1f);
        Assert.All(parts.FarPair, a => Assert.NotEqual(EnemyBehaviour.actions.untracked, a.currentAction));
    }
}
