/*
 * Copies vectors, quaternions and boxes component by component between the two libraries, and does
 * the small symmetric-matrix arithmetic on Jitter's type. The methods hold no state, and the box
 * and matrix conversions are built on the vector and quaternion ones.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.LinearMath;

namespace RoomBoxer.Engine.Physics;

/// <summary>
/// Every conversion between Jitter2's math types and System.Numerics lives here, so the rest of the physics layer
/// never relies on the library's implicit operators by accident.
/// </summary>
internal static class JitterMath
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JVector ToJitter(this Vector3 v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 ToNumerics(this JVector v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JQuaternion ToJitter(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Quaternion ToNumerics(this JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    /// <summary>
    /// Nothing here normalises q, so pass a unit quaternion to get a pure rotation.
    /// </summary>
    public static JMatrix ToJitterMatrix(this Quaternion q) => JMatrix.CreateFromQuaternion(q.ToJitter());

    public static Mathematics.Bounds ToBounds(this JBoundingBox box)
    {
        // Starts from a default value because SetMinMax fills the bounds in place from the two
        // corners.
        var b = default(Mathematics.Bounds);
        b.SetMinMax(box.Min.ToNumerics(), box.Max.ToNumerics());
        return b;
    }

    public static JBoundingBox ToJitter(this Mathematics.Bounds b) => new(b.Min.ToJitter(), b.Max.ToJitter());

    /// <summary>Symmetric 3×3 matrix times a vector.</summary>
    public static Vector3 Multiply(in JSymmetricMatrix m, Vector3 v) => new(
        m.M11 * v.X + m.M12 * v.Y + m.M13 * v.Z,
        m.M12 * v.X + m.M22 * v.Y + m.M23 * v.Z,
        m.M13 * v.X + m.M23 * v.Y + m.M33 * v.Z);

    /// <summary>
    /// Only six entries are stored, each off-diagonal one standing for its mirror too: M12 = 2
    /// scaled by 3 becomes 6, which Multiply then uses in both the X and Y rows.
    /// </summary>
    public static JSymmetricMatrix Scale(in JSymmetricMatrix m, float f) => new() { M11 = m.M11 * f, M12 = m.M12 * f, M13 = m.M13 * f, M22 = m.M22 * f, M23 = m.M23 * f, M33 = m.M33 * f };

    /// <summary>
    /// Summing the six stored entries is enough, since the sum of two symmetric matrices is
    /// symmetric.
    /// </summary>
    public static JSymmetricMatrix Add(in JSymmetricMatrix a, in JSymmetricMatrix b) => new() { M11 = a.M11 + b.M11, M12 = a.M12 + b.M12, M13 = a.M13 + b.M13, M22 = a.M22 + b.M22, M23 = a.M23 + b.M23, M33 = a.M33 + b.M33 };
}
