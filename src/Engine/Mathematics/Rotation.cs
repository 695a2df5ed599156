using System.Numerics;

namespace RoomBoxer.Engine.Mathematics;

/// <summary>
/// Rotation helpers on <see cref="Quaternion"/> with angles in degrees, in the engine's world axes:
/// x right, y up, z forward (left-handed).
/// </summary>
/// <remarks>
/// <para>A positive angle about an axis turns clockwise as seen with the axis pointing at the viewer (the
/// left-hand rule): +90° about +y turns
/// +z to +x, +90° about +x turns +z to -y (pitching down), +90° about +z turns +x to +y. These are exactly the
/// numbers <see cref="Quaternion.CreateFromAxisAngle"/> and <see cref="Vector3.Transform(Vector3, Quaternion)"/>
/// produce, so the helpers use System.Numerics directly and only the reading of the axes differs.</para>
/// <para>Order: <see cref="Combine"/>(a, b) applies b first, then a. System.Numerics' <c>a * b</c> is the same
/// product, but <see cref="Quaternion.Concatenate"/>(a, b) applies a first; prefer <see cref="Combine"/> for clarity.</para>
/// </remarks>
public static class Rotation
{
    private const float ParallelSquaredLength = 1e-12f;

    /// <summary>The rotation that does nothing.</summary>
    public static Quaternion Identity => Quaternion.Identity;

    /// <summary>The rotation whose forward (+z) is <paramref name="forward"/> and whose up is as close to +y as possible.</summary>
    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.UnitY);

    /// <summary>
    /// The rotation whose forward (+z) is <paramref name="forward"/> and whose up (+y) is as close to
    /// <paramref name="up"/> as possible.
    /// </summary>
    /// <remarks>A zero forward gives identity. When forward is parallel to up (or up is zero) the result is the
    /// shortest turn from +z to forward.</remarks>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        float forwardLength = forward.Length();
        if (!(forwardLength > 1e-6f))
        {
            return Quaternion.Identity;
        }
        Vector3 f = forward / forwardLength;
        Vector3 right = Vector3.Cross(up, f);
        float rightSquared = right.LengthSquared();
        if (!(rightSquared > ParallelSquaredLength * MathF.Max(1f, up.LengthSquared())))
        {
            return FromToRotation(Vector3.UnitZ, f);
        }
        right /= MathF.Sqrt(rightSquared);
        Vector3 u = Vector3.Cross(f, right);
        // row-vector layout: the rows are the images of +x, +y and +z
        var basis = new Matrix4x4(
            right.X, right.Y, right.Z, 0f,
            u.X, u.Y, u.Z, 0f,
            f.X, f.Y, f.Z, 0f,
            0f, 0f, 0f, 1f);
        return Normalize(Quaternion.CreateFromRotationMatrix(basis));
    }

    /// <summary>Rotation from Euler angles in degrees: about z first, then about x, then about y.</summary>
    /// <remarks>Euler(0, 90, 0) turns +z to +x; Euler(90, 0, 0) turns +z to -y; Euler(0, 0, 90) turns +x to +y.</remarks>
    public static Quaternion Euler(float x, float y, float z) =>
        Combine(AxisRotation(Vector3.UnitY, y), Combine(AxisRotation(Vector3.UnitX, x), AxisRotation(Vector3.UnitZ, z)));

    /// <summary>Rotation from Euler angles in degrees (x, y, z): about z first, then about x, then about y.</summary>
    public static Quaternion Euler(Vector3 degrees) => Euler(degrees.X, degrees.Y, degrees.Z);

    /// <summary>The Euler angles in degrees of a rotation, each in [0, 360), such that <see cref="Euler(Vector3)"/> gives it back.</summary>
    /// <remarks>At ±90° pitch (gimbal lock) the z angle is 0 and the y angle carries the whole turn.</remarks>
    public static Vector3 ToEuler(Quaternion rotation)
    {
        Quaternion q = Normalize(rotation);
        Vector3 forward = Vector3.Transform(Vector3.UnitZ, q);
        Vector3 up = Vector3.Transform(Vector3.UnitY, q);
        Vector3 right = Vector3.Transform(Vector3.UnitX, q);
        // forward = (cos x sin y, -sin x, cos x cos y); right.y = sin z cos x; up.y = cos z cos x
        float sinX = Scalar.Clamp(-forward.Y, -1f, 1f);
        float x = MathF.Asin(sinX);
        float y;
        float z;
        if (MathF.Abs(sinX) < 0.99999f)
        {
            y = MathF.Atan2(forward.X, forward.Z);
            z = MathF.Atan2(right.Y, up.Y);
        }
        else
        {
            // pitch straight up or down: y and z turn about the same world axis, so let y carry it
            z = 0f;
            y = MathF.Atan2(-right.Z, right.X);
        }
        return new Vector3(WrapDegrees(x * Scalar.Rad2Deg), WrapDegrees(y * Scalar.Rad2Deg), WrapDegrees(z * Scalar.Rad2Deg));
    }

    /// <summary>A turn of <paramref name="degrees"/> about <paramref name="axis"/> (normalized here); a zero axis gives identity.</summary>
    public static Quaternion AngleAxis(float degrees, Vector3 axis)
    {
        float length = axis.Length();
        if (!(length > 1e-6f))
        {
            return Quaternion.Identity;
        }
        return AxisRotation(axis / length, degrees);
    }

    /// <summary>The angle in degrees (0 to 360) and unit axis of a rotation; identity gives 0 about +x.</summary>
    public static void ToAngleAxis(Quaternion rotation, out float degrees, out Vector3 axis)
    {
        Quaternion q = Normalize(rotation);
        float w = Scalar.Clamp(q.W, -1f, 1f);
        degrees = 2f * MathF.Acos(w) * Scalar.Rad2Deg;
        float s = MathF.Sqrt(1f - w * w);
        if (s < 1e-6f)
        {
            degrees = 0f;
            axis = Vector3.UnitX;
            return;
        }
        axis = Vectors.SafeNormalize(new Vector3(q.X, q.Y, q.Z) / s);
    }

    /// <summary>The angle in degrees (0 to 180) of the smallest turn from a to b.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        float dot = MathF.Min(MathF.Abs(Quaternion.Dot(Normalize(a), Normalize(b))), 1f);
        return dot > 1f - 1e-6f ? 0f : 2f * MathF.Acos(dot) * Scalar.Rad2Deg;
    }

    /// <summary>Turns <paramref name="from"/> towards <paramref name="to"/> by at most <paramref name="maxDegrees"/>, never past it.</summary>
    /// <remarks>A negative maxDegrees turns away until the rotations are opposite.</remarks>
    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        float angle = Angle(from, to);
        if (angle == 0f)
        {
            return Normalize(to);
        }
        return SlerpUnclamped(from, to, MathF.Min(1f, maxDegrees / angle));
    }

    /// <summary>Spherical interpolation along the shorter arc, t clamped to [0, 1].</summary>
    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => SlerpUnclamped(a, b, Scalar.Clamp01(t));

    /// <summary>Spherical interpolation along the shorter arc; t outside [0, 1] keeps turning at the same rate.</summary>
    public static Quaternion SlerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        a = Normalize(a);
        b = Normalize(b);
        float dot = Quaternion.Dot(a, b);
        if (dot < 0f)
        {
            b = -b;
            dot = -dot;
        }
        if (dot > 0.9995f)
        {
            return Normalize(a + (b - a) * t);
        }
        float theta = MathF.Acos(dot);
        float sinTheta = MathF.Sin(theta);
        float wa = MathF.Sin((1f - t) * theta) / sinTheta;
        float wb = MathF.Sin(t * theta) / sinTheta;
        return Normalize(a * wa + b * wb);
    }

    /// <summary>Normalized linear interpolation along the shorter arc, t clamped to [0, 1]; cheaper than slerp, uneven speed.</summary>
    public static Quaternion Lerp(Quaternion a, Quaternion b, float t) => LerpUnclamped(a, b, Scalar.Clamp01(t));

    /// <summary>Normalized linear interpolation along the shorter arc; t is not clamped.</summary>
    public static Quaternion LerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        a = Normalize(a);
        b = Normalize(b);
        if (Quaternion.Dot(a, b) < 0f)
        {
            b = -b;
        }
        return Normalize(a + (b - a) * t);
    }

    /// <summary>The shortest turn that takes direction <paramref name="from"/> to direction <paramref name="to"/>; identity if either is zero.</summary>
    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        Vector3 a = Vectors.SafeNormalize(from);
        Vector3 b = Vectors.SafeNormalize(to);
        if (a == Vector3.Zero || b == Vector3.Zero)
        {
            return Quaternion.Identity;
        }
        float dot = Vector3.Dot(a, b);
        if (dot < -0.999999f)
        {
            // opposite directions: half a turn about any axis at right angles to them
            Vector3 axis = Vector3.Cross(Vector3.UnitX, a);
            if (axis.LengthSquared() < 1e-6f)
            {
                axis = Vector3.Cross(Vector3.UnitY, a);
            }
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        Vector3 c = Vector3.Cross(a, b);
        return Normalize(new Quaternion(c.X, c.Y, c.Z, 1f + dot));
    }

    /// <summary>The product of two rotations: <paramref name="b"/> is applied first, then <paramref name="a"/>.</summary>
    /// <remarks>Rotate(Combine(a, b), v) == Rotate(a, Rotate(b, v)). A child with local rotation b under a parent
    /// with world rotation a has the world rotation Combine(a, b).</remarks>
    /// <param name="a">The rotation applied last (the outer one, e.g. the parent's).</param>
    /// <param name="b">The rotation applied first (the inner one, e.g. the child's local rotation).</param>
    public static Quaternion Combine(Quaternion a, Quaternion b) => a * b;

    /// <summary>Rotates <paramref name="vector"/> by <paramref name="rotation"/>.</summary>
    public static Vector3 Rotate(Quaternion rotation, Vector3 vector) => Vector3.Transform(vector, rotation);

    /// <summary>The inverse turn (the conjugate of the normalized rotation).</summary>
    public static Quaternion Inverse(Quaternion rotation) => Quaternion.Conjugate(Normalize(rotation));

    /// <summary>Where the rotation takes +z.</summary>
    public static Vector3 Forward(Quaternion rotation) => Vector3.Transform(Vector3.UnitZ, rotation);

    /// <summary>Where the rotation takes +y.</summary>
    public static Vector3 Up(Quaternion rotation) => Vector3.Transform(Vector3.UnitY, rotation);

    /// <summary>Where the rotation takes +x.</summary>
    public static Vector3 Right(Quaternion rotation) => Vector3.Transform(Vector3.UnitX, rotation);

    /// <summary>The unit quaternion along <paramref name="rotation"/>; a (nearly) zero or non-finite one gives identity.</summary>
    public static Quaternion Normalize(Quaternion rotation)
    {
        float squared = rotation.LengthSquared();
        if (!(squared > 1e-12f) || !float.IsFinite(squared))
        {
            return Quaternion.Identity;
        }
        return rotation * (1f / MathF.Sqrt(squared));
    }

    private static Quaternion AxisRotation(Vector3 unitAxis, float degrees) =>
        Quaternion.CreateFromAxisAngle(unitAxis, degrees * Scalar.Deg2Rad);

    private static float WrapDegrees(float degrees)
    {
        float wrapped = degrees % 360f;
        if (wrapped < 0f)
        {
            wrapped += 360f;
        }
        // a tiny negative angle wraps to a float that rounds to 360
        return wrapped >= 360f ? 0f : wrapped;
    }
}
