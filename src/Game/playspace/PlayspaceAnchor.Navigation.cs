using System.Numerics;
using RoomBoxer.Engine.Navigation;

namespace Playspace;

public partial class PlayspaceAnchor : INavGeometrySource
{
    /// <summary>
    /// The anchor's solid shape for the navigation build: a plane is a one-sided quad facing along its forward axis
    /// (so a floor facing up is walkable and walls only block), a volume is its box. The floor is cut to the
    /// outline its walls draw, so the floor rectangle's corners beyond the walls of an L-shaped room are not walkable.
    /// </summary>
    public void CollectNavGeometry(NavMeshGeometry geometry)
    {
        ArgumentNullException.ThrowIfNull(geometry);
        if (IsPlane && IsOfClass(PlayspaceClass.Label.Floor) && TryCollectFloorOutline(geometry))
            return;
        if (IsPlane)
        {
            var scale = Scale;
            var r = Right * (scale.X / 2f);
            var u = Up * (scale.Y / 2f);
            var c = Center;
            // counter-clockwise seen from the front: Cross(b - a, c - a) points along forward
            geometry.AddQuad(c - r - u, c + r - u, c + r + u, c - r + u);
            return;
        }
        var box = OrientedBoundingBox;
        if (box.Corners is null)
            return;
        var e = box.HalfExtents;
        var frame = new Matrix4x4(
            e.right.X, e.right.Y, e.right.Z, 0f,
            e.up.X, e.up.Y, e.up.Z, 0f,
            e.forward.X, e.forward.Y, e.forward.Z, 0f,
            box.Center.X, box.Center.Y, box.Center.Z, 1f);
        geometry.AddBox(Vector3.Zero, new Vector3(2f), frame);
    }

    private bool TryCollectFloorOutline(NavMeshGeometry geometry)
    {
        var walls = PlayspaceTopic?.Walls;
        if (walls is null || walls.Count < 3)
            return false;
        IReadOnlyList<Vector3> outline;
        try
        {
            outline = new PlayspaceShape(walls.ToArray(), this).PerimeterWorldPoints;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            // walls that draw no outline leave the floor its full rectangle
            return false;
        }
        // the outline lies at world height 0; the walkable floor is at the floor's own height
        float height = Center.Y;
        outline = outline.Select(p => p with { Y = height }).ToArray();
        var triangles = new List<Vector3>();
        if (!FloorOutlineTriangles.TryTriangulate(outline, triangles))
            return false;
        for (int i = 0; i < triangles.Count; i += 3)
            geometry.AddTriangle(triangles[i], triangles[i + 1], triangles[i + 2]);
        return true;
    }
}
