/*
 * Checks that a blob shadow lies just above the floor beneath its moving object and keeps its last
 * place once the floor is too far below.
 */
using System.Numerics;
using RoomBoxer.Game.Scenes.Walls;

namespace RoomBoxer.Game.Tests.Playspace.Walls;

public class BlobShadowTests
{
    [Fact]
    public void TheShadowFollowsTheObjectOverTheFloorAndStaysPutWhenTheFloorIsOutOfReach()
    {
        using var rig = new WallRig();
        var walker = rig.Scene.CreateObject("Walker");
        var caster = BlobShadow.Attach(walker, 1 << 0);
        var shadow = caster.BlobShadow!;

        walker.Transform.Position = new Vector3(1f, 0.3f, 2f);
        // The floor's top is at y = 0, so the expected height of 0.004 puts the shadow just over
        // it.
        rig.Step();
        Assert.True(Vector3.Distance(new Vector3(1f, 0.004f, 2f), shadow.Position) < 1e-4f, $"shadow at {shadow.Position}");

        // thrown high: the floor is beyond the one-metre check, so the shadow waits where it was
        walker.Transform.Position = new Vector3(-1f, 1.5f, 0f);
        rig.Step();
        Assert.True(Vector3.Distance(new Vector3(1f, 0.004f, 2f), shadow.Position) < 1e-4f, $"shadow at {shadow.Position}");
    }
}
