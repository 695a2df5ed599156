using System.Numerics;

namespace Playspace;

/// <summary>Reads the axes, translation, scale and rotation out of an affine transform matrix.</summary>
/// <remarks>
/// Matrices are System.Numerics row-vector transforms (points transform as <c>Vector3.Transform(p, m)</c>),
/// so the images of the local x, y and z axes are rows 1, 2 and 3 and the translation is row 4.
/// </remarks>
public static class Matrix4x4Extensions
{
    public static Vector3 Translation(this Matrix4x4 m) => new(m.M41, m.M42, m.M43);

    public static Vector3 Right(this Matrix4x4 m) => new Vector3(m.M11, m.M12, m.M13).NormalizedOrZero();

    public static Vector3 Up(this Matrix4x4 m) => new Vector3(m.M21, m.M22, m.M23).NormalizedOrZero();

    public static Vector3 Forward(this Matrix4x4 m) => new Vector3(m.M31, m.M32, m.M33).NormalizedOrZero();

    /// <summary>Lengths of the three axis images (each over all four entries of its row).</summary>
    public static Vector3 Scale(this Matrix4x4 m) => new(
        new Vector4(m.M11, m.M12, m.M13, m.M14).Length(),
        new Vector4(m.M21, m.M22, m.M23, m.M24).Length(),
        new Vector4(m.M31, m.M32, m.M33, m.M34).Length());

    /// <summary>The rotation whose forward is the matrix's z axis and whose up leans towards its y axis; identity for a zero z axis.</summary>
    public static Quaternion Rotation(this Matrix4x4 m)
    {
        var forward = new Vector3(m.M31, m.M32, m.M33);
        if (forward == Vector3.Zero)
            return Quaternion.Identity;
        var up = new Vector3(m.M21, m.M22, m.M23);
        return RoomBoxer.Engine.Mathematics.Rotation.LookRotation(forward, up != Vector3.Zero ? up : Vector3.UnitY);
    }

    /// <summary>Translation-rotation-scale matrix: scales, then rotates, then moves.</summary>
    public static Matrix4x4 TRS(Vector3 translation, Quaternion rotation, Vector3 scale)
        => Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(translation);
}
