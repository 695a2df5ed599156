/*
 * Stateless guards that throw before a caller changes anything: MeshCollider.SetMesh checks each
 * vertex here before copying, so a rejected mesh leaves the old one in place. Catching
 * ArgumentException covers them all, as ArgumentOutOfRangeException derives from it. The scale
 * test returns false instead, leaving the reaction to its caller.
 */
using System.Numerics;

namespace RoomBoxer.Engine.Physics;

/// <summary>Argument checks at the edge of the physics layer, so no NaN or degenerate size reaches the simulation.</summary>
internal static class PhysicsValidation
{
    public static void RequireFinite(Vector3 value, string name)
    {
        if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || !float.IsFinite(value.Z))
        {
            throw new ArgumentException($"{name} must be a finite vector, not {value}.", name);
        }
    }

    public static void RequireFinite(Quaternion value, string name)
    {
        // The squared length rejects rotations shorter than 1e-6, such as default(Quaternion).
        // Other lengths pass and are not normalized here.
        if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || !float.IsFinite(value.Z) || !float.IsFinite(value.W) || value.LengthSquared() < 1e-12f)
        {
            throw new ArgumentException($"{name} must be a finite, non-zero rotation, not {value}.", name);
        }
    }

    public static void RequireFinite(float value, string name)
    {
        if (!float.IsFinite(value))
        {
            throw new ArgumentOutOfRangeException(name, value, $"{name} must be a finite number.");
        }
    }

    public static void RequirePositive(float value, string name)
    {
        // NaN <= 0f is false, so the finiteness test is what stops NaN.
        if (!float.IsFinite(value) || value <= 0f)
        {
            throw new ArgumentOutOfRangeException(name, value, $"{name} must be a positive, finite number.");
        }
    }

    public static void RequireNonNegative(float value, string name)
    {
        // Negative zero passes, since -0f < 0f is false.
        if (!float.IsFinite(value) || value < 0f)
        {
            throw new ArgumentOutOfRangeException(name, value, $"{name} must be a finite number of at least 0.");
        }
    }

    public static void RequirePositive(Vector3 value, string name)
    {
        // The negated comparison already catches NaN; the finiteness tests add positive infinity.
        if (!(value.X > 0f && value.Y > 0f && value.Z > 0f) || !float.IsFinite(value.X) || !float.IsFinite(value.Y) || !float.IsFinite(value.Z))
        {
            throw new ArgumentOutOfRangeException(name, value, $"Every component of {name} must be a positive, finite number.");
        }
    }

    /// <summary>True when a world scale can carry a shape (no zero or NaN axis).</summary>
    public static bool IsUsableScale(Vector3 scale)
    {
        // Absolute values let mirroring scales such as (-1, 1, 1) through.
        var a = Vector3.Abs(scale);
        // One infinite axis makes the sum infinite, so a single test covers all three.
        return a.X > 1e-6f && a.Y > 1e-6f && a.Z > 1e-6f && float.IsFinite(a.X + a.Y + a.Z);
    }
}
