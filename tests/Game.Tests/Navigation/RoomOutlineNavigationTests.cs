/*
 * Builds the default scene with an L-shaped room and checks that its navigation mesh follows the
 * walls, not the floor's full rectangle.
 */
using System.Numerics;
using Playspace;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Navigation;
using RoomBoxer.Game.Scenes;

namespace RoomBoxer.Game.Tests.Navigation;

public class RoomOutlineNavigationTests
{
    [Theory]
    // the corner of the floor rectangle that the L-shaped room's walls cut off, and a spot well inside the room
    [InlineData(1.5f, 1.0f, false)]
    [InlineData(2.2f, 1.7f, false)]
    [InlineData(-1.5f, -1.0f, true)]
    [InlineData(-0.2f, 1.2f, true)]
    public void TheFloorIsWalkableOnlyInsideTheOutlineItsWallsDraw(float x, float z, bool walkable)
    {
        using var scene = new Scene("Outline");
        var channels = new GameChannels();
        DefaultScene.Build(scene, channels, new DefaultSceneOptions
        {
            Room = BuiltInRooms.Load("LShapedRoom"),
            SparringPartner = false,
            SandboxProps = false,
        });
        // The mesh is not expected right after the build, so the scene is stepped until it
        // appears.
        Assert.True(scene.RunUntil(() => channels.Playspace.Manager?.NavMesh is not null, maxFrames: 900));
        var mesh = channels.Playspace.Manager!.NavMesh!;
        // The search reaches 0.3 m, so a spot expected to fail must lie farther than that from
        // walkable floor.
        Assert.Equal(walkable, mesh.SamplePosition(new Vector3(x, 0f, z), 0.3f, out _));
    }
}
