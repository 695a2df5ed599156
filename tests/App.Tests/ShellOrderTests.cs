using System.Numerics;
using RoomBoxer.App.Rendering;
using RoomBoxer.Engine.Mathematics;

namespace RoomBoxer.App.Tests;

public sealed class ShellOrderTests
{
    // the room's floor, walls and ceiling are drawn after the rest; what stands in the room, however large, is not
    [Theory]
    [InlineData(4.5f, 0.06f, 3.5f, true)] // floor or ceiling
    [InlineData(0.04f, 2.5f, 3.5f, true)] // wall
    [InlineData(2.1f, 0.85f, 0.9f, false)] // bed: long, but in one direction only
    [InlineData(0.02f, 2f, 0.9f, false)] // door on a wall: tall, but narrow
    [InlineData(0.6f, 1.8f, 0.4f, false)] // a figure
    public void OnlySlabsWideInTwoDirectionsCountAsTheShell(float x, float y, float z, bool shell) =>
        Assert.Equal(shell, SceneRenderer.IsShell(new Bounds(Vector3.One, new Vector3(x, y, z))));
}
