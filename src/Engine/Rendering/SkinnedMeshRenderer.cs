using System.Numerics;
using RoomBoxer.Engine.Core;

namespace RoomBoxer.Engine.Rendering;

/// <summary>
/// A character's skin: one renderer (one set of materials) that draws rigid mesh parts, each following a bone.
/// </summary>
/// <remarks>
/// There is no vertex skinning: a character's body is cut into parts (upper arm, forearm, torso…) and each
/// part rides on the bone it belongs to, drawn at the bone's transform times its offset. All parts share this
/// renderer's materials, so a body highlight set on the renderer's material lights the whole body. An
/// optional <see cref="SharedMesh"/> is drawn at the renderer's own transform. Simple props can equally use a
/// <see cref="MeshRenderer"/> on each bone object. Particle shape emitters sample the vertices of all parts.
/// </remarks>
public sealed class SkinnedMeshRenderer : Renderer
{
    private readonly List<SkinnedPart> _parts = new();

    /// <summary>A mesh drawn at the renderer's own transform (optional).</summary>
    public Mesh? SharedMesh { get; set; }

    /// <summary>The bone-attached parts.</summary>
    public IReadOnlyList<SkinnedPart> Parts => _parts;

    /// <summary>Attaches <paramref name="mesh"/> to <paramref name="bone"/>, placed by <paramref name="offset"/> in the bone's space.</summary>
    public void AddPart(Transform bone, Mesh mesh, Matrix4x4? offset = null)
    {
        ArgumentNullException.ThrowIfNull(bone);
        ArgumentNullException.ThrowIfNull(mesh);
        _parts.Add(new SkinnedPart(bone, mesh, offset ?? Matrix4x4.Identity));
    }

    /// <summary>Removes every part.</summary>
    public void ClearParts() => _parts.Clear();

    /// <inheritdoc />
    public override int PartCount => _parts.Count + (SharedMesh is null ? 0 : 1);

    /// <inheritdoc />
    public override bool TryGetPart(int index, out Mesh mesh, out Matrix4x4 localToWorld)
    {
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
}
