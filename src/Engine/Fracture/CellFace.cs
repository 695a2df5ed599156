using System.Numerics;

namespace RoomBoxer.Engine.Fracture;

/// <summary>One face of a <see cref="ConvexCell"/>: a convex polygon, its outward normal and whether a cut made it.</summary>
/// <remarks>A value: a clip makes thousands of faces, and the cell's list holds them without an object each.</remarks>
internal readonly record struct CellFace(List<Vector3> Points, Vector3 Normal, bool IsCut);
