using System.Numerics;

namespace RoomBoxer.Engine.Fracture;

/// <summary>One face of a <see cref="ConvexCell"/>: a convex polygon, its outward normal and whether a cut made it.</summary>
internal sealed record CellFace(List<Vector3> Points, Vector3 Normal, bool IsCut);
