using System.Collections;
using System.Numerics;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Mathematics;
using RoomBoxer.Engine.Physics;

namespace Playspace;

/// <summary>
/// Hangs one object at ceiling height above the edge of the primary floor region that the player looks out
/// through, facing into the region. Waits frame by frame until the view gives a usable direction, then places once.
/// </summary>
/// <remarks>
/// The routine's first attempt runs inside the call that starts it, so a placement that can be done at once is done
/// when <see cref="GetPlacement"/> returns. Whoever depends on where the object hangs listens to
/// <see cref="OnPlaced"/>, which is raised in whichever frame the placement completes.
/// </remarks>
public sealed partial class PlaceOnCeilingInPrimaryFloorAreaOppositeSideOfPlayer : Component
{
    private const string NoManager = "[PlaceOnCeilingInPrimaryFloorAreaOppositeSideOfPlayer] No PlayspaceManager. Placement failed!";
    private const string NoRegion = "[PlaceOnCeilingInPrimaryFloorAreaOppositeSideOfPlayer] No primary floor region found. Placement failed!";
    private const string NoCeiling = "[PlaceOnCeilingInPrimaryFloorAreaOppositeSideOfPlayer] No ceiling found. Placement failed!";

    private readonly Side[] _sides = new Side[4];
    private bool _warned;

    public PlayspaceTopic? PlayspaceTopic { get; set; }

    /// <summary>The object to place; its box gives the footprint.</summary>
    public BoxCollider? CeilingObject { get; set; }

    /// <summary>The template of the copy placed when <see cref="MoveInsteadOfPlace"/> is false.</summary>
    public Template? CeilingTemplate { get; set; }

    public bool ParentObjectToCeiling { get; set; } = true;

    public bool MoveInsteadOfPlace { get; set; } = true;

    /// <summary>Set when a placement starts; nothing reads it.</summary>
    public bool StartedPlacement { get; private set; }

    /// <summary>The player's head; the main camera when null.</summary>
    public Transform? Head { get; set; }

    /// <summary>True while a started placement waits for a usable view.</summary>
    public bool IsWaiting { get; private set; }

    /// <summary>The object placed last (the moved one or the copy).</summary>
    public SceneObject? Placed { get; private set; }

    /// <summary>Raised with the placed object in the frame the placement completes.</summary>
    public event Action<SceneObject>? OnPlaced;

    /// <summary>Starts the placement routine on this component.</summary>
    public Routine GetPlacement() => StartRoutine(Place());

    /// <summary>The placement routine; starting it is the same as <see cref="GetPlacement"/>.</summary>
    public IEnumerator Place()
    {
        StartedPlacement = true;
        var manager = PlayspaceTopic?.Manager;
        if (manager is null)
        {
            Log.Error(NoManager);
            yield break;
        }
        var region = manager.PrimaryFloorRegion;
        if (region is null || region.SceneObject.IsDestroyed)
        {
            Log.Error(NoRegion);
            yield break;
        }
        var ceiling = PlayspaceTopic!.Ceiling;
        if (ceiling is null)
        {
            Log.Error(NoCeiling);
            yield break;
        }

        IsWaiting = true;
        Vector3 position;
        Quaternion rotation;
        while (!TryFindTarget(region, ceiling, out position, out rotation))
        {
            yield return null;
        }
        IsWaiting = false;
        PlaceAt(ceiling, position, rotation);
    }

    /// <summary>The four sides of a rectangle given as a transform: low x, high x, low y, high y; normals point inward.</summary>
    public static List<Side> GetSides(Transform of)
    {
        ArgumentNullException.ThrowIfNull(of);
        var sides = new Side[4];
        FillSides(of, sides);
        return new List<Side>(sides);
    }

    /// <summary>The box collider's size times its object's world scale, per axis.</summary>
    public static Vector3 GetFootprint(BoxCollider from)
    {
        ArgumentNullException.ThrowIfNull(from);
        return from.Size * from.Transform.LossyScale;
    }

    private static void FillSides(Transform of, Span<Side> sides)
    {
        var p = of.Position;
        var r = of.Right;
        var u = of.Up;
        var scale = of.LocalScale;
        float sx = scale.X, sy = scale.Y;
        sides[0] = new Side(r, p - r * sx / 2f, sy * u);
        sides[1] = new Side(-r, p + r * sx / 2f, sy * u);
        sides[2] = new Side(u, p - u * sy / 2f, sx * r);
        sides[3] = new Side(-u, p + u * sy / 2f, sx * r);
    }

    /// <summary>One attempt: the edge the horizontal view ray leaves the region through, and the pose above it.</summary>
    private bool TryFindTarget(Transform region, PlayspaceAnchor ceiling, out Vector3 position, out Quaternion rotation)
    {
        position = default;
        rotation = Quaternion.Identity;
        var head = PlacementPose.HeadOrMainCamera(Head);
        if (head is null || CeilingObject is null || CeilingObject.IsDestroyed)
        {
            return false;
        }
        if (!PlacementPose.IsUsable(head) || !PlacementPose.IsUsableRegion(region) || !PlacementPose.IsFinite(ceiling.Center))
        {
            WarnOnce();
            return false;
        }
        var forward = head.Forward;
        var origin = head.Position.XZProject();
        var dir = forward.XZProject();
        if (dir.LengthSquared() < 9.9999994e-11f)
        {
            return false;
        }

        FillSides(region, _sides);
        int kept = -1;
        float nearest = float.PositiveInfinity;
        var hit = Vector3.Zero;
        for (int i = 0; i < _sides.Length; i++)
        {
            var plane = _sides[i].Plane;
            // the player stands inside this edge and looks out through it
            if (!(Plane.DotCoordinate(plane, head.Position) > 0f) || !(Vector3.Dot(plane.Normal, forward) < 0f))
            {
                continue;
            }
            float denominator = Vector3.Dot(plane.Normal, dir);
            if (denominator == 0f)
            {
                continue;
            }
            float t = -Plane.DotCoordinate(plane, origin) / denominator;
            if (t > 0f && t < nearest)
            {
                nearest = t;
                kept = i;
                hit = origin + dir * t;
            }
        }
        if (kept < 0)
        {
            return false;
        }

        var side = _sides[kept];
        float length = side.Width.Length();
        var along = length > 1e-5f ? side.Width / length : Vector3.Zero;
        float half = length / 2f;
        float s = Vector3.Dot(along, hit - side.Center);
        var footprint = GetFootprint(CeilingObject);
        float hw = footprint.X / 2f;
        // the object's width stays within the side; the first rule wins when it is wider than the side
        if (s + hw > half)
        {
            s = half - hw;
        }
        else if (s - hw < -half)
        {
            s = hw - half;
        }
        var n = side.Plane.Normal;
        position = new Vector3(
            side.Center.X + s * along.X + footprint.Z / 2f * n.X,
            ceiling.Center.Y,
            side.Center.Z + s * along.Z + footprint.Z / 2f * n.Z);
        rotation = Rotation.LookRotation(n, Vector3.UnitY);
        return true;
    }

    private void PlaceAt(PlayspaceAnchor ceiling, Vector3 position, Quaternion rotation)
    {
        SceneObject? target = null;
        if (MoveInsteadOfPlace)
        {
            target = CeilingObject?.SceneObject;
            target?.Transform.SetPositionAndRotation(position, rotation);
        }
        else if (CeilingTemplate is not null)
        {
            target = Instantiate(CeilingTemplate, position, rotation);
        }
        if (target is null)
        {
            Log.Error($"[PlaceOnCeilingInPrimaryFloorAreaOppositeSideOfPlayer] Nothing to place on '{Name}'. Placement failed!");
            return;
        }
        if (ParentObjectToCeiling)
        {
            target.Transform.SetParent(ceiling.Transform, true);
        }
        Placed = target;
        OnPlaced?.Invoke(target);
    }

    private void WarnOnce()
    {
        if (!_warned)
        {
            _warned = true;
            Log.Warning("[PlaceOnCeilingInPrimaryFloorAreaOppositeSideOfPlayer] Waiting: the head, the floor region or the ceiling has no usable pose.");
        }
    }
}
