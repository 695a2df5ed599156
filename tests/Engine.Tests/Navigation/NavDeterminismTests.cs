/*
 * Builds the same room and runs the same walk twice, then demands exactly equal results, with no
 * tolerance. Any dependence on hash order, time or unseeded randomness that reaches the mesh or
 * the agents would show here.
 */
using System.Numerics;
using RoomBoxer.Engine.Navigation;

namespace RoomBoxer.Engine.Tests.Navigation;

public class NavDeterminismTests
{
    [Fact]
    public void TheSameRoomBuildsTheSameMesh()
    {
        var a = NavTestRoom.Furnished().Build();
        var b = NavTestRoom.Furnished().Build();

        Assert.Equal(a.Vertices.ToArray(), b.Vertices.ToArray());
        Assert.Equal(a.Indices.ToArray(), b.Indices.ToArray());
    }

    [Fact]
    public void AgentsCrossingARoomEndBitIdenticalUnderTheSameFrames()
    {
        Assert.Equal(Run(), Run());

        static Vector3[] Run()
        {
            using var world = new NavSceneFixture();
            world.AddBox(5f, 5f, 2f, 1f, 1f);
            world.Surface.BuildNavMesh();
            var agents = new[]
            {
                world.AddAgent(new Vector3(1f, 0f, 5f)),
                world.AddAgent(new Vector3(9f, 0f, 5.2f)),
                world.AddAgent(new Vector3(5f, 0f, 1f)),
            };
            // The three routes cross at the box in the middle, so none of them is a plain straight
            // walk.
            agents[0].SetDestination(new Vector3(9f, 0f, 5f));
            agents[1].SetDestination(new Vector3(1f, 0f, 5f));
            agents[2].SetDestination(new Vector3(5f, 0f, 9f));
            world.Run(2.5f);
            // Velocities are compared too: they can differ before the positions do.
            return agents.Select(a => a.Transform.Position).Concat(agents.Select(a => a.Velocity)).ToArray();
        }
    }
}
