using System.Numerics;
using RoomBoxer.Engine.Core;

namespace RoomBoxer.Engine.Rendering;

/// <summary>
/// A character's skin: one renderer (one set of materials) that draws a vertex-skinned mesh following the
/// character's bones, and optionally rigid mesh parts that each ride on one bone.
/// </summary>
/// <remarks>
/// A skin (<see cref="SetSkin"/>) is a bind-pose mesh in this renderer's local space, a weight per vertex and
/// the bones with their bind poses; each frame it is drawn it is skinned once into a mesh of its own, so the
/// surface bends smoothly across the joints. Rigid parts (<see cref="AddPart"/>) are drawn at their bone's
/// transform times their offset. Parts and skin share this renderer's materials, so a body highlight set on the
/// renderer's material lights the whole body. An optional <see cref="SharedMesh"/> is drawn at the renderer's own
/// transform. Particle shape emitters sample the vertices of every part.
/// </remarks>
public sealed class SkinnedMeshRenderer : Renderer
{
    private readonly List<SkinnedPart> _parts = new();
    private Mesh? _bindMesh;
    private BoneWeight[] _weights = Array.Empty<BoneWeight>();
    private Transform[] _bones = Array.Empty<Transform>();
    private Matrix4x4[] _bindPoses = Array.Empty<Matrix4x4>();
    private Matrix4x4[] _skinMatrices = Array.Empty<Matrix4x4>();
    private Mesh? _skinned;
    private int _skinnedFrame = -1;

    /// <summary>A mesh drawn at the renderer's own transform (optional).</summary>
    public Mesh? SharedMesh { get; set; }

    /// <summary>The bone-attached rigid parts.</summary>
    public IReadOnlyList<SkinnedPart> Parts => _parts;

    /// <summary>The bones the skin follows (empty without a skin).</summary>
    public IReadOnlyList<Transform> Bones => _bones;

    /// <summary>The skin's bind-pose mesh, or null.</summary>
    public Mesh? BindMesh => _bindMesh;

    /// <summary>
    /// Sets the skin: <paramref name="bindMesh"/> in this renderer's local space as the bones stand now (the bind
    /// pose), one weight per vertex, and the bones the weights name.
    /// </summary>
    /// <exception cref="ArgumentException">The weights do not match the vertices or name a bone that is not given.</exception>
    public void SetSkin(Mesh bindMesh, BoneWeight[] weights, Transform[] bones)
    {
        ArgumentNullException.ThrowIfNull(bindMesh);
        ArgumentNullException.ThrowIfNull(weights);
        ArgumentNullException.ThrowIfNull(bones);
        if (weights.Length != bindMesh.VertexCount)
        {
            throw new ArgumentException($"The skin has {bindMesh.VertexCount} vertices but {weights.Length} weights.", nameof(weights));
        }
        foreach (var w in weights)
        {
            if ((uint)w.Bone0 >= (uint)bones.Length || (uint)w.Bone1 >= (uint)bones.Length)
            {
                throw new ArgumentException($"A weight names bone {Math.Max(w.Bone0, w.Bone1)} of {bones.Length}.", nameof(weights));
            }
        }
        var root = Transform.LocalToWorldMatrix;
        _bindPoses = new Matrix4x4[bones.Length];
        for (int i = 0; i < bones.Length; i++)
        {
            ArgumentNullException.ThrowIfNull(bones[i]);
            // local skin space → world at bind → the bone's own space
            _bindPoses[i] = root * Inverse(bones[i].LocalToWorldMatrix);
        }
        _bindMesh = bindMesh;
        _weights = weights;
        _bones = (Transform[])bones.Clone();
        _skinMatrices = new Matrix4x4[bones.Length];
        // skinning moves only positions and normals: triangles, uv and colours stay the bind mesh's arrays, so
        // renderers that share one bind mesh copy only what they write
        _skinned = new Mesh(bindMesh.Name);
        _skinned.Set((Vector3[])bindMesh.Vertices.Clone(), bindMesh.Triangles, (Vector3[])bindMesh.Normals.Clone(), bindMesh.Uv, bindMesh.Colors);
        _skinned.CoarseTriangles = bindMesh.CoarseTriangles;
        _skinnedFrame = -1;
    }

    /// <summary>Makes skin bone <paramref name="index"/> follow <paramref name="bone"/> instead, keeping the surface where it is now (for moving a skin onto a ragdoll's bodies).</summary>
    public void RebindBone(int index, Transform bone)
    {
        ArgumentNullException.ThrowIfNull(bone);
        if ((uint)index >= (uint)_bones.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(index));
        }
        _bindPoses[index] = _bindPoses[index] * _bones[index].LocalToWorldMatrix * Inverse(bone.LocalToWorldMatrix);
        _bones[index] = bone;
        _skinnedFrame = -1;
    }

    /// <summary>Attaches <paramref name="mesh"/> to <paramref name="bone"/>, placed by <paramref name="offset"/> in the bone's space.</summary>
    public void AddPart(Transform bone, Mesh mesh, Matrix4x4? offset = null)
    {
        ArgumentNullException.ThrowIfNull(bone);
        ArgumentNullException.ThrowIfNull(mesh);
        _parts.Add(new SkinnedPart(bone, mesh, offset ?? Matrix4x4.Identity));
    }

    /// <summary>Removes every rigid part.</summary>
    public void ClearParts() => _parts.Clear();

    /// <inheritdoc />
    public override int PartCount => _parts.Count + (SharedMesh is null ? 0 : 1) + (_skinned is null ? 0 : 1);

    /// <inheritdoc />
    public override bool TryGetPart(int index, out Mesh mesh, out Matrix4x4 localToWorld)
    {
        if (_skinned is not null)
        {
            if (index == 0)
            {
                UpdateSkin();
                mesh = _skinned;
                localToWorld = Transform.LocalToWorldMatrix;
                return true;
            }
            index--;
        }
        if (SharedMesh is not null)
        {
            if (index == 0)
            {
                mesh = SharedMesh;
                localToWorld = Transform.LocalToWorldMatrix;
                return true;
            }
            index--;
        }
        if ((uint)index < (uint)_parts.Count && !_parts[index].Bone.SceneObject.IsDestroyed)
        {
            var p = _parts[index];
            mesh = p.Mesh;
            localToWorld = p.Offset * p.Bone.LocalToWorldMatrix;
            return true;
        }
        mesh = null!;
        localToWorld = default;
        return false;
    }

    /// <summary>Skins the mesh into the bones' current pose (once a frame; <see cref="TryGetPart"/> calls it).</summary>
    public void UpdateSkin()
    {
        if (_skinned is null || _bindMesh is null)
        {
            return;
        }
        int frame = Scene.Time.FrameCount;
        if (frame == _skinnedFrame)
        {
            return;
        }
        _skinnedFrame = frame;
        var toLocal = Inverse(Transform.LocalToWorldMatrix);
        for (int i = 0; i < _bones.Length; i++)
        {
            // a destroyed bone holds its last pose
            if (!_bones[i].SceneObject.IsDestroyed)
            {
                _skinMatrices[i] = _bindPoses[i] * _bones[i].LocalToWorldMatrix * toLocal;
            }
        }
        VertexSkinning.Skin(_bindMesh.Vertices, _bindMesh.Normals, _weights, _skinMatrices, _skinned.Vertices, _skinned.Normals);
        _skinned.RecalculateBounds();
        _skinned.MarkModified();
    }

    private static Matrix4x4 Inverse(Matrix4x4 m) => Matrix4x4.Invert(m, out var inv) ? inv : Matrix4x4.Identity;
}
