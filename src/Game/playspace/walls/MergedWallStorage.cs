using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Rendering;

namespace Playspace;

/// <summary>
/// A mesh with room for a scene's merged breakable wall, made at the scene's build: the merge at the throw fills it
/// instead of making the wall's arrays in that frame.
/// </summary>
/// <remarks>Handed out once, as the scene builds one breakable wall; a wall larger than the room reserved is merged
/// into arrays of its own.</remarks>
public sealed class MergedWallStorage : SceneSystem
{
    private Mesh? _mesh;

    /// <summary>Vertices the kept mesh holds (0 when none is kept).</summary>
    public int VertexRoom => _mesh?.VertexCount ?? 0;

    /// <summary>Keeps a mesh with room for <paramref name="vertices"/> vertices and <paramref name="indices"/> triangle indices.</summary>
    public void Reserve(int vertices, int indices)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(vertices);
        ArgumentOutOfRangeException.ThrowIfNegative(indices);
        if (_mesh is not null && _mesh.VertexCount >= vertices && _mesh.Triangles.Length >= indices)
        {
            return;
        }
        _mesh = new Mesh("Merged Wall");
        _mesh.Reserve(vertices, indices);
    }

    /// <summary>The kept mesh, once; null when none is kept or it was taken.</summary>
    public Mesh? Take()
    {
        var mesh = _mesh;
        _mesh = null;
        return mesh;
    }
}
