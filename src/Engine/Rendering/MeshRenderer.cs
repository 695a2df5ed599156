using System.Numerics;

namespace RoomBoxer.Engine.Rendering;

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/> at the object's transform.</summary>
public sealed class MeshRenderer : Renderer
{
    private MeshFilter? _filter;

    /// <summary>The mesh filter on the same object, looked up until one is there.</summary>
    public MeshFilter? Filter => _filter is not null && !_filter.IsDestroyed ? _filter : _filter = GetComponent<MeshFilter>();

    /// <inheritdoc />
    public override int PartCount => Filter?.Mesh is null ? 0 : 1;

    /// <inheritdoc />
    public override bool TryGetPart(int index, out Mesh mesh, out Matrix4x4 localToWorld)
    {
        var m = Filter?.Mesh;
        if (index != 0 || m is null)
        {
            mesh = null!;
            localToWorld = default;
            return false;
        }
        mesh = m;
        localToWorld = Transform.LocalToWorldMatrix;
        return true;
    }
}
