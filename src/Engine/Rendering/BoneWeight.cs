namespace RoomBoxer.Engine.Rendering;

/// <summary>The bones a skinned vertex follows (indices into the renderer's bones) and how much it follows each.</summary>
/// <remarks>Weights need not add up to one: the skinning divides by their sum. A zero sum leaves the vertex on bone 0.</remarks>
public readonly record struct BoneWeight(int Bone0, int Bone1, float Weight0, float Weight1)
{
    /// <summary>A vertex that follows one bone only.</summary>
    public static BoneWeight Single(int bone) => new(bone, bone, 1f, 0f);

    /// <summary>A vertex shared between two bones: <paramref name="towardsSecond"/> 0 follows the first, 1 the second.</summary>
    public static BoneWeight Blend(int first, int second, float towardsSecond) =>
        new(first, second, 1f - Math.Clamp(towardsSecond, 0f, 1f), Math.Clamp(towardsSecond, 0f, 1f));
}
