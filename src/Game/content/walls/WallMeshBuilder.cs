/*
 * Gathers polygons into parallel per-vertex lists and a triangle index list, then hands copies to
 * a new mesh. Quad and Box both end in Polygon, where the lists grow, so its winding rule covers
 * them too. Build leaves the lists filled, so a later Build would contain the earlier polygons as
 * well.
 */
using System.Numerics;
using RoomBoxer.Engine.Mathematics;
using RoomBoxer.Engine.Rendering;

namespace RoomBoxer.Game.Content.Walls;

/// <summary>Collects flat-shaded, vertex-coloured polygons into a mesh, winding each to face its given normal.</summary>
internal sealed class WallMeshBuilder
{
    private readonly List<Vector3> _vertices = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<Color> _colors = new();
    private readonly List<Vector2> _uv = new();
    private readonly List<int> _triangles = new();

    /// <summary>A convex polygon (corners in order, either way round) facing <paramref name="normal"/>.</summary>
    public void Polygon(ReadOnlySpan<Vector3> corners, Vector3 normal, Color color)
    {
        var turn = Vector3.Zero;
        for (int k = 1; k + 1 < corners.Length; k++)
        {
            // Summing the cross products over the fan keeps a usable direction even when one
            // corner triple is collinear and adds zero.
            turn += Vector3.Cross(corners[k] - corners[0], corners[k + 1] - corners[0]);
        }
        bool reverse = Vector3.Dot(turn, normal) < 0f;
        int first = _vertices.Count;
        foreach (var c in corners)
        {
            _vertices.Add(c);
            _normals.Add(normal);
            _colors.Add(color);
            // Texture coordinates come from x and y alone: (-0.5, 0.5) gives (0, 1), whatever z
            // is.
            _uv.Add(new Vector2(c.X + 0.5f, c.Y + 0.5f));
        }
        // Fan from the first corner: a quad with first = 4 gives 4,5,6 and 4,6,7, or reversed
        // 4,6,5 and 4,7,6. Fewer than three corners give no triangle.
        for (int k = 1; k + 1 < corners.Length; k++)
        {
            _triangles.Add(first);
            _triangles.Add(first + (reverse ? k + 1 : k));
            _triangles.Add(first + (reverse ? k : k + 1));
        }
    }

    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal, Color color) => Polygon([a, b, c, d], normal, color);

    /// <summary>An axis-aligned box from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public void Box(Vector3 min, Vector3 max, Color color)
    {
        // Each 0 or 1 picks min or max on its axis: P(1, 0, 1) is (max.X, min.Y, max.Z).
        Vector3 P(int x, int y, int z) => new(x == 0 ? min.X : max.X, y == 0 ? min.Y : max.Y, z == 0 ? min.Z : max.Z);
        Quad(P(0, 0, 0), P(0, 0, 1), P(0, 1, 1), P(0, 1, 0), -Vector3.UnitX, color);
        Quad(P(1, 0, 0), P(1, 1, 0), P(1, 1, 1), P(1, 0, 1), Vector3.UnitX, color);
        Quad(P(0, 0, 0), P(1, 0, 0), P(1, 0, 1), P(0, 0, 1), -Vector3.UnitY, color);
        Quad(P(0, 1, 0), P(0, 1, 1), P(1, 1, 1), P(1, 1, 0), Vector3.UnitY, color);
        Quad(P(0, 0, 0), P(0, 1, 0), P(1, 1, 0), P(1, 0, 0), -Vector3.UnitZ, color);
        Quad(P(0, 0, 1), P(1, 0, 1), P(1, 1, 1), P(0, 1, 1), Vector3.UnitZ, color);
    }

    public Mesh Build(string name)
    {
        var mesh = new Mesh(name);
        mesh.Set(_vertices.ToArray(), _triangles.ToArray(), _normals.ToArray(), _uv.ToArray(), _colors.ToArray());
        return mesh;
    }
}
