using System.Numerics;

namespace RoomBoxer.Engine.Rendering;

/// <summary>One mesh to merge and the matrix that places it in the merged mesh's space.</summary>
/// <param name="Mesh">The mesh.</param>
/// <param name="Transform">Its local-to-target matrix (System.Numerics row-vector convention).</param>
public readonly record struct MeshPart(Mesh Mesh, Matrix4x4 Transform);
