/*
 * Checks the matrix helpers that build, read, apply, invert and take apart a translation, rotation
 * and scale matrix. Elements are addressed row first under the column-vector convention, so
 * translation sits in column 3. The tests share one pose with a quarter turn about y and unequal
 * scales, which makes a swapped axis or a wrong order of operations visible.
 */
using System.Numerics;
using RoomBoxer.Engine.Mathematics;

namespace RoomBoxer.Engine.Tests.Mathematics;

public class MatricesTests
{
    private static readonly Vector3 Position = new(1, 2, 3);
    private static readonly Quaternion Turn = Rotation.Euler(0, 90, 0);
    private static readonly Vector3 Scale = new(2, 3, 4);

    [Fact]
    public void ElementAccessorsReadTheColumnVectorMatrix()
    {
        Matrix4x4 m = Matrices.Trs(Position, Turn, Scale);
        Assert.Equal(1f, m.m03);
        Assert.Equal(2f, m.m13);
        Assert.Equal(3f, m.m23);
        Assert.Equal(1f, m.m33);
        Assert.Equal(0f, m.m30);
        // turned a quarter about y: right → -z (scaled 2), forward → +x (scaled 4)
        Near.Equal(new Vector3(0, 0, -2), new Vector3(m.m00, m.m10, m.m20));
        Vector4 forward = m.GetColumn(2);
        Near.Equal(Rotation.Forward(Turn) * Scale.Z, new Vector3(forward.X, forward.Y, forward.Z));
        Assert.Equal(0f, forward.W);
        Assert.Equal(new Vector4(1, 2, 3, 1), m.GetColumn(3));
        Assert.Equal(m.m02, m.Get(0, 2));
        Assert.Equal(new Vector4(m.m10, m.m11, m.m12, m.m13), Matrices.GetRow(m, 1));
        Assert.Equal(m.GetColumn(2), Matrices.GetColumn(m, 2));
        Assert.Throws<ArgumentOutOfRangeException>(() => m.Get(4, 0));

        // Row 1 of column 3 is the y translation, so GetPosition must see the change.
        m.Set(1, 3, 9f);
        Assert.Equal(9f, m.m13);
        Assert.Equal(9f, Matrices.GetPosition(m).Y);
    }

    [Fact]
    public void TrsAppliesScaleThenRotationThenTranslation()
    {
        Matrix4x4 m = Matrices.Trs(Position, Turn, Scale);
        // (0,0,1) scaled to (0,0,4), turned to (4,0,0), moved to (5,2,3)
        Near.Equal(new Vector3(5, 2, 3), Matrices.MultiplyPoint3x4(m, Vector3.UnitZ));
        Near.Equal(new Vector3(5, 2, 3), Matrices.MultiplyPoint(m, Vector3.UnitZ));
        // A vector is scaled and turned but not moved, so the translation of (1, 2, 3) is missing
        // here.
        Near.Equal(new Vector3(4, 0, 0), Matrices.MultiplyVector(m, Vector3.UnitZ));
        Near.Equal(Vector3.UnitZ, Matrices.MultiplyPoint3x4(Matrices.Inverse(m), new Vector3(5, 2, 3)));
    }

    [Fact]
    public void DecomposesWhatTrsBuilt()
    {
        Quaternion rotation = Rotation.Euler(20, 130, -40);
        Matrix4x4 m = Matrices.Trs(Position, rotation, Scale);
        Near.Equal(Position, Matrices.GetPosition(m));
        // Compared as rotations, with a small tolerance, because the angles pass through a scaled
        // matrix and back.
        Near.SameRotation(rotation, Matrices.GetRotation(m), 0.05f);
        Near.Equal(Scale, Matrices.GetLossyScale(m));
        // A mirrored matrix shows only that an odd number of axes is negative, not which. The
        // minus is expected on x.
        Near.Equal(new Vector3(-2, 3, 4), Matrices.GetLossyScale(Matrices.Trs(Position, rotation, new Vector3(-2, 3, 4))));
    }

    [Fact]
    public void SingularInverseIsIdentityAndTryInverseSaysSo()
    {
        // A zero scale on y flattens space, so the determinant is 0 and no inverse exists. Inverse
        // then returns the identity, which looks like a valid result; only TryInverse lets a
        // caller tell the difference.
        Matrix4x4 flat = Matrices.Trs(Position, Turn, new Vector3(1, 0, 1));
        Assert.Equal(Matrix4x4.Identity, Matrices.Inverse(flat));
        Assert.False(Matrices.TryInverse(flat, out _));
        Assert.True(Matrices.TryInverse(Matrices.Trs(Position, Turn, Scale), out _));
    }
}
