using System.Numerics;

namespace RoomBoxer.Engine.Mathematics;

public static partial class Matrices
{
    /// <param name="m">The matrix to read.</param>
    extension(Matrix4x4 m)
    {
        /// <summary>Column-vector element row 0, column 0 (right axis x).</summary>
        public float m00 => m.M11;
        /// <summary>Column-vector element row 0, column 1 (up axis x).</summary>
        public float m01 => m.M21;
        /// <summary>Column-vector element row 0, column 2 (forward axis x).</summary>
        public float m02 => m.M31;
        /// <summary>Column-vector element row 0, column 3 (translation x).</summary>
        public float m03 => m.M41;
        /// <summary>Column-vector element row 1, column 0 (right axis y).</summary>
        public float m10 => m.M12;
        /// <summary>Column-vector element row 1, column 1 (up axis y).</summary>
        public float m11 => m.M22;
        /// <summary>Column-vector element row 1, column 2 (forward axis y).</summary>
        public float m12 => m.M32;
        /// <summary>Column-vector element row 1, column 3 (translation y).</summary>
        public float m13 => m.M42;
        /// <summary>Column-vector element row 2, column 0 (right axis z).</summary>
        public float m20 => m.M13;
        /// <summary>Column-vector element row 2, column 1 (up axis z).</summary>
        public float m21 => m.M23;
        /// <summary>Column-vector element row 2, column 2 (forward axis z).</summary>
        public float m22 => m.M33;
        /// <summary>Column-vector element row 2, column 3 (translation z).</summary>
        public float m23 => m.M43;
        /// <summary>Column-vector element row 3, column 0 (projective row; 0 for TRS).</summary>
        public float m30 => m.M14;
        /// <summary>Column-vector element row 3, column 1 (projective row; 0 for TRS).</summary>
        public float m31 => m.M24;
        /// <summary>Column-vector element row 3, column 2 (projective row; 0 for TRS).</summary>
        public float m32 => m.M34;
        /// <summary>Column-vector element row 3, column 3 (1 for TRS).</summary>
        public float m33 => m.M44;

        /// <summary>Column-vector element m_rc: row <paramref name="row"/>, column <paramref name="col"/>, each 0 to 3.</summary>
        /// <exception cref="ArgumentOutOfRangeException">row or col outside 0 to 3.</exception>
        public float Get(int row, int col)
        {
            ArgumentOutOfRangeException.ThrowIfNegative(row);
            ArgumentOutOfRangeException.ThrowIfGreaterThan(row, 3);
            ArgumentOutOfRangeException.ThrowIfNegative(col);
            ArgumentOutOfRangeException.ThrowIfGreaterThan(col, 3);
            return m[col, row];
        }

        /// <summary>Column <paramref name="c"/> of the column-vector matrix: 0 right, 1 up, 2 forward (each scaled), 3 position with w.</summary>
        /// <exception cref="ArgumentOutOfRangeException">c outside 0 to 3.</exception>
        public Vector4 GetColumn(int c)
        {
            ArgumentOutOfRangeException.ThrowIfNegative(c);
            ArgumentOutOfRangeException.ThrowIfGreaterThan(c, 3);
            return new Vector4(m[c, 0], m[c, 1], m[c, 2], m[c, 3]);
        }
    }

    /// <summary>Row <paramref name="r"/> of the column-vector matrix (m_r0, m_r1, m_r2, m_r3).</summary>
    /// <remarks>A static helper, not an extension: System.Numerics' own instance <c>m.GetRow(r)</c> returns its
    /// storage row, which is column r of the column-vector matrix (<see cref="GetColumn"/>).</remarks>
    /// <exception cref="ArgumentOutOfRangeException">r outside 0 to 3.</exception>
    public static Vector4 GetRow(Matrix4x4 m, int r)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(r);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(r, 3);
        return new Vector4(m[0, r], m[1, r], m[2, r], m[3, r]);
    }

    /// <param name="m">The matrix to change.</param>
    extension(ref Matrix4x4 m)
    {
        /// <summary>Sets column-vector element m_rc: row <paramref name="row"/>, column <paramref name="col"/>, each 0 to 3.</summary>
        /// <exception cref="ArgumentOutOfRangeException">row or col outside 0 to 3.</exception>
        public void Set(int row, int col, float value)
        {
            ArgumentOutOfRangeException.ThrowIfNegative(row);
            ArgumentOutOfRangeException.ThrowIfGreaterThan(row, 3);
            ArgumentOutOfRangeException.ThrowIfNegative(col);
            ArgumentOutOfRangeException.ThrowIfGreaterThan(col, 3);
            m[col, row] = value;
        }

        /// <summary>Sets column <paramref name="c"/> of the column-vector matrix.</summary>
        /// <exception cref="ArgumentOutOfRangeException">c outside 0 to 3.</exception>
        public void SetColumn(int c, Vector4 column)
        {
            ArgumentOutOfRangeException.ThrowIfNegative(c);
            ArgumentOutOfRangeException.ThrowIfGreaterThan(c, 3);
            m[c, 0] = column.X;
            m[c, 1] = column.Y;
            m[c, 2] = column.Z;
            m[c, 3] = column.W;
        }
    }
}
