using System.Numerics;
using Playspace;
using RoomBoxer.Engine.Core;

namespace RoomBoxer.Game.Scenes;

/// <summary>
/// Where the sandbox puts its boxer and its props: in front of the player, kept inside the primary floor region
/// (the largest free rectangle of floor), so nothing lands on furniture.
/// </summary>
internal static class SandboxLayout
{
    private const float Margin = 0.35f;

    /// <summary>The player's horizontal view direction; towards the free floor when there is no camera or it looks straight down.</summary>
    public static Vector3 Facing(Transform region, Transform? camera)
    {
        var forward = camera?.Forward.XZProject().NormalizedOrZero() ?? Vector3.Zero;
        if (forward != Vector3.Zero)
        {
            return forward;
        }
        var towards = (region.Position - (camera?.Position ?? region.Position)).XZProject().NormalizedOrZero();
        return towards == Vector3.Zero ? Vector3.UnitZ : towards;
    }

    /// <summary>The boxer's spot on the floor plane: <paramref name="distance"/> ahead of the player, kept inside the free floor.</summary>
    public static Vector3 PartnerSpot(Transform region, Vector3 head, Vector3 facing, float distance)
        => Clamp(region, head.XZProject() + facing * distance);

    /// <summary>The props' spot: a metre to the player's right of the boxer and a little nearer, kept inside the free floor.</summary>
    public static Vector3 PropsSpot(Transform region, Vector3 head, Vector3 facing, float partnerDistance)
    {
        var right = Vector3.Cross(Vector3.UnitY, facing);
        return Clamp(region, PartnerSpot(region, head, facing, partnerDistance) + right * 1.0f - facing * 0.4f);
    }

    /// <summary>The utilities corner's spot: a metre and a half to the player's left of the boxer, kept inside the free floor.</summary>
    public static Vector3 CornerSpot(Transform region, Vector3 head, Vector3 facing, float partnerDistance)
    {
        var right = Vector3.Cross(Vector3.UnitY, facing);
        return Clamp(region, PartnerSpot(region, head, facing, partnerDistance) - right * 1.5f - facing * 0.3f);
    }

    /// <summary>The nearest point of the region's rectangle (less a margin) to <paramref name="point"/>, on the floor plane.</summary>
    private static Vector3 Clamp(Transform region, Vector3 point)
    {
        // the region is a unit quad in its local x–y plane, scaled to the free rectangle
        var centre = region.Position.XZProject();
        var a = region.TransformVector(new Vector3(0.5f, 0f, 0f)).XZProject();
        var b = region.TransformVector(new Vector3(0f, 0.5f, 0f)).XZProject();
        var offset = point - centre;
        return centre + a * Along(offset, a) + b * Along(offset, b);
    }

    private static float Along(Vector3 offset, Vector3 halfAxis)
    {
        float half = halfAxis.Length();
        if (half <= Margin)
        {
            return 0f;
        }
        float limit = 1f - Margin / half;
        return Math.Clamp(Vector3.Dot(offset, halfAxis) / (half * half), -limit, limit);
    }
}
