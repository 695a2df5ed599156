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

    /// <summary>
    /// A copy of <paramref name="grid"/> (made by <see cref="Box"/> with the same arguments, its vertex colours baked)
    /// without the grid lines across which no colour changes by more than a byte's step: a stretch of one colour
    /// becomes one quad, so open floor and wall cost a few triangles instead of dozens (a software GL pays for every
    /// triangle, and shades the pixels along each edge twice). A line is dropped along the whole box or not at all,
    /// so faces meeting at an edge still share its vertices.
    /// </summary>
    public static Mesh Thinned(Mesh grid, Vector3 size, float cell = 0.25f, Vector3? scale = null)
    {
        ArgumentNullException.ThrowIfNull(grid);
        var drawn = scale ?? Vector3.One;
        var faces = Layout(size, drawn, cell);
        if (grid.VertexCount != faces[^1].First + (faces[^1].Nu + 1) * (faces[^1].Nv + 1) || grid.Colors.Length != grid.VertexCount)
        {
            throw new ArgumentException("The mesh is not the grid Box makes for these arguments.", nameof(grid));
        }
        var cuts = new int[3];
        foreach (var f in faces)
        {
            cuts[f.UAxis] = f.Nu;
            cuts[f.VAxis] = f.Nv;
        }
        var keep = new bool[3][];
        for (int axis = 0; axis < 3; axis++)
        {
            keep[axis] = KeptLines(grid.Colors, faces, axis, cuts[axis]);
        }

        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var uv = new List<Vector2>();
        var colours = new List<Color>();
        var triangles = new List<int>();
        var us = new List<int>();
        var vs = new List<int>();
        foreach (var f in faces)
        {
            Kept(keep[f.UAxis], f.Nu, f.UForward, us);
            Kept(keep[f.VAxis], f.Nv, f.VForward, vs);
            int first = vertices.Count;
            foreach (int j in vs)
            {
                foreach (int i in us)
                {
                    int v = f.First + j * (f.Nu + 1) + i;
                    vertices.Add(grid.Vertices[v]);
                    normals.Add(grid.Normals[v]);
                    uv.Add(grid.Uv[v]);
                    colours.Add(grid.Colors[v]);
                }
            }
            int nu = us.Count - 1;
            for (int j = 0; j < vs.Count - 1; j++)
            {
                for (int i = 0; i < nu; i++)
                {
                    int i0 = first + j * (nu + 1) + i, i1 = i0 + 1, i3 = i0 + nu + 1, i2 = i3 + 1;
                    triangles.AddRange(new[] { i0, i1, i2, i0, i2, i3 });
                }
            }
        }
        var mesh = new Mesh(grid.Name);
        mesh.Set(vertices.ToArray(), triangles.ToArray(), normals.ToArray(), uv.ToArray(), colours.ToArray());
        return mesh;
    }

    /// <summary>A face of <see cref="Box"/>'s grid: its first vertex, cuts, and which box axis (0 x, 1 y, 2 z) each grid direction runs along, and whether it runs the axis's way.</summary>
    private readonly record struct FaceGrid(int First, int Nu, int Nv, int UAxis, int VAxis, bool UForward, bool VForward);

    private static FaceGrid[] Layout(Vector3 size, Vector3 drawn, float cell)
    {
        var faces = new List<FaceGrid>();
        int first = 0;
        foreach (var (_, u, v) in Faces(size * 0.5f))
        {
            int nu = Cuts(u, drawn, cell), nv = Cuts(v, drawn, cell);
            faces.Add(new FaceGrid(first, nu, nv, Axis(u), Axis(v), Component(u, Axis(u)) >= 0f, Component(v, Axis(v)) >= 0f));
            first += (nu + 1) * (nv + 1);
        }
        return faces.ToArray();

        static int Axis(Vector3 d) => MathF.Abs(d.X) >= MathF.Abs(d.Y) && MathF.Abs(d.X) >= MathF.Abs(d.Z) ? 0 : MathF.Abs(d.Y) >= MathF.Abs(d.Z) ? 1 : 2;
        static float Component(Vector3 d, int axis) => axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
    }

    /// <summary>
    /// Which of the <paramref name="cuts"/> + 1 lines across <paramref name="axis"/> (counted along the axis) stay: the
    /// first and last, and every line that ends a stretch over which some face spanning the axis changes colour.
    /// </summary>
    private static bool[] KeptLines(Color[] colours, FaceGrid[] faces, int axis, int cuts)
    {
        var keep = new bool[cuts + 1];
        keep[0] = keep[cuts] = true;
        int last = 0;
        for (int k = 1; k < cuts; k++)
        {
            if (!OneColour(colours, faces, axis, last, k + 1))
            {
                keep[k] = true;
                last = k;
            }
        }
        return keep;
    }

    /// <summary>True when every face spanning <paramref name="axis"/> has, on each of its lines across it, one colour from line <paramref name="from"/> to <paramref name="to"/>.</summary>
    private static bool OneColour(Color[] colours, FaceGrid[] faces, int axis, int from, int to)
    {
        const float Step = 1f / 255f;
        foreach (var f in faces)
        {
            bool alongU = f.UAxis == axis;
            if (!alongU && f.VAxis != axis)
            {
                continue;
            }
            int n = alongU ? f.Nu : f.Nv, across = alongU ? f.Nv : f.Nu;
            bool forward = alongU ? f.UForward : f.VForward;
            for (int line = 0; line <= across; line++)
            {
                Color lo = new(float.MaxValue, float.MaxValue, float.MaxValue, float.MaxValue);
                Color hi = new(float.MinValue, float.MinValue, float.MinValue, float.MinValue);
                for (int k = from; k <= to; k++)
                {
                    int g = forward ? k : n - k;
                    var c = colours[f.First + (alongU ? line * (f.Nu + 1) + g : g * (f.Nu + 1) + line)];
                    lo = new Color(MathF.Min(lo.r, c.r), MathF.Min(lo.g, c.g), MathF.Min(lo.b, c.b), MathF.Min(lo.a, c.a));
                    hi = new Color(MathF.Max(hi.r, c.r), MathF.Max(hi.g, c.g), MathF.Max(hi.b, c.b), MathF.Max(hi.a, c.a));
                }
                if (hi.r - lo.r > Step || hi.g - lo.g > Step || hi.b - lo.b > Step || hi.a - lo.a > Step)
                {
                    return false;
                }
            }
        }
        return true;
    }

    /// <summary>The face's own grid indices (0 to <paramref name="n"/>, in its own order) of the kept lines.</summary>
    private static void Kept(bool[] keep, int n, bool forward, List<int> into)
    {
        into.Clear();
        for (int g = 0; g <= n; g++)
        {
            if (keep[forward ? g : n - g])
            {
                into.Add(g);
            }
        }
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
