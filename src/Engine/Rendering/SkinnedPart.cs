using System.Numerics;
using RoomBoxer.Engine.Core;

namespace RoomBoxer.Engine.Rendering;

/// <summary>A mesh part of a <see cref="SkinnedMeshRenderer"/> that follows one bone.</summary>
/// <param name="Bone">The bone the part rides on.</param>
/// <param name="Mesh">The part's mesh.</param>
/// <param name="Offset">Mesh-to-bone matrix.</param>
public readonly record struct SkinnedPart(Transform Bone, Mesh Mesh, Matrix4x4 Offset);
