using System.Numerics;

namespace RoomBoxer.Engine.Rendering;

/// <summary>
/// Primitive meshes centred on their local origin, with normals and uv, in the sizes the common engine's
/// primitives have by default.
/// </summary>
public static class Primitives
{
    /// <summary>A box of <paramref name="size"/> (default 1 × 1 × 1) with flat faces.</summary>
    public static Mesh Box(Vector3? size = null)
    {
        var s = (size ?? Vector3.One) * 0.5f;
        var b = new Builder();
        b.Quad(new Vector3(s.X, 0, 0), Vector3.UnitX, new Vector3(0, 0, s.Z), s.Y);
        b.Quad(new Vector3(-s.X, 0, 0), -Vector3.UnitX, new Vector3(0, 0, s.Z), s.Y);
        b.Quad(new Vector3(0, s.Y, 0), Vector3.UnitY, new Vector3(s.X, 0, 0), s.Z);
        b.Quad(new Vector3(0, -s.Y, 0), -Vector3.UnitY, new Vector3(s.X, 0, 0), s.Z);
        b.Quad(new Vector3(0, 0, s.Z), Vector3.UnitZ, new Vector3(s.X, 0, 0), s.Y);
        b.Quad(new Vector3(0, 0, -s.Z), -Vector3.UnitZ, new Vector3(s.X, 0, 0), s.Y);
        return b.Build("Box");
    }

    /// <summary>A 1 × 1 quad in the local xy plane facing −z (seen from a camera looking along +z).</summary>
    public static Mesh Quad(float width = 1f, float height = 1f)
    {
        var b = new Builder();
        b.Quad(Vector3.Zero, -Vector3.UnitZ, new Vector3(width * 0.5f, 0, 0), height * 0.5f);
        return b.Build("Quad");
    }

    /// <summary>A flat square of <paramref name="size"/> (default 10 m) in the local xz plane facing +y.</summary>
    public static Mesh Plane(float size = 10f, int segments = 1)
    {
        segments = Math.Max(1, segments);
        var b = new Builder();
        float cell = size / segments;
        for (int i = 0; i < segments; i++)
        {
            for (int j = 0; j < segments; j++)
            {
                var c = new Vector3(-size * 0.5f + (i + 0.5f) * cell, 0, -size * 0.5f + (j + 0.5f) * cell);
                b.Quad(c, Vector3.UnitY, new Vector3(cell * 0.5f, 0, 0), cell * 0.5f);
            }
        }
        return b.Build("Plane");
    }

    /// <summary>A UV sphere of <paramref name="radius"/> (default 0.5).</summary>
    public static Mesh Sphere(float radius = 0.5f, int slices = 24, int stacks = 16) =>
        Capsule(radius, 2f * radius, slices, stacks, "Sphere");

    /// <summary>A capsule along local y: <paramref name="height"/> is the full height including both caps (default 2, radius 0.5).</summary>
    public static Mesh Capsule(float radius = 0.5f, float height = 2f, int slices = 24, int stacks = 16) =>
        Capsule(radius, height, slices, stacks, "Capsule");

    /// <summary>A closed cylinder along local y (default radius 0.5, height 2).</summary>
    public static Mesh Cylinder(float radius = 0.5f, float height = 2f, int slices = 24)
    {
        slices = Math.Max(3, slices);
        var b = new Builder();
        float h = height * 0.5f;
        for (int i = 0; i <= slices; i++)
        {
            float a = MathF.Tau * i / slices;
            var n = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            b.Vertex(n * radius + new Vector3(0, -h, 0), n, new Vector2((float)i / slices, 0));
            b.Vertex(n * radius + new Vector3(0, h, 0), n, new Vector2((float)i / slices, 1));
        }
        for (int i = 0; i < slices; i++)
        {
            int k = i * 2;
            b.Triangle(k, k + 1, k + 3);
            b.Triangle(k, k + 3, k + 2);
        }
        for (int side = -1; side <= 1; side += 2)
        {
            var n = new Vector3(0, side, 0);
            int centre = b.Vertex(new Vector3(0, h * side, 0), n, new Vector2(0.5f, 0.5f));
            int first = centre + 1;
            for (int i = 0; i <= slices; i++)
            {
                float a = MathF.Tau * i / slices;
                b.Vertex(new Vector3(MathF.Cos(a) * radius, h * side, MathF.Sin(a) * radius), n,
                    new Vector2(0.5f + 0.5f * MathF.Cos(a), 0.5f + 0.5f * MathF.Sin(a)));
            }
            for (int i = 0; i < slices; i++)
            {
                b.Triangle(centre, first + i, first + i + 1);
            }
        }
        return b.Build("Cylinder");
    }

    private static Mesh Capsule(float radius, float height, int slices, int stacks, string name)
    {
        slices = Math.Max(3, slices);
        stacks = Math.Max(2, stacks + (stacks & 1));
        float half = Math.Max(0f, height * 0.5f - radius);
        var b = new Builder();
        // Rings from the top pole to the bottom; the upper half of the rings sits on the top cap's centre,
        // the lower half on the bottom cap's, so the straight part stretches between the two middle rings.
        int rings = stacks + 2;
        for (int r = 0; r < rings; r++)
        {
            int k = r <= stacks / 2 ? r : r - 1;
            float theta = MathF.PI * k / stacks;
            float y0 = r <= stacks / 2 ? half : -half;
            for (int s = 0; s <= slices; s++)
            {
                float phi = MathF.Tau * s / slices;
                var n = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
                b.Vertex(n * radius + new Vector3(0, y0, 0), n, new Vector2((float)s / slices, 1f - (float)r / (rings - 1)));
            }
        }
        int row = slices + 1;
        for (int r = 0; r < rings - 1; r++)
        {
            for (int s = 0; s < slices; s++)
            {
                int a = r * row + s, c = (r + 1) * row + s;
                b.Triangle(a, c, c + 1);
                b.Triangle(a, c + 1, a + 1);
            }
        }
        return b.Build(name);
    }

    /// <summary>Collects vertices and triangles, turning every triangle to face along its vertices' normals.</summary>
    private sealed class Builder
    {
        private readonly List<Vector3> _v = new();
        private readonly List<Vector3> _n = new();
        private readonly List<Vector2> _uv = new();
        private readonly List<int> _t = new();

        public int Vertex(Vector3 p, Vector3 n, Vector2 uv)
        {
            _v.Add(p);
            _n.Add(n);
            _uv.Add(uv);
            return _v.Count - 1;
        }

        public void Triangle(int a, int b, int c)
        {
            var face = Vector3.Cross(_v[b] - _v[a], _v[c] - _v[a]);
            if (face.LengthSquared() < 1e-14f)
            {
                return; // degenerate (at a pole)
            }
            if (Vector3.Dot(face, _n[a] + _n[b] + _n[c]) < 0f)
            {
                (b, c) = (c, b);
            }
            _t.Add(a);
            _t.Add(b);
            _t.Add(c);
        }

        /// <summary>A quad around <paramref name="centre"/>: half-axis <paramref name="u"/> and half length <paramref name="vHalf"/> along n × u.</summary>
        public void Quad(Vector3 centre, Vector3 normal, Vector3 u, float vHalf)
        {
            var v = Vector3.Normalize(Vector3.Cross(normal, Vector3.Normalize(u))) * vHalf;
            int i0 = Vertex(centre - u - v, normal, new Vector2(0, 0));
            int i1 = Vertex(centre + u - v, normal, new Vector2(1, 0));
            int i2 = Vertex(centre + u + v, normal, new Vector2(1, 1));
            int i3 = Vertex(centre - u + v, normal, new Vector2(0, 1));
            Triangle(i0, i1, i2);
            Triangle(i0, i2, i3);
        }

        public Mesh Build(string name)
        {
            var m = new Mesh(name);
            m.Set(_v.ToArray(), _t.ToArray(), _n.ToArray(), _uv.ToArray());
            return m;
        }
    }
}
