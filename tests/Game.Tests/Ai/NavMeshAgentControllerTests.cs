/*
 * Checks NavMeshAgentController through the IAgent interface on a mesh built at run time. The
 * floors must exist before BuildNavMesh, and awakeFillIn comes before the first frames and the
 * path calls.
 */
using System.Numerics;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Navigation;
using RoomBoxer.Engine.Physics;
using TovikGames.TovikAISystem.Shared;
using TovikGames.TovikAISystem.Systems.Integrations;

namespace RoomBoxer.Game.Tests.Ai;

public class NavMeshAgentControllerTests
{
    [Fact]
    public void OnlyACompletePathIsTakenAndTheMeshIsSampledWithinItsRange()
    {
        using var scene = AiFixture.NewScene();
        var ground = scene.CreateObject("ground");
        var surface = ground.AddComponent(new NavMeshSurface());
        // The floors span x from -5 to 5 and from 15 to 25, so a 10 m gap parts them. Their tops
        // lie at y = 0.
        foreach (var x in new[] { 0f, 20f })
        {
            // a 10 m floor and an island out of reach
            var floor = scene.CreateObject("floor", ground.Transform);
            floor.Transform.Position = new Vector3(x, -0.1f, 0f);
            floor.AddComponent(new BoxCollider { Size = new Vector3(10f, 0.2f, 10f) });
        }
        surface.BuildNavMesh();
        var body = scene.CreateObject("agent");
        var agent = body.AddComponent(new NavMeshAgent { Speed = 2f });
        IAgent controller = body.AddComponent(new NavMeshAgentController());
        controller.awakeFillIn(body.Transform);
        scene.Run(2);
        Assert.Equal(0f, agent.AngularSpeed);
        Assert.False(agent.UpdateRotation);

        Assert.True(controller.setDestinationIfIsPath(new Vector3(3f, 0f, 3f)));
        var end = controller.getPathEndPos();
        Assert.False(controller.setDestinationIfIsPath(new Vector3(20f, 0f, 0f)));
        // A refused destination must leave the earlier path in force, not clear it.
        Assert.Equal(end, controller.getPathEndPos());

        // The point 1 m above the floor is within the 1.5 m range; the one 5 m above is not and
        // gives null.
        Assert.NotNull(controller.samplePosition(new Vector3(2f, 1f, 2f), 1.5f));
        Assert.Null(controller.samplePosition(new Vector3(2f, 5f, 2f), 1.5f));
        // At 2 m/s, 3 s allow up to 6 m for a way of about 4.2 m.
        scene.RunSeconds(3f);
        Assert.True(Vector3.Distance(new Vector3(3f, 0f, 3f), body.Transform.Position with { Y = 0f }) < 0.3f, body.Transform.Position.ToString());
    }
}
