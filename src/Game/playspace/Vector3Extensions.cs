using System.Numerics;

namespace Playspace;

public static class Vector3Extensions
{
    /// <summary>(x, 0, z): a position or direction flattened onto the floor plane y = 0.</summary>
    public static Vector3 XZProject(this Vector3 v) => new(v.X, 0f, v.Z);

    /// <summary>The unit vector along v, or zero when v is too short to have a direction (length at most 1e-5).</summary>
    public static Vector3 NormalizedOrZero(this Vector3 v)
    {
        float length = v.Length();
        return length > 1e-5f ? v / length : Vector3.Zero;
    }
}
