using System.Numerics;

namespace RoomBoxer.Engine.Mathematics;

/// <summary>
/// Vector helpers of the engine on <see cref="Vector3"/>: angles in degrees, interpolation, smoothing,
/// projections and the "equals zero" and "equals" tests.
/// </summary>
public static class Vectors
{
    /// <summary>Squared-length threshold below which a vector, or the difference of two, counts as zero.</summary>
    public const float ZeroSquaredLength = 9.9999994e-11f;

    /// <summary>The unsigned angle between two directions in degrees, 0 to 180; 0 when either is (nearly) zero.</summary>
    public static float Angle(Vector3 from, Vector3 to)
    {
        float denominator = MathF.Sqrt(from.LengthSquared() * to.LengthSquared());
        if (denominator < 1e-15f)
        {
            return 0f;
        }
        float dot = Scalar.Clamp(Vector3.Dot(from, to) / denominator, -1f, 1f);
        return MathF.Acos(dot) * Scalar.Rad2Deg;
    }

    /// <summary>
    /// The angle from <paramref name="from"/> to <paramref name="to"/> in degrees, -180 to 180, positive when the turn
    /// is a positive rotation about <paramref name="axis"/> as <see cref="Rotation.AngleAxis"/> makes it (+z to +x about +y).
    /// </summary>
    public static float SignedAngle(Vector3 from, Vector3 to, Vector3 axis)
    {
        float angle = Angle(from, to);
        return Vector3.Dot(axis, Vector3.Cross(from, to)) < 0f ? -angle : angle;
    }

    /// <summary>Moves current towards target by at most <paramref name="maxDistanceDelta"/> without passing it.</summary>
    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistanceDelta)
    {
        Vector3 toTarget = target - current;
        float squared = toTarget.LengthSquared();
        if (squared == 0f || (maxDistanceDelta >= 0f && squared <= maxDistanceDelta * maxDistanceDelta))
        {
            return target;
        }
        return current + toTarget / MathF.Sqrt(squared) * maxDistanceDelta;
    }

    /// <summary>
    /// Critically damped spring towards <paramref name="target"/> that reaches it in about
    /// <paramref name="smoothTime"/> seconds and never overshoots it.
    /// </summary>
    /// <param name="current">The present position.</param>
    /// <param name="target">The position to reach.</param>
    /// <param name="velocity">The spring's velocity, kept by the caller between calls.</param>
    /// <param name="smoothTime">Approximate time to reach the target, seconds (at least 0.0001).</param>
    /// <param name="maxSpeed">Speed limit, units per second (<see cref="float.PositiveInfinity"/> for none).</param>
    /// <param name="deltaTime">Seconds since the last call; zero or less returns current unchanged.</param>
    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime, float maxSpeed, float deltaTime)
    {
        if (!(deltaTime > 0f))
        {
            return current;
        }
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        // a cheap, accurate stand-in for exp(-x) over the range that matters
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        Vector3 originalTarget = target;
        Vector3 change = ClampMagnitude(current - target, maxSpeed * smoothTime);
        target = current - change;
        Vector3 temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * exp;
        Vector3 output = target + (change + temp) * exp;
        if (Vector3.Dot(originalTarget - current, output - originalTarget) > 0f)
        {
            // the step would pass the target: stop on it
            output = originalTarget;
            velocity = Vector3.Zero;
        }
        return output;
    }

    /// <summary>Linear interpolation from a to b with t clamped to [0, 1].</summary>
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * Scalar.Clamp01(t);

    /// <summary>Linear interpolation from a to b; t outside [0, 1] extrapolates.</summary>
    public static Vector3 LerpUnclamped(Vector3 a, Vector3 b, float t) => a + (b - a) * t;

    /// <summary>The part of <paramref name="vector"/> along <paramref name="onNormal"/>; zero for a (nearly) zero normal.</summary>
    public static Vector3 Project(Vector3 vector, Vector3 onNormal)
    {
        float squared = onNormal.LengthSquared();
        if (squared < 1e-15f)
        {
            return Vector3.Zero;
        }
        return onNormal * (Vector3.Dot(vector, onNormal) / squared);
    }

    /// <summary>The part of <paramref name="vector"/> in the plane through the origin with normal <paramref name="planeNormal"/>.</summary>
    public static Vector3 ProjectOnPlane(Vector3 vector, Vector3 planeNormal) => vector - Project(vector, planeNormal);

    /// <summary>Mirrors <paramref name="direction"/> off the plane with unit normal <paramref name="normal"/>.</summary>
    public static Vector3 Reflect(Vector3 direction, Vector3 normal) => direction - 2f * Vector3.Dot(normal, direction) * normal;

    /// <summary>The vector shortened to <paramref name="maxLength"/> if longer; shorter vectors are unchanged.</summary>
    public static Vector3 ClampMagnitude(Vector3 vector, float maxLength)
    {
        float squared = vector.LengthSquared();
        if (squared > maxLength * maxLength && squared > 0f)
        {
            return vector * (maxLength / MathF.Sqrt(squared));
        }
        return vector;
    }

    /// <summary>The unit vector along <paramref name="vector"/>; a vector shorter than 1e-5 gives zero rather than NaN.</summary>
    public static Vector3 SafeNormalize(Vector3 vector)
    {
        float length = vector.Length();
        return length > 1e-5f ? vector / length : Vector3.Zero;
    }

    /// <summary>True when the squared length is below <see cref="ZeroSquaredLength"/>.</summary>
    public static bool EqualsZero(Vector3 vector) => vector.LengthSquared() < ZeroSquaredLength;

    /// <summary>True when the squared length of the difference is below <see cref="ZeroSquaredLength"/>.</summary>
    public static bool AreEqual(Vector3 a, Vector3 b) => (a - b).LengthSquared() < ZeroSquaredLength;

    /// <summary>2D form of <see cref="EqualsZero(Vector3)"/>.</summary>
    public static bool EqualsZero(Vector2 vector) => vector.LengthSquared() < ZeroSquaredLength;

    /// <summary>2D form of <see cref="AreEqual(Vector3, Vector3)"/>.</summary>
    public static bool AreEqual(Vector2 a, Vector2 b) => (a - b).LengthSquared() < ZeroSquaredLength;

    /// <summary>Component-wise product of two vectors.</summary>
    public static Vector3 Scale(Vector3 a, Vector3 b) => a * b;
}
