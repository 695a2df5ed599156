using System.Numerics;
using RoomBoxer.Engine.Mathematics;
using RoomBoxer.Engine.Rendering;

namespace RoomBoxer.Game.Content.Materials;

/// <summary>
/// Room slabs and furniture as boxes whose faces are cut into a grid, so that ambient occlusion baked into the
/// vertex colours can darken a corner or the floor under a couch smoothly.
/// </summary>
public static class RoomSurfaceMesh
{
    /// <summary>
    /// A box of <paramref name="size"/> centred on the origin, each face cut into cells of about <paramref name="cell"/>
    /// metres once drawn at <paramref name="scale"/> (default unscaled), with white vertex colours.
    /// </summary>
    public static Mesh Box(Vector3 size, float cell = 0.25f, Vector3? scale = null)
    {
        var drawn = scale ?? Vector3.One;
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var uv = new List<Vector2>();
        var triangles = new List<int>();
        foreach (var (normal, u, v) in Faces(size * 0.5f))
        {
            int nu = Cuts(u, drawn, cell), nv = Cuts(v, drawn, cell);
            var centre = normal * Vector3.Dot(Vector3.Abs(normal), size * 0.5f);
            int first = vertices.Count;
            for (int j = 0; j <= nv; j++)
            {
                for (int i = 0; i <= nu; i++)
                {
                    float a = (float)i / nu, b = (float)j / nv;
                    vertices.Add(centre + u * (2f * a - 1f) + v * (2f * b - 1f));
                    normals.Add(normal);
                    uv.Add(new Vector2(a, b));
                }
            }
            for (int j = 0; j < nv; j++)
            {
                for (int i = 0; i < nu; i++)
                {
                    int i0 = first + j * (nu + 1) + i, i1 = i0 + 1, i3 = i0 + nu + 1, i2 = i3 + 1;
                    triangles.AddRange(new[] { i0, i1, i2, i0, i2, i3 });
                }
            }
        }
        var mesh = new Mesh("Room Surface");
        var colours = new Color[vertices.Count];
        Array.Fill(colours, Color.White);
        mesh.Set(vertices.ToArray(), triangles.ToArray(), normals.ToArray(), uv.ToArray(), colours);
        return mesh;
    }

    /// <summary>How many vertices <see cref="Box"/> makes for these arguments, without making them.</summary>
    public static int VertexCount(Vector3 size, float cell = 0.25f, Vector3? scale = null)
    {
        var drawn = scale ?? Vector3.One;
        int count = 0;
        foreach (var (_, u, v) in Faces(size * 0.5f))
        {
            count += (Cuts(u, drawn, cell) + 1) * (Cuts(v, drawn, cell) + 1);
        }
        return count;
    }

    /// <summary>The six faces' normals and half extents; each face winds clockwise seen from outside.</summary>
    private static IEnumerable<(Vector3 Normal, Vector3 U, Vector3 V)> Faces(Vector3 half)
    {
        foreach (var n in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ })
        {
            // the same frame as the engine's primitive box: u along a fixed axis, v = normal × u
            var uAxis = MathF.Abs(n.X) > 0.5f ? Vector3.UnitZ : Vector3.UnitX;
            var vAxis = Vector3.Cross(n, uAxis);
            yield return (n, uAxis * Vector3.Dot(uAxis, half), vAxis * MathF.Abs(Vector3.Dot(vAxis, half)));
        }
    }

    private static int Cuts(Vector3 halfExtent, Vector3 drawn, float cell) =>
        Math.Clamp((int)MathF.Ceiling(2f * (halfExtent * drawn).Length() / cell), 1, 64);
}
