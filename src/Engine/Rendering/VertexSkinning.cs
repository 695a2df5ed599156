using System.Numerics;

namespace RoomBoxer.Engine.Rendering;

/// <summary>Linear blend skinning: each vertex is moved by the weighted sum of its bones' skin matrices.</summary>
public static class VertexSkinning
{
    /// <summary>
    /// Skins <paramref name="positions"/> and <paramref name="normals"/> (bind pose) into <paramref name="outPositions"/>
    /// and <paramref name="outNormals"/> with one skin matrix per bone (bind space to target space).
    /// </summary>
    /// <exception cref="ArgumentException">The spans differ in length or a weight names a bone that has no matrix.</exception>
    public static void Skin(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals, ReadOnlySpan<BoneWeight> weights,
        ReadOnlySpan<Matrix4x4> skinMatrices, Span<Vector3> outPositions, Span<Vector3> outNormals)
    {
        int n = positions.Length;
        if (weights.Length != n || outPositions.Length != n || (normals.Length != 0 && (normals.Length != n || outNormals.Length != n)))
        {
            throw new ArgumentException("Positions, weights and outputs (and normals, when given) must have one entry per vertex.");
        }
        for (int i = 0; i < n; i++)
        {
            var w = weights[i];
            if ((uint)w.Bone0 >= (uint)skinMatrices.Length || (uint)w.Bone1 >= (uint)skinMatrices.Length)
            {
                throw new ArgumentException($"Vertex {i} names bone {Math.Max(w.Bone0, w.Bone1)} of {skinMatrices.Length}.", nameof(weights));
            }
            float sum = w.Weight0 + w.Weight1;
            float b = sum > 1e-6f ? w.Weight1 / sum : 0f;
            var p = positions[i];
            var p0 = Vector3.Transform(p, skinMatrices[w.Bone0]);
            outPositions[i] = b == 0f ? p0 : Vector3.Lerp(p0, Vector3.Transform(p, skinMatrices[w.Bone1]), b);
            if (normals.Length != 0)
            {
                var q = normals[i];
                var n0 = Vector3.TransformNormal(q, skinMatrices[w.Bone0]);
                var blended = b == 0f ? n0 : Vector3.Lerp(n0, Vector3.TransformNormal(q, skinMatrices[w.Bone1]), b);
                float len = blended.Length();
                outNormals[i] = len > 1e-12f ? blended / len : q;
            }
        }
    }
}
