/*
 * Checks the small placement components, each in a bare scene of its own. The tests set up
 * transforms, add the component, run a few frames and compare the resulting positions exactly; the
 * last one only calls a method and checks its exception.
 */
using System.Numerics;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Mathematics;
using TovikGames.Useful;

namespace RoomBoxer.Game.Tests.Util;

public class PlacementComponentTests
{
    [Fact]
    public void FollowWithNoPositionAxisSitsAtItsOffsetsAndWithoutARotationAxisKeepsItsRotation()
    {
        using var scene = new Scene();
        var target = scene.CreateObject("target");
        target.Transform.Position = new Vector3(5f, 6f, 7f);
        target.Transform.Rotation = Rotation.Euler(0f, 90f, 0f);
        var obj = scene.CreateObject("follower");
        var tilt = Rotation.Euler(10f, 0f, 0f);
        // Set before Follow is added and different from the target's 90 degree turn, so a copied
        // or inverted rotation would show.
        obj.Transform.Rotation = tilt;
        // With all three position axes off the target adds nothing: the result is (1, 2, 3) and
        // not (6, 8, 10).
        obj.AddComponent(new Follow { target = target.Transform, PosX = false, PosY = false, PosZ = false, worldOffset = new Vector3(1f, 2f, 3f), InverseRot = true });
        scene.Run(2);
        Assert.Equal(new Vector3(1f, 2f, 3f), obj.Transform.Position);
        Assert.Equal(tilt, obj.Transform.Rotation);
    }

    /// <summary>
    /// The points lie at x = 0 and x = 4, so x is 4 times the fraction. The last row goes past the
    /// second point, which shows that the fraction is not clamped to 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1f, 4f)]
    [InlineData(2f, 8f)]
    public void PlaceBetweenPutsTheObjectAtItsFraction(float placement, float expectedX)
    {
        using var scene = new Scene();
        var a = scene.CreateObject("a");
        var b = scene.CreateObject("b");
        b.Transform.Position = new Vector3(4f, 0f, 0f);
        var obj = scene.CreateObject("between");
        // At a placement of 1 the object sits on point2 itself, so there is no direction to look
        // in, yet the position must still be exact.
        obj.AddComponent(new placeBetwen { point1 = a.Transform, point2 = b.Transform, pointPlacement = placement, rotMode = placeBetwen.Types.lookAtPoint2 });
        scene.Run(1);
        Assert.Equal(new Vector3(expectedX, 0f, 0f), obj.Transform.Position);
    }

    [Fact]
    public void MoveTowardsAtSpeedZeroStaysAndAMissingTargetWarnsOnce()
    {
        using var log = Log.Capture();
        using var scene = new Scene();
        var target = scene.CreateObject("target");
        target.Transform.Position = new Vector3(3f, 0f, 0f);
        var still = scene.CreateObject("still");
        still.AddComponent(new MoveTowards { target = target.Transform, speed = 0f });
        var lost = scene.CreateObject("lost");
        // This one has no target. Ten frames must give a single warning in total, not one per
        // frame.
        lost.AddComponent(new MoveTowards { speed = 1f });
        scene.Run(10);
        Assert.Equal(Vector3.Zero, still.Transform.Position);
        Assert.Equal(Vector3.Zero, lost.Transform.Position);
        Assert.Single(log.Of(LogLevel.Warning));
    }

    [Fact]
    public void AutoFindingCollidersNeedsAFirstEntry()
    {
        using var scene = new Scene();
        // No collider is given, so the explicit call below finds no first entry and has to throw a
        // message that says so.
        var disabler = scene.CreateObject("ball").AddComponent(new CollisonDisabler { onAwake = false });
        var e = Assert.Throws<InvalidOperationException>(disabler.autoFindColliders);
        Assert.Contains("first collider", e.Message, StringComparison.Ordinal);
    }
}
