using System.Numerics;

namespace RoomBoxer.Engine.Mathematics;

/// <summary>
/// Plane helpers on System.Numerics <see cref="Plane"/>: the points p with Dot(Normal, p) + D = 0, with a unit normal.
/// </summary>
/// <remarks>The side the normal points to is the positive side; distances there are positive.</remarks>
public static class Planes
{
    /// <summary>The plane through <paramref name="point"/> with normal <paramref name="normal"/> (normalized here).</summary>
    public static Plane Create(Vector3 normal, Vector3 point)
    {
        Vector3 n = Vectors.SafeNormalize(normal);
        return new Plane(n, -Vector3.Dot(n, point));
    }

    /// <summary>The plane through three points, normal along Cross(b - a, c - a); a zero normal when they are in a line.</summary>
    public static Plane Create(Vector3 a, Vector3 b, Vector3 c) => Create(Vector3.Cross(b - a, c - a), a);

    /// <summary>
    /// Intersects a ray with the plane. True when the ray hits the plane in front of its origin; <paramref name="enter"/>
    /// is the distance along the ray to the plane, negative when the plane lies behind (then the result is false),
    /// and 0 when the ray runs parallel.
    /// </summary>
    public static bool Raycast(this Plane plane, Ray ray, out float enter)
    {
        float along = Vector3.Dot(ray.Direction, plane.Normal);
        float distance = -Vector3.Dot(ray.Origin, plane.Normal) - plane.D;
        if (Scalar.Approximately(along, 0f))
        {
            enter = 0f;
            return false;
        }
        enter = distance / along;
        return enter > 0f;
    }

    /// <summary>Signed distance from the plane to <paramref name="point"/>, positive on the side the normal points to.</summary>
    public static float GetDistanceToPoint(this Plane plane, Vector3 point) => Vector3.Dot(plane.Normal, point) + plane.D;

    /// <summary>True when <paramref name="point"/> is on the positive side (the side the normal points to).</summary>
    public static bool GetSide(this Plane plane, Vector3 point) => plane.GetDistanceToPoint(point) > 0f;

    /// <summary>True when both points are on the same side of the plane.</summary>
    public static bool SameSide(this Plane plane, Vector3 a, Vector3 b) => plane.GetSide(a) == plane.GetSide(b);

    /// <summary>The foot of the perpendicular from <paramref name="point"/> onto the plane.</summary>
    public static Vector3 ClosestPointOnPlane(this Plane plane, Vector3 point) => point - plane.Normal * plane.GetDistanceToPoint(point);

    /// <summary>The same plane facing the other way.</summary>
    public static Plane Flipped(this Plane plane) => new(-plane.Normal, -plane.D);
}
