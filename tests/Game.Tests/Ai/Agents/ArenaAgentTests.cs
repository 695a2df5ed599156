using System.Numerics;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Mathematics;
using RoomBoxer.Engine.Xr;
using RoomBoxer.Game.Scenes.Arena;
using static TovikGames.TovikAISystem.Systems.Main.EnemyBehaviour;

namespace RoomBoxer.Game.Tests.Ai.Agents;

public class ArenaAgentTests
{
    [Fact]
    public void ABrawlerOnPatrolSpotsThePlayerAndClosesToFightingDistance()
    {
        using var log = Log.Capture();
        Rng.Seed(1);
        using var scene = new Scene();
        var parts = ArenaScene.Build(scene, new DesktopRig());
        // the turret off: its balls knock the agents in its lane down
        parts.Turret!.SceneObject.SetActive(false);
        Assert.True(scene.RunUntil(() => parts.Stats.AgentsAlerted > 0, 90 * 30), "no brawler saw the player in 30 s");
        var chaser = parts.Agents.Single(a => a.chasing);
        scene.RunSeconds(6f);
        var head = parts.Player.Controller.Transform.Position;
        var d = Vector2.Distance(new Vector2(chaser.getBase().Position.X, chaser.getBase().Position.Z), new Vector2(head.X, head.Z));
        Assert.InRange(d, 1.5f, 2.6f);
        Assert.Equal(actions.fightStand, chaser.currentAction);
        Assert.True(parts.Stats.AttacksMade > 0, "the chaser never attacked");
        var other = parts.Agents.Single(a => a != chaser).currentAction;
        Assert.True(other is actions.patroling or actions.patrolStand, other.ToString());
        Assert.Empty(log.Of(LogLevel.Error));
    }
}
