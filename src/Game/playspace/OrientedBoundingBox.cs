using System.Numerics;
using RoomBoxer.Engine.Physics;

namespace Playspace;

/// <summary>
/// A box in world space, kept both as its eight corners and as a centre with three half-extent vectors,
/// so the overlap test can project corners while taking its axes straight from the half extents.
/// </summary>
/// <remarks>
/// Corner order, with C the centre and R, U, F the half extents:
/// 0 C+U−F−R, 1 C+U−F+R, 2 C+U+F+R, 3 C+U+F−R, 4 C−U−F−R, 5 C−U−F+R, 6 C−U+F+R, 7 C−U+F−R.
/// Copies of a box share its corner array.
/// </remarks>
public struct OrientedBoundingBox
{
    /// <summary>Half-extent vectors: each a box axis times half the box's size along it, in world units.</summary>
    public struct Extents
    {
        public Vector3 right;
        public Vector3 up;
        public Vector3 forward;

        public Extents(Vector3 right, Vector3 up, Vector3 forward)
        {
            this.right = right;
            this.up = up;
            this.forward = forward;
        }
    }

    public Vector3[] Corners;
    public Vector3 Center;
    public Extents HalfExtents;

    public OrientedBoundingBox(Vector3[] corners, Vector3 center, Extents halfExtents)
    {
        Corners = corners;
        Center = center;
        HalfExtents = halfExtents;
    }

    /// <summary>The box a box collider spans in world space (its object's rotation and world scale applied).</summary>
    public static OrientedBoundingBox FromBox(BoxCollider collider)
    {
        ArgumentNullException.ThrowIfNull(collider);
        var t = collider.Transform;
        var size = collider.Size;
        var c = t.TransformPoint(collider.Center);
        var r = t.TransformVector(new Vector3(size.X / 2f, 0f, 0f));
        var u = t.TransformVector(new Vector3(0f, size.Y / 2f, 0f));
        var f = t.TransformVector(new Vector3(0f, 0f, size.Z / 2f));
        return FromCenterAndExtents(c, new Extents(r, u, f));
    }

    /// <summary>The box spanned by a unit-free local box (centre and size in local units) under a transform.</summary>
    /// <param name="localToWorld">The box's object transform, scale included.</param>
    /// <param name="localCenter">Box centre in the object's local frame.</param>
    /// <param name="localSize">Box size along the local axes, before the transform's scale.</param>
    public static OrientedBoundingBox FromTransform(Matrix4x4 localToWorld, Vector3 localCenter, Vector3 localSize)
    {
        var c = Vector3.Transform(localCenter, localToWorld);
        var r = Vector3.TransformNormal(new Vector3(localSize.X / 2f, 0f, 0f), localToWorld);
        var u = Vector3.TransformNormal(new Vector3(0f, localSize.Y / 2f, 0f), localToWorld);
        var f = Vector3.TransformNormal(new Vector3(0f, 0f, localSize.Z / 2f), localToWorld);
        return FromCenterAndExtents(c, new Extents(r, u, f));
    }

    /// <summary>A 2 mm thick box around a width × height rectangle in the plane spanned by right and up.</summary>
    public static OrientedBoundingBox FromXYPlane(Vector3 center, Vector3 right, Vector3 up, float width, float height)
    {
        var r = right.NormalizedOrZero();
        var u = up.NormalizedOrZero();
        var n = Vector3.Cross(up, right).NormalizedOrZero();
        return FromCenterAndExtents(center, new Extents(width / 2f * r, height / 2f * u, 0.001f * n));
    }

    /// <summary>The box with these half extents around a centre, corners in the standard order.</summary>
    public static OrientedBoundingBox FromCenterAndExtents(Vector3 center, Extents halfExtents)
    {
        var corners = new Vector3[8];
        FillCorners(corners, center, halfExtents);
        return new OrientedBoundingBox(corners, center, halfExtents);
    }

    internal static void FillCorners(Span<Vector3> corners, Vector3 c, Extents e)
    {
        Vector3 r = e.right, u = e.up, f = e.forward;
        corners[0] = c + u - f - r;
        corners[1] = c + u - f + r;
        corners[2] = c + u + f + r;
        corners[3] = c + u + f - r;
        corners[4] = c - u - f - r;
        corners[5] = c - u - f + r;
        corners[6] = c - u + f + r;
        corners[7] = c - u + f - r;
    }

    /// <summary>Separating-axis test; boxes that only touch do not overlap.</summary>
    /// <remarks>Allocates nothing and stops at the first separating axis; axes too short to be meaningful are skipped.</remarks>
    public readonly bool Overlaps(OrientedBoundingBox box)
    {
        Extents a = HalfExtents, b = box.HalfExtents;
        Vector3[] va = Corners, vb = box.Corners;
        if (IsSeparated(va, vb, a.right) || IsSeparated(va, vb, a.up) || IsSeparated(va, vb, a.forward))
            return false;
        if (IsSeparated(va, vb, b.right) || IsSeparated(va, vb, b.up) || IsSeparated(va, vb, b.forward))
            return false;
        if (IsSeparated(va, vb, Vector3.Cross(a.right, b.right))
            || IsSeparated(va, vb, Vector3.Cross(a.right, b.up))
            || IsSeparated(va, vb, Vector3.Cross(a.right, b.forward))
            || IsSeparated(va, vb, Vector3.Cross(a.up, b.right))
            || IsSeparated(va, vb, Vector3.Cross(a.up, b.up))
            || IsSeparated(va, vb, Vector3.Cross(a.up, b.forward))
            || IsSeparated(va, vb, Vector3.Cross(a.forward, b.right))
            || IsSeparated(va, vb, Vector3.Cross(a.forward, b.up))
            || IsSeparated(va, vb, Vector3.Cross(a.forward, b.forward)))
            return false;
        return true;
    }

    private static bool IsSeparated(Vector3[] verts1, Vector3[] verts2, Vector3 axis)
    {
        // parallel edge pairs give (near) zero cross products, which separate nothing
        if (axis.LengthSquared() < 1e-6f)
            return false;
        float minA = float.MaxValue, maxA = float.MinValue, minB = float.MaxValue, maxB = float.MinValue;
        for (int i = 0; i < verts1.Length; i++)
        {
            float a = Vector3.Dot(verts1[i], axis);
            float b = Vector3.Dot(verts2[i], axis);
            if (a < minA) minA = a;
            if (a > maxA) maxA = a;
            if (b < minB) minB = b;
            if (b > maxB) maxB = b;
        }
        float span = MathF.Max(maxA, maxB) - MathF.Min(minA, minB);
        return span >= (maxA - minA) + (maxB - minB);
    }
}
