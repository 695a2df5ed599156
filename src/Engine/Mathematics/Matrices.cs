using System.Numerics;

namespace RoomBoxer.Engine.Mathematics;

/// <summary>
/// 4×4 translation-rotation-scale matrices on System.Numerics <see cref="Matrix4x4"/>.
/// </summary>
/// <remarks>
/// <para>System.Numerics stores matrices for row vectors: <c>Vector3.Transform(p, m)</c> computes p·M, the
/// translation sits in M41..M43 and the rows hold the images of the axes. The game's formulas are written for
/// column vectors (M·p) with elements m_rc, row r and column c; the extension properties <c>m00</c>..<c>m33</c>
/// and <c>Get(row, col)</c>, <c>GetColumn(c)</c> and the static <see cref="GetRow"/> read the matrix that way, so m_rc == M(c+1)(r+1):
/// m03, m13, m23 are the translation and column 0 (m00, m10, m20) is the scaled right axis.</para>
/// <para>Products: the column-vector product A·B (B applied first) is <c>B * A</c> in System.Numerics.</para>
/// </remarks>
public static partial class Matrices
{
    /// <summary>The matrix that scales by <paramref name="scale"/>, then rotates by <paramref name="rotation"/>, then moves by <paramref name="position"/>.</summary>
    public static Matrix4x4 Trs(Vector3 position, Quaternion rotation, Vector3 scale) =>
        Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(Rotation.Normalize(rotation)) * Matrix4x4.CreateTranslation(position);

    /// <summary>Transforms a point with the full matrix, including the projective divide by w (when w is not 0).</summary>
    public static Vector3 MultiplyPoint(Matrix4x4 m, Vector3 point)
    {
        Vector4 p = Vector4.Transform(new Vector4(point, 1f), m);
        return p.W != 0f && p.W != 1f ? new Vector3(p.X, p.Y, p.Z) / p.W : new Vector3(p.X, p.Y, p.Z);
    }

    /// <summary>Transforms a point by an affine matrix (rotation, scale and translation; the projective row is ignored).</summary>
    public static Vector3 MultiplyPoint3x4(Matrix4x4 m, Vector3 point) => Vector3.Transform(point, m);

    /// <summary>Transforms a direction or offset: rotation and scale only, no translation.</summary>
    public static Vector3 MultiplyVector(Matrix4x4 m, Vector3 vector) => Vector3.TransformNormal(vector, m);

    /// <summary>The inverse matrix; a singular matrix (for example a zero scale) gives <see cref="Matrix4x4.Identity"/>.</summary>
    /// <remarks>Identity instead of an exception so a transform shrunk to nothing cannot take a frame down;
    /// use <see cref="TryInverse"/> where a singular matrix must be noticed.</remarks>
    public static Matrix4x4 Inverse(Matrix4x4 m) => Matrix4x4.Invert(m, out Matrix4x4 inverse) ? inverse : Matrix4x4.Identity;

    /// <summary>Inverts <paramref name="m"/>; false (and identity) when it is singular.</summary>
    public static bool TryInverse(Matrix4x4 m, out Matrix4x4 inverse)
    {
        if (Matrix4x4.Invert(m, out inverse))
        {
            return true;
        }
        inverse = Matrix4x4.Identity;
        return false;
    }

    /// <summary>The translation of the matrix (m03, m13, m23).</summary>
    public static Vector3 GetPosition(Matrix4x4 m) => m.Translation;

    /// <summary>The rotation of a TRS matrix, with scale (and any shear) taken out; identity for a degenerate matrix.</summary>
    public static Quaternion GetRotation(Matrix4x4 m) =>
        Rotation.LookRotation(new Vector3(m.M31, m.M32, m.M33), new Vector3(m.M21, m.M22, m.M23));

    /// <summary>The lengths of the three scaled axes; x is negative when the matrix mirrors.</summary>
    public static Vector3 GetLossyScale(Matrix4x4 m)
    {
        var right = new Vector3(m.M11, m.M12, m.M13);
        var up = new Vector3(m.M21, m.M22, m.M23);
        var forward = new Vector3(m.M31, m.M32, m.M33);
        float x = right.Length();
        // a mirrored basis cannot come back from a rotation and positive scales: put the flip on x
        if (Vector3.Dot(Vector3.Cross(right, up), forward) < 0f)
        {
            x = -x;
        }
        return new Vector3(x, up.Length(), forward.Length());
    }
}
