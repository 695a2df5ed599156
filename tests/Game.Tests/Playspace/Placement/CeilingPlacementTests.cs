/*
 * Tests the component that hangs a prop from the ceiling at the edge of the main free floor area
 * the player is looking towards. Room loads the map before it adds the prop and the placer,
 * because PoseHead reads the floor region, which is there after loading. A typical test poses the
 * head, calls GetPlacement and checks the prop. If the view gives no usable direction, the placer
 * waits and tries again as the scene steps. The region's Right and Up axes both lie in the floor
 * plane, so positions are measured along them.
 */
using System.Numerics;
using Playspace;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Physics;

namespace RoomBoxer.Game.Tests.Playspace.Placement;

public class CeilingPlacementTests
{
    private static (PlacementRoom room, PlaceOnCeilingInPrimaryFloorAreaOppositeSideOfPlayer placer) Room(Vector3 propSize)
    {
        var room = new PlacementRoom();
        room.Load();
        var prop = room.Scene.CreateObject("Light Rig");
        // The expectations below rest on this size: x is the prop's width along the edge, z its
        // depth into the room.
        var box = prop.AddComponent(new BoxCollider { Size = propSize });
        var placer = room.Root.AddComponent(new PlaceOnCeilingInPrimaryFloorAreaOppositeSideOfPlayer { PlayspaceTopic = room.Topic, CeilingObject = box, Head = room.Head });
        return (room, placer);
    }

    private static float CeilingY(PlacementRoom room) => room.Topic.Ceiling!.Center.Y;

    [Fact]
    public void LookingAlongThePlusXAxisHangsThePropAboveTheHighXEdgeStraightAheadFacingBack()
    {
        var (room, placer) = Room(new Vector3(1.2f, 0.25f, 0.6f));
        using var _ = room;
        var region = room.Region;
        // The head stands over the region's centre, so the view ray meets the middle of the high x
        // edge.
        room.PoseHead(Vector3.Zero, region.Right);
        placer.GetPlacement();

        // placed inside the start call, on the edge line moved inward by half its depth, at ceiling height
        var prop = placer.CeilingObject!.Transform;
        // 0.3 is half the depth of 0.6, which keeps the prop's back on the edge line. Its height
        // of 0.25 does not enter: the position itself goes to the ceiling's y.
        var expected = region.Position + region.Right * (region.LocalScale.X / 2f - 0.3f);
        AssertNear(new Vector3(expected.X, CeilingY(room), expected.Z), prop.Position);
        AssertNear(-region.Right, prop.Forward);
        Assert.Same(room.Topic.Ceiling!.Transform, prop.Parent);
        Assert.Same(prop.SceneObject, placer.Placed);
    }

    [Theory]
    // a view towards a corner: the side the horizontal ray reaches first wins
    [InlineData(0.9f, 0.4f, true)]
    [InlineData(0.4f, 0.9f, false)]
    public void TowardsACornerTheSideTheViewRayReachesFirstIsChosen(float alongRight, float alongUp, bool highX)
    {
        var (room, placer) = Room(new Vector3(0.2f, 0.2f, 0.2f));
        using var _ = room;
        var region = room.Region;
        var half = new Vector2(region.LocalScale.X / 2f, region.LocalScale.Y / 2f);
        // aim at a point outside the corner; which edge the ray crosses first follows from the ratios
        var dir = region.Right * (alongRight * half.X) + region.Up * (alongUp * half.Y);
        // For (0.9, 0.4) the ray reaches the x side after 1 / 0.9 ≈ 1.11 lengths and the y side
        // after 1 / 0.4 = 2.5, so x wins. Scaling by the half sizes keeps this true for a region
        // that is not square.
        room.PoseHead(Vector3.Zero, dir);
        placer.GetPlacement();

        var expectedForward = highX ? -region.Right : -region.Up;
        AssertNear(expectedForward, placer.CeilingObject!.Transform.Forward);
    }

    [Theory]
    // hit 0.1 m from the side's high end: a 1 m prop is pulled in until its edge is flush with the end
    [InlineData(1.0f, 0.1f)]
    // a prop wider than the side is centred at half − hw: flush with the high end, overhanging the low end
    [InlineData(9.0f, 0.1f)]
    public void ThePropStaysFlushWithTheEndOfItsSide(float propWidth, float hitFromEnd)
    {
        var (room, placer) = Room(new Vector3(propWidth, 0.2f, 0.4f));
        using var _ = room;
        var region = room.Region;
        float halfX = region.LocalScale.X / 2f, halfY = region.LocalScale.Y / 2f;
        // The target lies on the high x side, so the prop's width runs along Up and its depth
        // along Right.
        var target = region.Right * halfX + region.Up * (halfY - hitFromEnd);
        room.PoseHead(Vector3.Zero, target);
        placer.GetPlacement();

        var prop = placer.CeilingObject!.Transform;
        float along = Vector3.Dot(prop.Position - region.Position, region.Up);
        // The 1 m prop would be centred 0.1 m from the end but is pulled back to 0.5 m. At 9 m the
        // centre lands 4.5 m from the high end, past the middle of the side, since the room
        // measures 5 × 4 m.
        Assert.Equal(halfY - propWidth / 2f, along, 3);
        Assert.Equal(halfX - 0.2f, Vector3.Dot(prop.Position - region.Position, region.Right), 3);
    }

    [Fact]
    public void LookingStraightDownWaitsUntilTheViewGivesAHorizontalDirection()
    {
        var (room, placer) = Room(new Vector3(1f, 0.2f, 0.5f));
        using var _ = room;
        var start = placer.CeilingObject!.Transform.Position;
        // Straight down has no horizontal part, so no edge can be chosen.
        room.PoseHead(Vector3.Zero, -Vector3.UnitY);
        SceneObject? placed = null;
        placer.OnPlaced += o => placed = o;
        placer.GetPlacement();
        room.Scene.Run(10);
        Assert.True(placer.IsWaiting);
        Assert.Null(placed);
        Assert.Equal(start, placer.CeilingObject.Transform.Position);

        room.Head.Rotation = RoomBoxer.Engine.Mathematics.Rotation.LookRotation(-room.Region.Right);
        // The waiting placer retries as the scene steps; no second GetPlacement call is needed.
        room.Scene.Step(1f / 90f);
        Assert.NotNull(placed);
        Assert.False(placer.IsWaiting);
        AssertNear(room.Region.Right, placed.Transform.Forward);
    }

    [Fact]
    public void ACopyIsPlacedAndTheConfiguredObjectStaysWhereItWas()
    {
        var (room, placer) = Room(new Vector3(1f, 0.2f, 0.5f));
        using var _ = room;
        placer.MoveInsteadOfPlace = false;
        // With MoveInsteadOfPlace off, the placed object comes from this template.
        placer.CeilingTemplate = new Template("Rig Copy", o => o.AddComponent(new BoxCollider { Size = Vector3.One }));
        var original = placer.CeilingObject!.Transform.Position;
        room.PoseHead(Vector3.Zero, room.Region.Right);
        placer.GetPlacement();

        Assert.Equal(original, placer.CeilingObject.Transform.Position);
        var copy = placer.Placed!;
        Assert.Equal("Rig Copy", copy.Name);
        Assert.Equal(CeilingY(room), copy.Transform.Position.Y, 4);
        Assert.Same(room.Topic.Ceiling!.Transform, copy.Transform.Parent);
    }

    [Fact]
    public void ANonFiniteHeadOnlyDelaysThePlacementWithOneWarning()
    {
        var (room, placer) = Room(new Vector3(1f, 0.2f, 0.5f));
        using var _ = room;
        using var log = Log.Capture();
        // One NaN coordinate would spread into the computed position, so the placer has to keep
        // waiting.
        room.Head.Position = new Vector3(float.NaN, 1.6f, 0f);
        placer.GetPlacement();
        room.Scene.Run(5);
        Assert.True(placer.IsWaiting);
        // The first call and five frames meet the same bad pose, yet it is logged once.
        Assert.Single(log.Of(LogLevel.Warning));

        room.PoseHead(Vector3.Zero, room.Region.Right);
        room.Scene.Step(1f / 90f);
        Assert.NotNull(placer.Placed);
        Assert.True(float.IsFinite(placer.Placed.Transform.Position.X));
        Assert.Empty(log.Of(LogLevel.Error));
    }

    [Fact]
    public void WithoutAManagerOrARegionThePlacementFailsWithItsError()
    {
        using var scene = new Scene();
        // Nothing loads a room into this topic, so it has no manager.
        var topic = new PlayspaceTopic();
        var placer = scene.CreateObject("Placer").AddComponent(new PlaceOnCeilingInPrimaryFloorAreaOppositeSideOfPlayer { PlayspaceTopic = topic });
        using (var log = Log.Capture())
        {
            placer.GetPlacement();
            Assert.Equal("[PlaceOnCeilingInPrimaryFloorAreaOppositeSideOfPlayer] No PlayspaceManager. Placement failed!", Assert.Single(log.Of(LogLevel.Error)));
        }

        // a room without ceiling is processed without a region
        var walls = TestRooms.Outline((-2f, -2f), (2f, -2f), (2f, 2f), (-2f, 2f)).Where(a => !a.classes.Contains(PlayspaceClass.Label.Ceiling)).ToList();
        // The map still loads without its ceiling, which Load asserts, but no primary floor region
        // is made. Placement then reports an error within the call.
        using var room = new PlacementRoom(TestRooms.Map(walls));
        room.Load();
        var second = room.Root.AddComponent(new PlaceOnCeilingInPrimaryFloorAreaOppositeSideOfPlayer { PlayspaceTopic = room.Topic, Head = room.Head });
        using (var log = Log.Capture())
        {
            second.GetPlacement();
            Assert.Equal("[PlaceOnCeilingInPrimaryFloorAreaOppositeSideOfPlayer] No primary floor region found. Placement failed!", Assert.Single(log.Of(LogLevel.Error)));
        }
        Assert.Null(second.Placed);
    }

    /// <summary>
    /// A NaN distance fails the comparison too, so non-finite positions do not slip through.
    /// FloorPlacementTests imports this helper.
    /// </summary>
    internal static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f)
        => Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");
}
