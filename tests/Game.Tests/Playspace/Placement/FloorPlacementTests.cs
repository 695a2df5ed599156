/*
 * Tests the component that puts an object on the floor at the centre of the main free area,
 * optionally after the player has moved out of the way. Room adds the placer before the map is
 * loaded, so placement starts by itself once the region appears. The tests move the head, step the
 * scene and check the object's pose, parent and active state. The pedestal starts inactive, so its
 * activation shows that it has been placed.
 */
using System.Numerics;
using Playspace;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Mathematics;
using static Playspace.PlaceOnFloorAtPlayspaceCenter;
using static RoomBoxer.Game.Tests.Playspace.Placement.CeilingPlacementTests;

namespace RoomBoxer.Game.Tests.Playspace.Placement;

public class FloorPlacementTests
{
    private static (PlacementRoom room, PlaceOnFloorAtPlayspaceCenter placer, SceneObject pedestal) Room(bool wait = true)
    {
        var room = new PlacementRoom();
        var pedestal = room.Scene.CreateObject("Pedestal");
        pedestal.SetActive(false);
        var placer = room.Root.AddComponent(new PlaceOnFloorAtPlayspaceCenter
        {
            PlayspaceTopic = room.Topic,
            FloorObject = pedestal,
            Head = room.Head,
            WaitForPlayerToClearPlacementPosition = wait,
        });
        return (room, placer, pedestal);
    }

    [Fact]
    public void ThePlayerHalfAMetreAwayHoldsThePlacementUntilAMetreAwayHorizontally()
    {
        var (room, placer, pedestal) = Room();
        using var _ = room;
        // Set before loading, so the player is already too close when the region appears.
        room.Head.Position = new Vector3(0.5f, 1.6f, 0f);
        room.Load();
        // the head two metres up is still only half a metre away: height does not count
        room.Head.Position = room.Region.Position + new Vector3(0.5f, 2f, 0f);
        room.Scene.Run(30);
        Assert.True(placer.IsWaitingForPlayerToClear);
        Assert.False(pedestal.ActiveSelf);

        // A horizontal distance of one metre already counts as clear.
        room.Head.Position = room.Region.Position + new Vector3(0f, 1.6f, 1.0f);
        room.Scene.Step(1f / 90f);
        Assert.False(placer.IsWaitingForPlayerToClear);
        Assert.True(pedestal.ActiveSelf);
        AssertNear(room.Region.Position, pedestal.Transform.Position);
        // The pedestal becomes a sibling of the region, not its child.
        Assert.Same(room.Region.Parent, pedestal.Transform.Parent);
    }

    [Fact]
    public void WithoutTheWaitThePlacementHappensInTheFrameTheRegionAppearsEvenAtThePlayersFeet()
    {
        var (room, placer, pedestal) = Room(wait: false);
        using var _ = room;
        // -1 marks an event that has not happened yet.
        int placedOnFrame = -1;
        placer.OnPlaced += _ => placedOnFrame = room.Scene.Time.FrameCount;
        int regionOnFrame = -1;
        // On first sight of the region the condition moves the head right above its centre; it
        // ends the run once the object is placed.
        room.Scene.RunUntil(() =>
        {
            if (regionOnFrame < 0 && room.Topic.Manager?.PrimaryFloorRegion is { } region)
            {
                regionOnFrame = room.Scene.Time.FrameCount;
                room.Head.Position = region.Position + new Vector3(0f, 1.6f, 0f);
            }
            return placedOnFrame >= 0;
        }, 200);
        // The condition notices the region independently of the placer, so the placement may fall
        // in the same frame or the next.
        Assert.InRange(placedOnFrame - regionOnFrame, 0, 1);
        // the player right above the centre gives the look rotation of a zero vector
        Assert.Equal(Quaternion.Identity, pedestal.Transform.Rotation);
    }

    [Theory]
    [InlineData(Orientation.FacingPlayer)]
    [InlineData(Orientation.AlignedWithFloorAnchor)]
    [InlineData(Orientation.DontCare)]
    public void TheObjectIsTurnedByItsOrientation(Orientation orientation)
    {
        var (room, placer, pedestal) = Room();
        using var _ = room;
        placer.PlacementOrientation = orientation;
        placer.ParentObjectToFloor = false;
        // Some 2.1 m from the middle of the room, which is far enough to pass the wait, and off
        // both axes, so facing the player differs from the identity rotation.
        room.Head.Position = new Vector3(1.5f, 1.6f, 1.5f);
        room.Load();
        room.Scene.Run(2);

        // The direction to the player is flattened first; otherwise the object would tilt up
        // towards the head.
        var expected = orientation switch
        {
            Orientation.FacingPlayer => Rotation.LookRotation((room.Head.Position - room.Region.Position).XZProject()),
            Orientation.AlignedWithFloorAnchor => room.Region.Rotation,
            _ => Quaternion.Identity,
        };
        Assert.True(MathF.Abs(Quaternion.Dot(expected, pedestal.Transform.Rotation)) > 0.9999f, $"{orientation}: {pedestal.Transform.Rotation}");
        // Follows from ParentObjectToFloor being off.
        Assert.Null(pedestal.Transform.Parent);
    }

    [Fact]
    public void ACopyIsPlacedWhileTheOriginalStays()
    {
        var (room, placer, pedestal) = Room();
        using var _ = room;
        placer.MoveInsteadOfPlace = false;
        // The template starts inactive, so an active copy shows that placing switches it on.
        placer.FloorTemplate = new Template("Pedestal Copy", _ => { }) { StartsActive = false };
        room.Head.Position = new Vector3(2f, 1.6f, 0f);
        room.Load();
        room.Scene.Run(2);

        Assert.Equal(Vector3.Zero, pedestal.Transform.Position);
        Assert.False(pedestal.ActiveSelf);
        var copy = placer.Placed!;
        Assert.Equal("Pedestal Copy", copy.Name);
        Assert.True(copy.ActiveSelf);
        AssertNear(room.Region.Position, copy.Transform.Position);
        Assert.Same(room.Region.Parent, copy.Transform.Parent);
    }

    [Fact]
    public void ANonFiniteHeadOnlyDelaysThePlacementWithOneWarning()
    {
        var (room, placer, pedestal) = Room();
        using var _ = room;
        // An infinite distance would pass a plain test for one metre, so the pose has to be
        // rejected for being non-finite.
        room.Head.Position = new Vector3(float.PositiveInfinity, 1.6f, 0f);
        using var log = Log.Capture();
        room.Load();
        room.Scene.Run(20);
        Assert.Null(placer.Placed);
        // The bad pose lasts for many frames but is reported once.
        Assert.Single(log.Of(LogLevel.Warning));

        room.Head.Position = room.Region.Position + new Vector3(2f, 1.6f, 0f);
        room.Scene.Step(1f / 90f);
        Assert.True(pedestal.ActiveSelf);
        Assert.True(PlacementPoseIsFinite(pedestal.Transform));
    }

    /// <summary>
    /// Summing tests the components together: one NaN or infinity makes the sum non-finite, and
    /// opposite infinities add up to NaN.
    /// </summary>
    private static bool PlacementPoseIsFinite(Transform t)
        => float.IsFinite(t.Position.X + t.Position.Y + t.Position.Z) && float.IsFinite(t.Rotation.X + t.Rotation.Y + t.Rotation.Z + t.Rotation.W);
}
