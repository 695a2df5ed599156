using System.Numerics;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Rendering;

namespace Playspace;

/// <summary>
/// What the placement components read of the world: the head (the main camera unless one is given) and whether a
/// pose or a region is usable. A pose that is not finite, or a region of no size, only delays a placement, and the
/// caller warns about it once.
/// </summary>
internal static class PlacementPose
{
    public static Transform? HeadOrMainCamera(Transform? head) => head ?? Camera.Main?.Transform;

    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    public static bool IsFinite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    public static bool IsUsable(Transform head) => IsFinite(head.Position) && IsFinite(head.Rotation);

    /// <summary>A region with a finite pose and a positive, finite size in its floor plane.</summary>
    public static bool IsUsableRegion(Transform region)
    {
        var scale = region.LocalScale;
        return IsFinite(region.Position) && IsFinite(region.Rotation)
            && float.IsFinite(scale.X) && float.IsFinite(scale.Y) && scale.X > 0f && scale.Y > 0f;
    }
}
