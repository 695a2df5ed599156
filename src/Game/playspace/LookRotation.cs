using System.Numerics;

namespace Playspace;

/// <summary>The rotation that turns the forward axis (+z) along a direction, keeping up as close to a hint as it can.</summary>
internal static class LookRotation
{
    public static Quaternion Create(Vector3 forward, Vector3 upHint)
    {
        float length = forward.Length();
        if (length < 1e-6f)
            return Quaternion.Identity;
        var f = forward / length;
        var right = Vector3.Cross(upHint, f);
        if (right.LengthSquared() < 1e-12f)
        {
            // the hint is parallel to forward: any perpendicular up will do, pick one that is stable
            right = Vector3.Cross(MathF.Abs(f.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitZ, f);
        }
        right = Vector3.Normalize(right);
        var up = Vector3.Cross(f, right);
        var basis = new Matrix4x4(
            right.X, right.Y, right.Z, 0f,
            up.X, up.Y, up.Z, 0f,
            f.X, f.Y, f.Z, 0f,
            0f, 0f, 0f, 1f);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(basis));
    }
}
