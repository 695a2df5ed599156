/*
 * Checks how an agent and the path search use an off-mesh link from a raised platform down to the
 * floor. PlatformWithADrop builds the scene: it adds the platform, bakes the mesh, then attaches a
 * link whose ends lie on the platform's top and on the floor beside it. One test steps an agent
 * through the drop frame by frame. The other asks for the way back up and varies the link's
 * direction and enabled state.
 */
using System.Numerics;
using RoomBoxer.Engine.Navigation;

namespace RoomBoxer.Engine.Tests.Navigation;

public class NavMeshLinkTests
{
    // a 2 × 2 m platform, 0.5 m high: its top is walkable but too high to step onto
    private static (NavSceneFixture World, NavMeshLink Link) PlatformWithADrop(bool bidirectional)
    {
        var world = new NavSceneFixture();
        // The box has to exist before the bake, or its top would not be part of the mesh and OnTop
        // would have nothing to stand on.
        world.AddBox(3f, 5f, 2f, 0.5f, 2f);
        world.Surface.BuildNavMesh();
        var link = world.Scene.CreateObject("Drop").AddComponent<NavMeshLink>();
        link.StartPoint = new Vector3(3.6f, 0.5f, 5f);
        link.EndPoint = new Vector3(4.8f, 0f, 5f);
        link.Bidirectional = bidirectional;
        return (world, link);
    }

    private static readonly Vector3 OnTop = new(2.6f, 0.5f, 5f);
    private static readonly Vector3 OnFloor = new(7f, 0f, 8f);

    [Fact]
    public void AnAgentDropsFromThePlatformOverTheLinkInAStraightLine()
    {
        var (world, _) = PlatformWithADrop(bidirectional: false);
        using (world)
        {
            var agent = world.AddAgent(OnTop, a => a.Speed = 2f);
            Assert.True(agent.SetDestination(OnFloor));
            Assert.Equal(NavPathStatus.Complete, agent.PathStatus);
            var path = agent.Path;
            // A flagged corner is the start of the link and the next corner is its end. Single
            // also fails the test if the path crosses no link or more than one.
            int link = Enumerable.Range(0, path.CornerCount).Single(path.IsOffMeshLink);
            Assert.True(Vector3.Distance(path.Corners[link], new Vector3(3.6f, 0.5f, 5f)) < 0.05f, $"link starts at {path.Corners[link]}");
            Assert.True(Vector3.Distance(path.Corners[link + 1], new Vector3(4.8f, 0f, 5f)) < 0.05f, $"link ends at {path.Corners[link + 1]}");

            // The link is 1.2 m along x and 0.5 m down, so 1.3 m long: 0.65 s is about 58 frames
            // at 90 a second.
            int framesOnLink = 0;
            // The cap of 720 frames, 8 s, keeps an agent that never arrives from hanging the test.
            for (int i = 0; i < 90 * 8 && agent.HasPath; i++)
            {
                world.Scene.Step(NavSceneFixture.Frame);
                if (agent.IsOnOffMeshLink)
                {
                    framesOnLink++;
                    // on the straight line between the link's ends
                    var p = agent.Transform.Position;
                    var along = Vector3.Normalize(path.Corners[link + 1] - path.Corners[link]);
                    var offset = p - path.Corners[link];
                    // Taking away the part of the offset that runs along the link leaves the
                    // sideways error.
                    Assert.True((offset - along * Vector3.Dot(offset, along)).Length() < 1e-3f, $"off the link's line at {p}");
                }
            }
            // 1.3 m at 2 m/s: about 0.65 s on the link
            Assert.InRange(framesOnLink, 50, 65);
            Assert.False(agent.HasPath);
            Assert.False(agent.IsOnOffMeshLink);
            Assert.True(Vector3.Distance(agent.Transform.Position, OnFloor) < 0.05f, $"ended at {agent.Transform.Position}");
        }
    }

    [Theory]
    [InlineData(false, false, NavPathStatus.Partial)]
    [InlineData(true, false, NavPathStatus.Complete)]
    [InlineData(true, true, NavPathStatus.Partial)]
    public void AOneWayLinkIsNotClimbedBackAndADisabledOneIsNotUsed(bool bidirectional, bool disabled, NavPathStatus expected)
    {
        var (world, link) = PlatformWithADrop(bidirectional);
        using (world)
        {
            link.Enabled = !disabled;
            var path = new NavPath();
            // The query runs from floor to top, against the link's own direction, so only an
            // enabled two-way link can complete it.
            Assert.True(world.Navigation.CalculatePath(OnFloor, OnTop, path));
            Assert.Equal(expected, path.Status);
            Assert.Equal(expected == NavPathStatus.Complete, Enumerable.Range(0, path.CornerCount).Any(path.IsOffMeshLink));
        }
    }
}
