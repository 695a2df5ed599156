using System.Numerics;
using EngineColor = RoomBoxer.Engine.Mathematics.Color;
using RlColor = Raylib_cs.Color;

namespace RoomBoxer.App.Rendering;

/// <summary>
/// Conversions between the engine's left-handed world (x right, y up, z forward) and raylib's right-handed one.
/// </summary>
/// <remarks>
/// The renderer mirrors z: a world point (x, y, z) is drawn at (x, y, −z). A camera looking along world +z then
/// looks along raylib's −z with +x on the right, so the picture is not mirrored. Because the picture is not
/// mirrored, a front face still winds clockwise on screen, while raylib culls clockwise faces: meshes are
/// uploaded with each triangle's last two indices swapped (<see cref="UploadOrder"/>).
/// </remarks>
internal static class RaylibConvert
{
    /// <summary>The z mirror as a matrix (its own inverse).</summary>
    public static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1f, 1f, -1f);

    /// <summary>A world point or direction in raylib's space.</summary>
    public static Vector3 ToRaylib(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>The raylib model matrix (raylib's layout) for an engine local-to-world matrix.</summary>
    public static Matrix4x4 ModelMatrix(Matrix4x4 localToWorld) => Matrix4x4.Transpose(localToWorld * Mirror);

    /// <summary>A uniform matrix (raylib's layout) mapping raylib-space points into an object's local space.</summary>
    public static Matrix4x4 InverseModelMatrix(Matrix4x4 localToWorld)
    {
        var toLocal = Matrix4x4.Invert(localToWorld, out var inv) ? inv : Matrix4x4.Identity;
        return Matrix4x4.Transpose(Mirror * toLocal);
    }

    /// <summary>The engine index that goes to slot <paramref name="corner"/> (0, 1, 2) of an uploaded triangle: the engine's clockwise order reversed.</summary>
    public static int UploadOrder(int corner) => corner == 0 ? 0 : 3 - corner;

    /// <summary>An engine colour as raylib bytes.</summary>
    public static RlColor ToRaylib(EngineColor c) => new(Byte(c.r), Byte(c.g), Byte(c.b), Byte(c.a));

    private static byte Byte(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);
}
