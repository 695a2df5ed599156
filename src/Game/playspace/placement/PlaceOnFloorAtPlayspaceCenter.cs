using System.Collections;
using System.Numerics;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Mathematics;

namespace Playspace;

/// <summary>
/// Puts one object on the floor at the centre of the primary floor region once the room has been processed,
/// optionally waiting until the player has stepped away from that spot so the object does not appear inside them.
/// </summary>
/// <remarks>
/// Moves <see cref="FloorObject"/> itself, or places a new object from <see cref="FloorTemplate"/> (the engine
/// copies objects through templates). A head pose that is not finite or a region of no size only delays the
/// placement, with one warning.
/// </remarks>
public sealed class PlaceOnFloorAtPlayspaceCenter : Component
{
    public enum Orientation
    {
        DontCare = 0,
        FacingPlayer = 1,
        AlignedWithFloorAnchor = 2,
    }

    /// <summary>Metres between the player and the spot, measured in the horizontal plane.</summary>
    public const float k_minimumRequiredPlayerDistanceFromPlacementPosition = 1.0f;

    private bool _warned;

    public PlayspaceTopic? PlayspaceTopic { get; set; }

    /// <summary>The object to move.</summary>
    public SceneObject? FloorObject { get; set; }

    /// <summary>The template of the copy placed when <see cref="MoveInsteadOfPlace"/> is false.</summary>
    public Template? FloorTemplate { get; set; }

    public Orientation PlacementOrientation { get; set; } = Orientation.FacingPlayer;

    public bool ParentObjectToFloor { get; set; } = true;

    public bool WaitForPlayerToClearPlacementPosition { get; set; } = true;

    public bool MoveInsteadOfPlace { get; set; } = true;

    public bool ActivateOnPlacement { get; set; } = true;

    /// <summary>The player's head; the main camera when null.</summary>
    public Transform? Head { get; set; }

    /// <summary>True while the region is known but the player stands too close to its centre.</summary>
    public bool IsWaitingForPlayerToClear { get; private set; }

    /// <summary>The placed object (the moved one or the copy), once placed.</summary>
    public SceneObject? Placed { get; private set; }

    /// <summary>Raised once, with the placed object, in the frame it is placed.</summary>
    public event Action<SceneObject>? OnPlaced;

    protected internal override void OnStarted() => StartRoutine(Place());

    private IEnumerator Place()
    {
        Transform? region;
        while ((region = PlayspaceTopic?.Manager?.PrimaryFloorRegion) is null || region.SceneObject.IsDestroyed)
        {
            yield return null;
        }

        while (true)
        {
            var head = PlacementPose.HeadOrMainCamera(Head);
            if (!PlacementPose.IsUsableRegion(region) || (head is not null && !PlacementPose.IsUsable(head)))
            {
                WarnOnce(region, head);
            }
            else if (WaitForPlayerToClearPlacementPosition && head is not null
                && Vector3.Distance(head.Position.XZProject(), region.Position.XZProject()) < k_minimumRequiredPlayerDistanceFromPlacementPosition)
            {
                IsWaitingForPlayerToClear = true;
            }
            else
            {
                break;
            }
            yield return null;
        }
        IsWaitingForPlayerToClear = false;
        PlaceAt(region, RotationFor(region, PlacementPose.HeadOrMainCamera(Head)));
    }

    private Quaternion RotationFor(Transform region, Transform? head) => PlacementOrientation switch
    {
        // a player right above the centre gives a zero direction, whose look rotation is the identity
        Orientation.FacingPlayer => head is null ? Quaternion.Identity : Rotation.LookRotation((head.Position - region.Position).XZProject(), Vector3.UnitY),
        Orientation.AlignedWithFloorAnchor => region.Rotation,
        _ => Quaternion.Identity,
    };

    private void PlaceAt(Transform region, Quaternion rotation)
    {
        SceneObject? target;
        if (MoveInsteadOfPlace)
        {
            target = FloorObject;
            target?.Transform.SetPositionAndRotation(region.Position, rotation);
        }
        else
        {
            target = FloorTemplate is null ? null : Instantiate(FloorTemplate, region.Position, rotation);
        }
        if (target is null)
        {
            Log.Error($"[PlaceOnFloorAtPlayspaceCenter] Nothing to place on '{Name}'. Placement failed!");
            return;
        }
        if (ParentObjectToFloor)
        {
            target.Transform.SetParent(region.Parent, true);
        }
        if (ActivateOnPlacement)
        {
            target.SetActive(true);
        }
        Placed = target;
        OnPlaced?.Invoke(target);
    }

    private void WarnOnce(Transform region, Transform? head)
    {
        if (_warned)
        {
            return;
        }
        _warned = true;
        Log.Warning($"[PlaceOnFloorAtPlayspaceCenter] Waiting: the floor region ({region.Position}, size {region.LocalScale}) or the head ({head?.Position}) has no usable pose.");
    }
}
