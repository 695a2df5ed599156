using RoomBoxer.Engine.Core;

namespace RoomBoxer.Engine.Rendering;

/// <summary>Holds the mesh that the object's <see cref="MeshRenderer"/> draws.</summary>
public sealed class MeshFilter : Component
{
    /// <summary>The mesh; null draws nothing.</summary>
    public Mesh? Mesh { get; set; }

    /// <summary>Same as <see cref="Mesh"/> (meshes are never copied implicitly).</summary>
    public Mesh? SharedMesh { get => Mesh; set => Mesh = value; }
}
