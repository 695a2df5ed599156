using System.Numerics;
using RoomBoxer.Engine.Rendering;
using EngineColor = RoomBoxer.Engine.Mathematics.Color;
using Mesh = RoomBoxer.Engine.Rendering.Mesh;

namespace RoomBoxer.App.Rendering;

/// <summary>
/// The ceiling lamp as the player sees it: a cord, a pale shade and a glowing bulb at the light's position, as one
/// mesh around the light (world space, the light at the origin).
/// </summary>
/// <remarks>
/// Kept as a mesh and drawn in one unlit draw where the view can see it: made up each frame in raylib's immediate
/// mode it cost a software GL a vertex upload, a batch flush and a culling switch per frame, seen or not.
/// </remarks>
internal static class LampFixture
{
    private static readonly EngineColor Cord = Rgb(40, 38, 36);
    private static readonly EngineColor Shade = Rgb(236, 228, 212);
    private static readonly EngineColor ShadeInside = Rgb(255, 246, 220);
    private static readonly EngineColor Bulb = Rgb(255, 250, 232);
    private static readonly Lazy<Mesh> s_mesh = new(Build);

    /// <summary>The fixture's mesh, with its bounds set; drawn unlit with its vertex colours.</summary>
    public static Mesh Mesh => s_mesh.Value;

    private static Mesh Build()
    {
        // the cord runs from the shade's top up into the ceiling
        var cord = Colored(Primitives.Cylinder(0.006f, 0.81f, 5), Cord);
        // an open cone, wider at the bottom, with faces both ways so its lit inside shows from below, and a light rim
        var shade = Band(0.2f, -0.06f, 0.05f, 0.1f, 20, Shade);
        var rim = Band(0.2f, -0.06f, 0.2f, -0.055f, 20, ShadeInside);
        var bulb = Colored(Primitives.Sphere(0.055f, 10, 10), Bulb);
        var mesh = Mesh.Merge(
        [
            new MeshPart(cord, Matrix4x4.CreateTranslation(0f, 0.495f, 0f)),
            new MeshPart(shade, Matrix4x4.Identity),
            new MeshPart(rim, Matrix4x4.Identity),
            new MeshPart(bulb, Matrix4x4.Identity),
        ], "Lamp Fixture");
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>An open band round the y axis from radius <paramref name="r0"/> at <paramref name="y0"/> to <paramref name="r1"/> at <paramref name="y1"/>, faced both ways.</summary>
    private static Mesh Band(float r0, float y0, float r1, float y1, int segments, EngineColor color)
    {
        var vertices = new Vector3[(segments + 1) * 2];
        var normals = new Vector3[vertices.Length];
        for (int i = 0; i <= segments; i++)
        {
            float a = MathF.Tau * i / segments;
            var out0 = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
            vertices[2 * i] = out0 * r0 + new Vector3(0f, y0, 0f);
            vertices[2 * i + 1] = out0 * r1 + new Vector3(0f, y1, 0f);
            normals[2 * i] = normals[2 * i + 1] = out0;
        }
        var triangles = new int[segments * 12];
        for (int i = 0, t = 0; i < segments; i++)
        {
            int k = 2 * i;
            foreach (int v in (ReadOnlySpan<int>)[k, k + 1, k + 3, k, k + 3, k + 2, k, k + 3, k + 1, k, k + 2, k + 3])
            {
                triangles[t++] = v;
            }
        }
        var band = new Mesh("Band");
        band.Set(vertices, triangles, normals, new Vector2[vertices.Length], Fill(vertices.Length, color));
        return band;
    }

    private static Mesh Colored(Mesh mesh, EngineColor color)
    {
        mesh.Colors = Fill(mesh.VertexCount, color);
        return mesh;
    }

    private static EngineColor[] Fill(int count, EngineColor color)
    {
        var colors = new EngineColor[count];
        Array.Fill(colors, color);
        return colors;
    }

    private static EngineColor Rgb(byte r, byte g, byte b) => new(r / 255f, g / 255f, b / 255f);
}
